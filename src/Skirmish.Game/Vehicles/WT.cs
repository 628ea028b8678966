using Skirmish.Engine.Scene;

namespace Skirmish.Game.Vehicles;

/// <summary>A car's four visible wheels, each following the wheel collider of the same name.</summary>
public sealed class WT
{
    public Transform? wheelFL;
    public Transform? wheelFR;
    public Transform? wheelRL;
    public Transform? wheelRR;
}
