namespace Skirmish.Engine.Input;

/// <summary>Which kind of device the player used last, so prompts can name its controls.</summary>
public enum InputDeviceKind
{
    KeyboardMouse,
    Gamepad,
}
