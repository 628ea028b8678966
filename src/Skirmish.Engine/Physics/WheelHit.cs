using System.Numerics;

namespace Skirmish.Engine.Physics;

/// <summary>Where a wheel touches the ground and how its tyre slips there.</summary>
public struct WheelHit
{
    public Collider collider { get; internal set; }
    public Vector3 point { get; internal set; }
    public Vector3 normal { get; internal set; }
    public Vector3 forwardDir { get; internal set; }
    public Vector3 sidewaysDir { get; internal set; }
    /// <summary>Suspension force pushing the car up, in newtons.</summary>
    public float force { get; internal set; }
    public float forwardSlip { get; internal set; }
    public float sidewaysSlip { get; internal set; }
}
