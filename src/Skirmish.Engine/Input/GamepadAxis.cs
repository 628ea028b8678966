namespace Skirmish.Engine.Input;

/// <summary>
/// The engine's gamepad axes. Sticks read -1 to 1 with right and up positive; triggers read 0
/// (released) to 1 (pulled fully). Backends convert their own conventions to these.
/// </summary>
public enum GamepadAxis
{
    None = 0,
    LeftX, LeftY, RightX, RightY,
    LeftTrigger, RightTrigger,
    Count,
}
