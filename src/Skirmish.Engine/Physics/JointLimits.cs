namespace Skirmish.Engine.Physics;

/// <summary>The angle range of a hinge, in degrees from the pose at creation.</summary>
public struct JointLimits
{
    public float min { get; set; }
    public float max { get; set; }
}
