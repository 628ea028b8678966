/*
 * Groups references to a car's four wheel colliders, each of which may be null.
 */
using Skirmish.Engine.Physics;

namespace Skirmish.Game.Vehicles;

/// <summary>A car's four wheel colliders.</summary>
public sealed class WC
{
    public WheelCollider? wheelFL;
    public WheelCollider? wheelFR;
    public WheelCollider? wheelRL;
    public WheelCollider? wheelRR;
}
