namespace Skirmish.Engine.Physics;

/// <summary>
/// Surface properties of a collider. Where two materials meet, their combine rules decide the value
/// of the contact: the mean by default; if either asks for another rule, the stronger one of
/// Maximum, Multiply, Minimum, Average wins.
/// </summary>
public sealed class PhysicMaterial
{
    public const float DefaultFriction = 0.6f;

    public PhysicMaterial(string name = "Default") => this.name = name;

    public string name { get; set; }

    /// <summary>Resistance to sliding, 0 (ice) and up.</summary>
    public float dynamicFriction { get; set; } = DefaultFriction;

    /// <summary>Kept for parity with scene data; the solver uses one friction value per contact.</summary>
    public float staticFriction { get; set; } = DefaultFriction;

    /// <summary>0 for no bounce, 1 for a fully elastic one.</summary>
    public float bounciness { get; set; }

    public PhysicMaterialCombine frictionCombine { get; set; } = PhysicMaterialCombine.Average;
    public PhysicMaterialCombine bounceCombine { get; set; } = PhysicMaterialCombine.Average;

    /// <summary>The rule two materials use together: the higher of the two in the order Average, Minimum, Multiply, Maximum.</summary>
    public static PhysicMaterialCombine Rule(PhysicMaterialCombine? a, PhysicMaterialCombine? b) =>
        (PhysicMaterialCombine)Math.Max((int)(a ?? PhysicMaterialCombine.Average), (int)(b ?? PhysicMaterialCombine.Average));

    public static float Combine(float a, float b, PhysicMaterialCombine rule) => rule switch
    {
        PhysicMaterialCombine.Minimum => MathF.Min(a, b),
        PhysicMaterialCombine.Multiply => a * b,
        PhysicMaterialCombine.Maximum => MathF.Max(a, b),
        _ => (a + b) * 0.5f,
    };
}
