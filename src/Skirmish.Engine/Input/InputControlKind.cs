namespace Skirmish.Engine.Input;

public enum InputControlKind
{
    Key,
    Mouse,
    /// <summary>Reads as held for the one frame in which the wheel turned that way.</summary>
    WheelUp,
    WheelDown,
    /// <summary>A gamepad button (the triggers included).</summary>
    Gamepad,
}
