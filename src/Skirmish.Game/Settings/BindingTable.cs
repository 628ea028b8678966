using Skirmish.Engine.Diagnostics;
using Skirmish.Engine.Input;
using Skirmish.Engine.Storage;

namespace Skirmish.Game.Settings;

/// <summary>
/// A table of rebindable actions, each with its current control, stored as "&lt;prefix&gt;&lt;action&gt;"
/// when it differs from the default: what the key table and the gamepad table share. Actions conflict
/// within a group (<see cref="KeyBindingTable.Overlap"/>).
/// </summary>
public abstract class BindingTable
{
    private readonly string prefix;
    private readonly IReadOnlyList<RebindableAction> actions;

    protected readonly Dictionary<string, InputControl> current = new(StringComparer.Ordinal);

    protected BindingTable(string prefix, IReadOnlyList<RebindableAction> actions)
    {
        this.prefix = prefix;
        this.actions = actions;
    }

    public InputControl this[string id] => current[id];

    /// <summary>Whether a stored control may stand in this table.</summary>
    protected abstract bool Accepts(InputControl control);

    /// <summary>What the table holds, for the log ("a key or mouse button").</summary>
    protected abstract string Holds { get; }

    /// <summary>Reads the stored controls; a value this table cannot hold falls back to the default with a log line.</summary>
    public void Load(SettingsStore store, DebugLog log)
    {
        foreach (var a in actions)
        {
            var key = prefix + a.Id;
            current[a.Id] = a.Default;
            if (!store.HasKey(key)) continue;
            var text = store.GetString(key);
            if (ControlNames.TryParse(text, out var control) && Accepts(control)) current[a.Id] = control;
            else log.Warning($"Settings: '{text}' is not {Holds} for {key}; using {ControlNames.Display(a.Default)}.");
        }
    }

    /// <summary>Binds <paramref name="id"/> to <paramref name="control"/> and stores it. The binding is kept even when it conflicts; the conflicts are shown.</summary>
    protected void Bind(string id, InputControl control, SettingsStore store)
    {
        var a = Find(id);
        current[id] = control;
        if (control == a.Default) store.DeleteKey(prefix + id);
        else store.SetString(prefix + id, ControlNames.Store(control));
    }

    public void ResetToDefaults(SettingsStore store)
    {
        foreach (var a in actions)
        {
            current[a.Id] = a.Default;
            store.DeleteKey(prefix + a.Id);
        }
    }

    /// <summary>The other actions of an overlapping group that listen to the same control as <paramref name="id"/>.</summary>
    public List<RebindableAction> ConflictsOf(string id)
    {
        var a = Find(id);
        var control = current[id];
        var found = new List<RebindableAction>();
        foreach (var other in actions)
            if (other.Id != id && KeyBindingTable.Overlap(a, other) && current[other.Id] == control) found.Add(other);
        return found;
    }

    private RebindableAction Find(string id) => actions.First(a => a.Id == id);
}
