using Skirmish.Engine.Scene;
using Skirmish.Engine.UI;
using Skirmish.Game.Vehicles;

namespace Skirmish.Game.Hud;

/// <summary>
/// Keeps the avatar's read-outs off the screen when there is no living avatar behind them: in a
/// vehicle the avatar is gone and the vehicle's controls take the screen, and while the respawn
/// panel is up the aim marks would sit on top of it. Only the drawing changes: the objects stay
/// active, so the weapon manager, the crosshair and the health text keep their state.
/// </summary>
public sealed class AvatarHudVisibility : Component
{
    /// <summary>Drawn only on foot: ammunition, health.</summary>
    public DrawGroup[] onFoot = [];

    /// <summary>Drawn only on foot and alive: the crosshair and the damage-direction ring.</summary>
    public DrawGroup[] aim = [];

    /// <summary>Shown from the death until the respawn button is pressed.</summary>
    public GameObject? respawn_panel;

    protected override void LateUpdate()
    {
        bool onFootNow = VehicleSeat.Seated is null;
        bool alive = !(respawn_panel.IsAlive() && respawn_panel!.activeSelf);
        Apply(onFoot, onFootNow);
        Apply(aim, onFootNow && alive);
    }

    private static void Apply(DrawGroup[] parts, bool drawn)
    {
        foreach (var p in parts)
            if (p.IsAlive()) p.drawn = drawn;
    }
}
