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
    private readonly List<char> typed = new(MaxTypedChars);
    private readonly List<Touch> touches = new(MaxTouches);
    private string? pastedText;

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
    }
}
