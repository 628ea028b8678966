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
public sealed class GamepadBindingTable
{
    public const string KeyPrefix = "Pad.";

    private readonly Dictionary<string, InputControl> current = new(StringComparer.Ordinal);

    public static readonly IReadOnlyList<RebindableAction> Actions = CreateActions();

    public InputControl this[string id] => current[id];

    public static RebindableAction Action(string id) => Actions.First(a => a.Id == id);

    /// <summary>The pad button of the named game button (its first binding), or null when the pad holds none.</summary>
    public GamepadButton? ButtonOf(string input) => current.TryGetValue(input, out var c) ? c.Pad : null;

    /// <summary>Reads the stored buttons; a value that names no pad button falls back to the default with a log line.</summary>
    public void Load(SettingsStore store, DebugLog log)
    {
        foreach (var a in Actions)
        {
            var key = KeyPrefix + a.Id;
            current[a.Id] = a.Default;
            if (!store.HasKey(key)) continue;
            var text = store.GetString(key);
            if (ControlNames.TryParse(text, out var control) && control.IsGamepad) current[a.Id] = control;
            else log.Warning($"Settings: '{text}' is not a gamepad button for {key}; using {ControlNames.Display(a.Default)}.");
        }
    }

    public void Rebind(string id, GamepadButton button, SettingsStore store)
    {
        var a = Action(id);
        var control = InputControl.Of(button);
        current[id] = control;
        if (control == a.Default) store.DeleteKey(KeyPrefix + id);
        else store.SetString(KeyPrefix + id, ControlNames.Store(control));
    }

    public void ResetToDefaults(SettingsStore store)
    {
        foreach (var a in Actions)
        {
            current[a.Id] = a.Default;
            store.DeleteKey(KeyPrefix + a.Id);
        }
    }

    /// <summary>The other actions of an overlapping group on the same pad button as <paramref name="id"/>.</summary>
    public List<RebindableAction> ConflictsOf(string id)
    {
        var a = Action(id);
        var control = current[id];
        var found = new List<RebindableAction>();
        foreach (var other in Actions)
            if (other.Id != id && KeyBindingTable.Overlap(a, other) && current[other.Id] == control) found.Add(other);
        return found;
    }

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
