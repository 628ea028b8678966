using Skirmish.Engine.Input;
using Skirmish.Engine.Scene;
using Skirmish.Engine.UI;
using Skirmish.Game.Core;

namespace Skirmish.Game.Vehicles;

/// <summary>
/// On the HUD: the use key (F) leaves the vehicle through the exit button that shows, or enters the
/// vehicle the local avatar stands at through <see cref="VehicleSeat.TakeSeat"/>, the call its enter
/// button makes, after the same <see cref="VehicleSeat.CanEnter"/> check.
/// </summary>
public sealed class VehicleKeys : Component
{
    private static readonly string[] LeaveButtons = [Names.Hud.LeaveCar, Names.Hud.LeavePlane, Names.Hud.LeaveHeli];

    protected override void Update()
    {
        if (!VirtualInput.GetButtonDown(Names.Inputs.Use)) return;
        foreach (var name in LeaveButtons)
        {
            if (FindObject.Find(gameObject, name) is not { activeInHierarchy: true } go) continue;
            go.GetComponent<Button>()?.onClick.Invoke();
            return;
        }
        if (VehicleSeat.Seated is not null) return;
        NearestEnterable()?.TakeSeat();
    }

    // Several vehicles may hold the avatar in their trigger volumes; the nearest is the one meant.
    private static VehicleSeat? NearestEnterable()
    {
        VehicleSeat? best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (var seat in EngineObject.FindObjectsOfType<VehicleSeat>())
        {
            if (!seat.CanEnter) continue;
            float d = System.Numerics.Vector3.DistanceSquared(seat.transform.position, seat.curPlayer!.transform.position);
            if (d < bestDistance) (best, bestDistance) = (seat, d);
        }
        return best;
    }
}
