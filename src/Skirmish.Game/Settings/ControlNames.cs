using System.Globalization;
using Skirmish.Engine.Input;

namespace Skirmish.Game.Settings;

/// <summary>Controls as they are stored ("Key:Space", "Mouse:Left", "WheelUp", "Pad:A") and as players read them.</summary>
public static class ControlNames
{
    public static string Store(InputControl c) => c.Kind switch
    {
        InputControlKind.Key => "Key:" + c.Key,
        InputControlKind.Mouse => "Mouse:" + c.Mouse,
        InputControlKind.Gamepad => "Pad:" + c.Pad,
        _ => c.Kind.ToString(),
    };

    public static bool TryParse(string text, out InputControl control)
    {
        control = default;
        if (text == nameof(InputControlKind.WheelUp)) { control = InputControl.WheelUp; return true; }
        if (text == nameof(InputControlKind.WheelDown)) { control = InputControl.WheelDown; return true; }
        int colon = text.IndexOf(':');
        if (colon < 0) return false;
        string kind = text[..colon], name = text[(colon + 1)..];
        // Names only: a number would be accepted by Enum.TryParse and could name no key at all.
        if (name.Length == 0 || int.TryParse(name, NumberStyles.Integer, CultureInfo.InvariantCulture, out _)) return false;
        if (kind == "Key" && Enum.TryParse<Key>(name, false, out var key) && key is > Key.None and < Key.Count)
        {
            control = InputControl.Of(key);
            return true;
        }
        if (kind == "Mouse" && Enum.TryParse<MouseButton>(name, false, out var mouse) && Enum.IsDefined(mouse))
        {
            control = InputControl.Of(mouse);
            return true;
        }
        if (kind == "Pad" && Enum.TryParse<GamepadButton>(name, false, out var pad) && pad is > GamepadButton.None and < GamepadButton.Count)
        {
            control = InputControl.Of(pad);
            return true;
        }
        return false;
    }

    public static string Display(InputControl c) => c.Kind switch
    {
        InputControlKind.Key => c.Key switch
        {
            Key.LeftShift => "Left Shift",
            Key.RightShift => "Right Shift",
            Key.LeftControl => "Left Ctrl",
            Key.RightControl => "Right Ctrl",
            Key.LeftAlt => "Left Alt",
            Key.RightAlt => "Right Alt",
            Key.PageUp => "Page Up",
            Key.PageDown => "Page Down",
            >= Key.Alpha0 and <= Key.Alpha9 => ((int)(c.Key - Key.Alpha0)).ToString(CultureInfo.InvariantCulture),
            _ => c.Key.ToString(),
        },
        InputControlKind.Mouse => c.Mouse + " mouse",
        InputControlKind.Gamepad => Display(c.Pad),
        InputControlKind.WheelUp => "Wheel up",
        _ => "Wheel down",
    };

    /// <summary>A pad button as the pads print it.</summary>
    public static string Display(GamepadButton b) => b switch
    {
        GamepadButton.LeftBumper => "LB",
        GamepadButton.RightBumper => "RB",
        GamepadButton.LeftTrigger => "LT",
        GamepadButton.RightTrigger => "RT",
        GamepadButton.LeftStick => "L3",
        GamepadButton.RightStick => "R3",
        GamepadButton.DPadUp => "D-pad up",
        GamepadButton.DPadDown => "D-pad down",
        GamepadButton.DPadLeft => "D-pad left",
        GamepadButton.DPadRight => "D-pad right",
        _ => b.ToString(),
    };
}
