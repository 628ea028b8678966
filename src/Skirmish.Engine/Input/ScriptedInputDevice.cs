using System.Numerics;

namespace Skirmish.Engine.Input;

/// <summary>
/// An input device driven from code, for tests and headless runs: hold keys and buttons, move the
/// mouse, type, paste, scroll and touch. Held state lasts until changed; one-shot events (typing,
/// paste, wheel, mouse delta, touches) are delivered with the next poll only. A scripted gamepad is
/// plugged in with <see cref="ConnectPad"/>; pulling it out releases what it held, as a real one does.
/// </summary>
public sealed class ScriptedInputDevice : IInputDevice
{
    private readonly bool[] keys = new bool[(int)Key.Count];
    private readonly bool[] buttons = new bool[3];
    private readonly bool[] padButtons = new bool[(int)GamepadButton.Count];
    private readonly float[] padAxes = new float[(int)GamepadAxis.Count];
    private bool padConnected;
    private string padName = "";
    private readonly List<char> typed = new();
    private readonly List<Touch> touches = new();
    private Vector2 mouse, mouseDelta, wheel;
    private string? paste;

    public Vector2 WindowSize { get; set; } = new(1280, 720);
    public bool HasMouse { get; set; } = true;
    public bool Focused { get; set; } = true;
    public Vector2 MousePosition => mouse;

    public ScriptedInputDevice Press(Key key) { keys[(int)key] = true; return this; }
    public ScriptedInputDevice Release(Key key) { keys[(int)key] = false; return this; }
    public ScriptedInputDevice SetKey(Key key, bool held) { keys[(int)key] = held; return this; }

    public ScriptedInputDevice Press(MouseButton button) { buttons[(int)button] = true; return this; }
    public ScriptedInputDevice Release(MouseButton button) { buttons[(int)button] = false; return this; }

    /// <summary>Moves the cursor to <paramref name="position"/>; the move also counts as mouse delta.</summary>
    public ScriptedInputDevice MoveMouse(Vector2 position)
    {
        mouseDelta += position - mouse;
        mouse = position;
        return this;
    }

    public ScriptedInputDevice MoveMouse(float x, float y) => MoveMouse(new Vector2(x, y));

    /// <summary>Mouse motion without moving the cursor, as while it is locked.</summary>
    public ScriptedInputDevice AddMouseDelta(Vector2 delta) { mouseDelta += delta; return this; }

    public bool PadConnected => padConnected;

    public ScriptedInputDevice ConnectPad(string name = "Scripted pad") { padConnected = true; padName = name; return this; }

    public ScriptedInputDevice DisconnectPad()
    {
        padConnected = false;
        Array.Clear(padButtons);
        Array.Clear(padAxes);
        return this;
    }

    public ScriptedInputDevice Press(GamepadButton button) { padButtons[(int)button] = true; return this; }
    public ScriptedInputDevice Release(GamepadButton button) { padButtons[(int)button] = false; return this; }

    /// <summary>Holds an axis at <paramref name="value"/> (sticks up and right positive, triggers 0 to 1).</summary>
    public ScriptedInputDevice SetAxis(GamepadAxis axis, float value) { padAxes[(int)axis] = value; return this; }

    public ScriptedInputDevice LeftStick(float x, float y) => SetAxis(GamepadAxis.LeftX, x).SetAxis(GamepadAxis.LeftY, y);
    public ScriptedInputDevice RightStick(float x, float y) => SetAxis(GamepadAxis.RightX, x).SetAxis(GamepadAxis.RightY, y);

    public ScriptedInputDevice Scroll(float y) { wheel.Y += y; return this; }
    public ScriptedInputDevice Type(string text) { typed.AddRange(text); return this; }
    public ScriptedInputDevice Paste(string text) { paste = text; return this; }

    /// <summary>Queues a touch point for the next poll.</summary>
    public ScriptedInputDevice Touch(int id, Vector2 position, TouchPhase phase)
    {
        touches.Add(new Touch(id, position, phase));
        return this;
    }

    public void ReleaseAll()
    {
        Array.Clear(keys);
        Array.Clear(buttons);
        Array.Clear(padButtons);
        Array.Clear(padAxes);
    }

    public void Poll(InputFrame frame)
    {
        for (int i = 1; i < keys.Length; i++) frame.SetKey((Key)i, keys[i]);
        for (int i = 0; i < buttons.Length; i++) frame.SetMouseButton((MouseButton)i, buttons[i]);
        frame.MousePosition = mouse;
        frame.MouseDelta = mouseDelta;
        frame.WheelDelta = wheel;
        frame.WindowSize = WindowSize;
        frame.HasMouse = HasMouse;
        frame.Focused = Focused;
        frame.SetGamepad(padConnected, padName);
        for (int i = 1; i < padButtons.Length; i++) frame.SetGamepadButton((GamepadButton)i, padButtons[i]);
        for (int i = 1; i < padAxes.Length; i++) frame.SetGamepadAxis((GamepadAxis)i, padAxes[i]);
        foreach (char c in typed) frame.AddTyped(c);
        foreach (var t in touches) frame.AddTouch(t.fingerId, t.position, t.phase);
        if (paste is not null) frame.PastedText = paste;
        typed.Clear();
        touches.Clear();
        paste = null;
        mouseDelta = wheel = Vector2.Zero;
    }
}
