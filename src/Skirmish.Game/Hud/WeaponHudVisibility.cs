using Skirmish.Engine.Scene;
using Skirmish.Engine.UI;
using Skirmish.Game.Vehicles;

namespace Skirmish.Game.Hud;

/// <summary>
/// Keeps the avatar's weapon read-outs (crosshair, ammunition) off the screen while the local player
/// sits in a vehicle, where they would be drawn over the vehicle's own controls. Only the drawing
/// changes: the objects stay active, so the weapon manager and the crosshair keep their state.
/// </summary>
public sealed class WeaponHudVisibility : Component
{
    public DrawGroup[] parts = [];

    protected override void LateUpdate()
    {
        bool drawn = VehicleSeat.Seated is null;
        foreach (var p in parts)
            if (p.IsAlive()) p.drawn = drawn;
    }
}
