/*
 * On the key press, Update looks up the names in Buttons order beneath its own object and invokes
 * the click handlers of the first active one.
 */
using Skirmish.Engine.Input;
using Skirmish.Engine.Scene;
using Skirmish.Engine.UI;
using Skirmish.Game.Core;

namespace Skirmish.Game.Vehicles;

/// <summary>On the HUD: the F key presses whichever vehicle enter or leave button is showing.</summary>
public sealed class VehicleKeys : Component
{
    /// <summary>
    /// Order is priority: a visible leave button wins over any enter button.
    /// </summary>
    private static readonly string[] Buttons =
        [Names.Hud.LeaveCar, Names.Hud.LeavePlane, Names.Hud.LeaveHeli, Names.Hud.CarKeys, Names.Hud.PlaneKeys, Names.Hud.HeliKeys];

    public Key key = Key.F;

    protected override void Update()
    {
        if (!Input.GetKeyDown(key)) return;
        foreach (var name in Buttons)
        {
            var go = FindObject.Find(gameObject, name);
            if (go is not { activeInHierarchy: true }) continue;
            go.GetComponent<Button>()?.onClick.Invoke();
            // One press, one click; the handler may itself show another listed button.
            return;
        }
    }
}
