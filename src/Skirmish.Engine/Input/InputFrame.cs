using System.Numerics;

namespace Skirmish.Engine.Input;

/// <summary>
/// The raw device state of one frame, as a backend reports it. One instance is reused every frame:
/// held state (keys, mouse buttons, mouse position, window size) persists until the device changes
/// it, while events (typed characters, deltas, wheel, paste, touches) are cleared by
/// <see cref="BeginFrame"/> before each poll.
/// </summary>
public sealed class InputFrame
{
    /// <summary>Most touch points a frame keeps; extra ones are dropped.</summary>
    public const int MaxTouches = 10;

    /// <summary>Most characters typed in one frame that are kept.</summary>
    public const int MaxTypedChars = 64;

    /// <summary>Longest pasted text kept; longer clipboard contents are cut.</summary>
    public const int MaxPasteLength = 4096;

    private readonly bool[] keys = new bool[(int)Key.Count];
    private readonly bool[] mouseButtons = new bool[3];
    private readonly bool[] padButtons = new bool[(int)GamepadButton.Count];
    private readonly float[] padAxes = new float[(int)GamepadAxis.Count];
    private readonly List<char> typed = new(MaxTypedChars);
    private readonly List<Touch> touches = new(MaxTouches);
    private string? pastedText;
    private string? rawPadName;

    /// <summary>Mouse position in window pixels, y down.</summary>
    public Vector2 MousePosition { get; set; }

    /// <summary>Mouse movement this frame in pixels, y down (also valid while the cursor is locked).</summary>
    public Vector2 MouseDelta { get; set; }

    /// <summary>Wheel movement this frame: y positive away from the user.</summary>
    public Vector2 WheelDelta { get; set; }

    /// <summary>False when the device has no mouse (a pure touch screen); the mouse then makes no pointer.</summary>
    public bool HasMouse { get; set; } = true;

    /// <summary>Window size in pixels.</summary>
    public Vector2 WindowSize { get; set; } = new(1280, 720);

    /// <summary>Whether the window has keyboard focus; without it every key and button reads as up.</summary>
    public bool Focused { get; set; } = true;

    /// <summary>
    /// Whether a gamepad is plugged in this frame. A backend sets it on every poll, so a pad
    /// pulled out mid-match reads as released from the next frame on.
    /// </summary>
    public bool GamepadConnected { get; private set; }

    /// <summary>The connected pad's name as the system reports it (shortened), or "".</summary>
    public string GamepadName { get; private set; } = "";

    /// <summary>Longest pad name kept; a driver may report anything.</summary>
    public const int MaxGamepadNameLength = 64;

    public IReadOnlyList<char> TypedChars => typed;
    public IReadOnlyList<Touch> Touches => touches;

    /// <summary>Clipboard text when the user pasted this frame (Ctrl+V), else null.</summary>
    public string? PastedText
    {
        get => pastedText;
        set => pastedText = value is { Length: > MaxPasteLength } ? value[..MaxPasteLength] : value;
    }

    public bool GetKey(Key key) => (uint)key < (uint)keys.Length && keys[(int)key];

    public void SetKey(Key key, bool held)
    {
        if (key != Key.None && (uint)key < (uint)keys.Length) keys[(int)key] = held;
    }

    public bool GetMouseButton(MouseButton button) => (uint)button < 3u && mouseButtons[(int)button];

    public void SetMouseButton(MouseButton button, bool held)
    {
        if ((uint)button < 3u) mouseButtons[(int)button] = held;
    }

    /// <summary>Marks a pad as present or gone; a pad that goes releases every button and centres every axis.</summary>
    public void SetGamepad(bool connected, string? name = null)
    {
        if (!connected) ReleaseGamepad();
        GamepadConnected = connected;
        GamepadName = connected ? CleanName(name) : "";
    }

    // The name goes into the log: no control characters (a line break would forge a line), and bounded.
    private string CleanName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "";
        if (name == rawPadName) return GamepadName; // polled every frame: the same name costs nothing
        rawPadName = name;
        var chars = new System.Text.StringBuilder(Math.Min(name.Length, MaxGamepadNameLength));
        foreach (char c in name)
        {
            if (chars.Length == MaxGamepadNameLength) break;
            if (!char.IsControl(c)) chars.Append(c);
        }
        return chars.ToString();
    }

    public bool GetGamepadButton(GamepadButton button) => (uint)button < (uint)padButtons.Length && padButtons[(int)button];

    public void SetGamepadButton(GamepadButton button, bool held)
    {
        if (button != GamepadButton.None && (uint)button < (uint)padButtons.Length) padButtons[(int)button] = held && GamepadConnected;
    }

    /// <summary>The axis as the backend reported it, before any dead zone.</summary>
    public float GetGamepadAxis(GamepadAxis axis) => (uint)axis < (uint)padAxes.Length ? padAxes[(int)axis] : 0f;

    /// <summary>Stores an axis value, bounded to its range; a value that is not a number reads as centred.</summary>
    public void SetGamepadAxis(GamepadAxis axis, float value)
    {
        if (axis == GamepadAxis.None || (uint)axis >= (uint)padAxes.Length) return;
        if (!float.IsFinite(value) || !GamepadConnected) value = 0f;
        bool trigger = axis is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger;
        padAxes[(int)axis] = Math.Clamp(value, trigger ? 0f : -1f, 1f);
    }

    /// <summary>Releases the pad's buttons and centres its axes.</summary>
    public void ReleaseGamepad()
    {
        Array.Clear(padButtons);
        Array.Clear(padAxes);
    }

    /// <summary>Adds a typed character; control characters are not text and are dropped.</summary>
    public void AddTyped(char c)
    {
        if (!char.IsControl(c) && typed.Count < MaxTypedChars) typed.Add(c);
    }

    public void AddTyped(ReadOnlySpan<char> text)
    {
        foreach (char c in text) AddTyped(c);
    }

    /// <summary>Adds a touch point; false when the frame already holds <see cref="MaxTouches"/>.</summary>
    public bool AddTouch(int id, Vector2 position, TouchPhase phase)
    {
        if (touches.Count >= MaxTouches) return false;
        touches.Add(new Touch(id, position, phase));
        return true;
    }

    /// <summary>Clears the events of the previous frame; held state stays.</summary>
    public void BeginFrame()
    {
        typed.Clear();
        touches.Clear();
        pastedText = null;
        MouseDelta = Vector2.Zero;
        WheelDelta = Vector2.Zero;
    }

    /// <summary>Releases every key and button (focus lost, device reset).</summary>
    public void ReleaseAll()
    {
        Array.Clear(keys);
        Array.Clear(mouseButtons);
        ReleaseGamepad();
    }
}
