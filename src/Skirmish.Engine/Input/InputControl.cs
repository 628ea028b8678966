namespace Skirmish.Engine.Input;

/// <summary>One physical control a button binding listens to: a key, a mouse button, a wheel direction or a gamepad button.</summary>
public readonly record struct InputControl(InputControlKind Kind, Key Key = Key.None, MouseButton Mouse = MouseButton.Left,
    GamepadButton Pad = GamepadButton.None)
{
    public static InputControl Of(Key key) => new(InputControlKind.Key, key);
    public static InputControl Of(GamepadButton button) => new(InputControlKind.Gamepad, Pad: button);
    public bool IsGamepad => Kind == InputControlKind.Gamepad;
    public static InputControl Of(MouseButton button) => new(InputControlKind.Mouse, Mouse: button);
    public static readonly InputControl WheelUp = new(InputControlKind.WheelUp);
    public static readonly InputControl WheelDown = new(InputControlKind.WheelDown);

    public override string ToString() => Kind switch
    {
        InputControlKind.Key => Key.ToString(),
        InputControlKind.Mouse => $"{Mouse} mouse button",
        InputControlKind.WheelUp => "Mouse wheel up",
        InputControlKind.WheelDown => "Mouse wheel down",
        InputControlKind.Gamepad => $"Gamepad {Pad}",
        _ => Kind.ToString(),
    };
}
