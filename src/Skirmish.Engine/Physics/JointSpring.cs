namespace Skirmish.Engine.Physics;

/// <summary>A spring with damping; <see cref="targetPosition"/> is the rest point as a fraction of the travel (1 = fully extended).</summary>
public struct JointSpring
{
    public float spring { get; set; }
    public float damper { get; set; }
    public float targetPosition { get; set; }
}
