namespace Skirmish.Engine.Physics;

/// <summary>Surface properties of a collider. Where two materials meet, the mean of their values applies.</summary>
public sealed class PhysicMaterial
{
    public PhysicMaterial(string name = "Default") => this.name = name;

    public string name { get; set; }

    /// <summary>Resistance to sliding, 0 (ice) and up.</summary>
    public float dynamicFriction { get; set; } = 0.6f;

    /// <summary>Kept for parity with scene data; the solver uses one friction value per contact.</summary>
    public float staticFriction { get; set; } = 0.6f;

    /// <summary>0 for no bounce, 1 for a fully elastic one.</summary>
    public float bounciness { get; set; }
}
