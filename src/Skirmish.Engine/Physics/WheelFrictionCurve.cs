namespace Skirmish.Engine.Physics;

/// <summary>Grip of a tyre in one direction; <see cref="stiffness"/> scales it (lower it to let a car drift).</summary>
public struct WheelFrictionCurve
{
    public WheelFrictionCurve() { }

    public float stiffness { get; set; } = 1f;
}
