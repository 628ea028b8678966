namespace Skirmish.Engine.Physics;

/// <summary>How a force or torque call changes a body's motion.</summary>
public enum ForceMode
{
    /// <summary>A continuous force in newtons, spread over the next physics step; heavier bodies move less.</summary>
    Force,
    /// <summary>A continuous acceleration over the next physics step, regardless of mass.</summary>
    Acceleration,
    /// <summary>An instant change of momentum; heavier bodies move less.</summary>
    Impulse,
    /// <summary>An instant change of velocity, regardless of mass.</summary>
    VelocityChange,
}
