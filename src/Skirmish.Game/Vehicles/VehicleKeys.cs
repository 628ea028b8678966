using Skirmish.Engine.Input;
using Skirmish.Engine.Scene;
using Skirmish.Engine.UI;
using Skirmish.Game.Core;

namespace Skirmish.Game.Vehicles;

/// <summary>
/// On the HUD: the use key (F) leaves the vehicle through the exit button that shows, or enters the
/// nearest vehicle the local avatar stands at through <see cref="VehicleSeat.GetIn"/>, after the
/// same <see cref="VehicleSeat.CanEnter"/> check the enter button's call makes. Where the avatar
/// stands at several vehicles, only the nearest one's enter button shows, bound to that vehicle, so
/// the key and the button never choose differently.
/// </summary>
public sealed class VehicleKeys : Component
{
    /// <summary>The three exit buttons ("Leave Car", "Leave Plane", "Leave Heli"), handed over by the HUD's template.</summary>
    public Button[] leaveButtons = [];

    /// <summary>The enter buttons by the name a seat gives for its kind ("CarKeys", "PlaneKeys", "HeliKeys").</summary>
    public Dictionary<string, GameObject> enterButtons = new(StringComparer.Ordinal);

    protected override void Update()
    {
        if (!VirtualInput.GetButtonDown(Names.Inputs.Use)) return;
        foreach (var button in leaveButtons)
        {
            if (!button.IsAlive() || !button.gameObject.activeInHierarchy) continue;
            button.onClick.Invoke();
            return;
        }
        if (VehicleSeat.Seated is not null) return;
        Nearest()?.GetIn();
    }

    protected override void LateUpdate()
    {
        var nearest = Nearest();
        if (nearest is null) return;
        var seats = VehicleSeat.All;
        for (int i = 0; i < seats.Count; i++)
        {
            var other = seats[i];
            if (other != nearest && other.CanEnter && other.EnterButtonName != nearest.EnterButtonName
                && enterButtons.TryGetValue(other.EnterButtonName, out var enter) && enter.IsAlive())
                enter.SetActive(false);
        }
        // Every frame: each vehicle's trigger binds the shared button to itself as the avatar stays in it.
        nearest.BindEnterButton();
    }

    private static VehicleSeat? Nearest()
    {
        VehicleSeat? best = null;
        float bestDistance = float.PositiveInfinity;
        var seats = VehicleSeat.All;
        for (int i = 0; i < seats.Count; i++)
        {
            var seat = seats[i];
            if (!seat.CanEnter) continue;
            float d = System.Numerics.Vector3.DistanceSquared(seat.transform.position, seat.curPlayer!.transform.position);
            if (d < bestDistance) (best, bestDistance) = (seat, d);
        }
        return best;
    }
}
