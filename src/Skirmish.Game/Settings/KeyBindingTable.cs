using Skirmish.Engine.Diagnostics;
using Skirmish.Engine.Input;
using Skirmish.Engine.Storage;

namespace Skirmish.Game.Settings;

/// <summary>
/// The player's key table: every action of the default binding table with its current primary
/// control, stored as "Keys.&lt;action&gt;". It builds the engine's binding table from them.
/// </summary>
public sealed class KeyBindingTable : BindingTable
{
    public const string KeyPrefix = "Keys.";
    /// <summary>
    /// Actions conflict within a group: on foot, the menus, each aircraft. Global actions are read
    /// everywhere, so they conflict with every other action.
    /// </summary>
    public const string Game = "Game", Interface = "Interface", Aeroplane = "Aeroplane", Helicopter = "Helicopter", Replay = "Replay", Global = "Global";

    public static readonly IReadOnlyList<RebindableAction> Actions = CreateActions();

    public KeyBindingTable() : base(KeyPrefix, Actions) { }

    protected override bool Accepts(InputControl control) => !control.IsGamepad;

    protected override string Holds => "a key or mouse button";

    public static RebindableAction Action(string id) => Actions.First(a => a.Id == id);

    /// <summary>Binds <paramref name="id"/> to <paramref name="control"/> and stores it. The binding is kept even when it conflicts; the conflicts are shown.</summary>
    public void Rebind(string id, InputControl control, SettingsStore store) => Bind(id, control, store);

    internal static bool Overlap(RebindableAction a, RebindableAction b) => a.Group == b.Group || a.Group == Global || b.Group == Global;

    /// <summary>The engine's binding table: the defaults with each action's primary control replaced, and the mouse look scaled.</summary>
    public InputBindings Build(float mouseSensitivity, bool invertY)
    {
        var defaults = InputBindings.CreateDefault();
        var table = new InputBindings();
        var axisDone = new HashSet<string>(StringComparer.Ordinal);
        foreach (var axis in defaults.Axes)
        {
            var b = axis;
            if (b.Source == AxisSource.Keys && axisDone.Add(b.Name))
            {
                // The first key pair of an axis is its primary one.
                foreach (var a in Actions)
                {
                    if (a.Input != b.Name || !a.IsAxis) continue;
                    // A key stays a key; any other control (a mouse button, the wheel) stands in for it.
                    var c = current[a.Id];
                    var key = c.Kind == InputControlKind.Key ? c.Key : Key.None;
                    InputControl? other = c.Kind == InputControlKind.Key ? null : c;
                    b = a.AxisSign > 0 ? b with { Positive = key, PositiveControl = other } : b with { Negative = key, NegativeControl = other };
                }
            }
            else if (b.Source is AxisSource.MouseX or AxisSource.MouseY)
            {
                b = b with { Sensitivity = b.Sensitivity * mouseSensitivity, Invert = b.Source == AxisSource.MouseY ? invertY : b.Invert };
            }
            table.AddAxis(b);
        }
        var buttonDone = new HashSet<string>(StringComparer.Ordinal);
        foreach (var button in defaults.Buttons)
        {
            var control = button.Control;
            if (!control.IsGamepad && buttonDone.Add(button.Name) && Actions.FirstOrDefault(a => !a.IsAxis && a.Input == button.Name) is { } action)
                control = current[action.Id];
            table.AddButton(button.Name, control);
        }
        return table;
    }

    private static List<RebindableAction> CreateActions()
    {
        var defaults = InputBindings.CreateDefault();
        var labels = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["Fire"] = "Fire", ["Aim"] = "Aim", ["Jump"] = "Jump / handbrake", ["Run"] = "Run (toggle)", ["Sit"] = "Crouch (toggle)",
            ["Reload"] = "Reload", ["NextWeapon"] = "Next weapon", ["Remove"] = "Remove prop", ["Score"] = "Scoreboard",
            ["Pause"] = "Pause menu", ["Music"] = "Car radio off", ["Submit"] = "Confirm (menus)", ["Cancel"] = "Cancel (menus)",
            ["Use"] = "Enter / leave vehicle", ["Scope"] = "Sniper scope on / off", ["Zoom"] = "Scope zoom step", ["SlowTurn"] = "Slow turning (held)",
            ["SpawnMenu"] = "Spawn menu", ["Chat"] = "Chat", ["ThrottleUp"] = "Aeroplane: throttle up", ["ThrottleDown"] = "Aeroplane: throttle down",
            ["YawLeft"] = "Aeroplane: rudder left", ["YawRight"] = "Aeroplane: rudder right", ["Climb"] = "Helicopter: climb",
            ["Descend"] = "Helicopter: descend",
            ["ReplayPause"] = "Replay: pause / play", ["ReplayStep"] = "Replay: step (paused)", ["ReplaySlower"] = "Replay: slower", ["ReplayFaster"] = "Replay: faster",
            ["ReplayBack"] = "Replay: 5 s back", ["ReplayAhead"] = "Replay: 5 s ahead", ["ReplayCamera"] = "Replay: next camera",
            ["ReplayUp"] = "Replay: free camera up", ["ReplayDown"] = "Replay: free camera down", ["ReplayFast"] = "Replay: free camera fast (held)", ["DebugOverlay"] = "Frame-time overlay", ["Fullscreen"] = "Fullscreen", ["Screenshot"] = "Screenshot",
        };
        var list = new List<RebindableAction>();
        var axisDone = new HashSet<string>(StringComparer.Ordinal);
        foreach (var axis in defaults.Axes)
        {
            if (axis.Source != AxisSource.Keys || !axisDone.Add(axis.Name)) continue;
            bool vertical = axis.Name == "Vertical";
            list.Add(new RebindableAction(axis.Name + "+", vertical ? "Move forward" : "Move right", axis.Name, 1, Game, InputControl.Of(axis.Positive)));
            list.Add(new RebindableAction(axis.Name + "-", vertical ? "Move back" : "Move left", axis.Name, -1, Game, InputControl.Of(axis.Negative)));
        }
        var buttonDone = new HashSet<string>(StringComparer.Ordinal);
        foreach (var b in defaults.Buttons)
        {
            if (b.Control.IsGamepad || !buttonDone.Add(b.Name)) continue;
            var group = b.Name switch
            {
                "Submit" or "Cancel" => Interface,
                "ThrottleUp" or "ThrottleDown" or "YawLeft" or "YawRight" => Aeroplane,
                "Climb" or "Descend" => Helicopter,
                _ when b.Name.StartsWith(Replay, StringComparison.Ordinal) => Replay,
                "Use" or "DebugOverlay" or "Fullscreen" or "Screenshot" => Global,
                _ => Game,
            };
            list.Add(new RebindableAction(b.Name, labels.GetValueOrDefault(b.Name, b.Name), b.Name, 0, group, b.Control));
        }
        // Forward first, as players read a key table.
        return list.OrderBy(Order).ToList();

        static int Order(RebindableAction a) => a.Id switch { "Vertical+" => 0, "Vertical-" => 1, "Horizontal-" => 2, "Horizontal+" => 3, _ => 4 };
    }
}
