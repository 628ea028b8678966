namespace Skirmish.Engine.Input;

/// <summary>One physical control a button binding listens to: a key, a mouse button or a wheel direction.</summary>
public readonly record struct InputControl(InputControlKind Kind, Key Key = Key.None, MouseButton Mouse = MouseButton.Left)
{
    public static InputControl Of(Key key) => new(InputControlKind.Key, key);
    public static InputControl Of(MouseButton button) => new(InputControlKind.Mouse, Mouse: button);
    public static readonly InputControl WheelUp = new(InputControlKind.WheelUp);
    public static readonly InputControl WheelDown = new(InputControlKind.WheelDown);

    public override string ToString() => Kind switch
    {
        InputControlKind.Key => Key.ToString(),
        InputControlKind.Mouse => $"{Mouse} mouse button",
        InputControlKind.WheelUp => "Mouse wheel up",
        InputControlKind.WheelDown => "Mouse wheel down",
        _ => Kind.ToString(),
    };
}
