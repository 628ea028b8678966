namespace Skirmish.Engine.Physics;

/// <summary>Whether the drawn pose of a body is smoothed between physics steps.</summary>
public enum RigidbodyInterpolation
{
    None,
    /// <summary>Draws the body between its last two physics poses, one step behind the simulation.</summary>
    Interpolate,
}
