using Skirmish.Engine.Input;

namespace Skirmish.Game.Settings;

/// <summary>
/// One row of the key table: a named button, or one direction of a key axis. Only the first
/// (primary) control of the action is rebound; extra ones such as the arrow keys and the mouse
/// wheel stay. Actions conflict only within one <see cref="Group"/> (a global one with every group):
/// the interface's Cancel may share Escape with the game's Pause, as it does by default.
/// </summary>
public sealed record RebindableAction(string Id, string Label, string Input, int AxisSign, string Group, InputControl Default)
{
    public bool IsAxis => AxisSign != 0;
}
