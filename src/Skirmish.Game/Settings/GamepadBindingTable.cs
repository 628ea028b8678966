using Skirmish.Engine.Diagnostics;
using Skirmish.Engine.Input;
using Skirmish.Engine.Storage;

namespace Skirmish.Game.Settings;

/// <summary>
/// The player's gamepad button table: every button of the default binding table that the pad
/// holds, with its current pad button, stored as "Pad.&lt;action&gt;". Actions conflict within the
/// same groups as on the keys. The sticks are not rebound; sensitivity, invert Y and the dead zone
/// shape them instead.
/// </summary>
public sealed class GamepadBindingTable : BindingTable
{
    public const string KeyPrefix = "Pad.";

    public static readonly IReadOnlyList<RebindableAction> Actions = CreateActions();

    public GamepadBindingTable() : base(KeyPrefix, Actions) { }

    protected override bool Accepts(InputControl control) => control.IsGamepad;

    protected override string Holds => "a gamepad button";

    public static RebindableAction Action(string id) => Actions.First(a => a.Id == id);

    /// <summary>The pad button of the named game button (its first binding), or null when the pad holds none.</summary>
    public GamepadButton? ButtonOf(string input) => current.TryGetValue(input, out var c) ? c.Pad : null;

    public void Rebind(string id, GamepadButton button, SettingsStore store) => Bind(id, InputControl.Of(button), store);

    /// <summary>Puts the player's pad buttons and stick feel into <paramref name="table"/>, which holds the defaults' pad bindings.</summary>
    public void ApplyTo(InputBindings table, float sensitivity, bool invertY)
    {
        var done = new HashSet<string>(StringComparer.Ordinal);
        var buttons = table.Buttons;
        for (int i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            if (b.Control.IsGamepad && done.Add(b.Name) && current.TryGetValue(b.Name, out var control))
                buttons[i] = b with { Control = control };
        }
        var axes = table.Axes;
        for (int i = 0; i < axes.Count; i++)
        {
            var a = axes[i];
            if (a.Source != AxisSource.GamepadLook) continue;
            axes[i] = a with { Sensitivity = a.Sensitivity * sensitivity, Invert = a.PadAxis == GamepadAxis.RightY ? invertY : a.Invert };
        }
    }

    private static List<RebindableAction> CreateActions()
    {
        var list = new List<RebindableAction>();
        var done = new HashSet<string>(StringComparer.Ordinal);
        foreach (var b in InputBindings.CreateDefault().Buttons)
        {
            if (!b.Control.IsGamepad || !done.Add(b.Name)) continue;
            var keys = KeyBindingTable.Action(b.Name);
            list.Add(keys with { Default = b.Control });
        }
        return list;
    }
}
