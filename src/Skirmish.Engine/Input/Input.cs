using System.Numerics;
using Skirmish.Engine.Core;

namespace Skirmish.Engine.Input;

/// <summary>
/// The engine's own input in the current context: raw keys, mouse and touches, and the named axes
/// and buttons bound to the keyboard, mouse and gamepad. On-screen touch controls are read through
/// <see cref="VirtualInput"/> instead.
/// </summary>
public static class Input
{
    private static InputSystem System => EngineContext.Current.Input;

    public static float GetAxis(string axisName) => System.GetAxis(axisName);
    public static float GetAxisRaw(string axisName) => System.GetAxisRaw(axisName);
    public static bool GetButton(string buttonName) => System.GetButton(buttonName);
    public static bool GetButtonDown(string buttonName) => System.GetButtonDown(buttonName);
    public static bool GetButtonUp(string buttonName) => System.GetButtonUp(buttonName);

    public static bool GetKey(Key key) => System.GetKey(key);
    public static bool GetKeyDown(Key key) => System.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => System.GetKeyUp(key);

    /// <summary>0 left, 1 right, 2 middle.</summary>
    public static bool GetMouseButton(int button) => System.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => System.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => System.GetMouseButtonUp(button);

    /// <summary>Mouse position in window pixels with y growing upwards from the bottom edge.</summary>
    public static Vector3 mousePosition
    {
        get
        {
            var s = System;
            return new Vector3(s.MousePosition.X, s.Frame.WindowSize.Y - s.MousePosition.Y, 0f);
        }
    }

    public static Vector2 mouseScrollDelta => System.MouseScrollDelta;
    public static bool anyKey => System.Frame.TypedChars.Count > 0 || AnyHeld();
    public static int touchCount => System.Touches.Count;
    public static bool touchSupported => true;

    /// <summary>The touch at <paramref name="index"/>, in window pixels with y growing upwards like <see cref="mousePosition"/>.</summary>
    public static Touch GetTouch(int index)
    {
        var s = System;
        var t = s.Touches[index];
        float h = s.Frame.WindowSize.Y;
        return t with { position = new Vector2(t.position.X, h - t.position.Y), deltaPosition = new Vector2(t.deltaPosition.X, -t.deltaPosition.Y) };
    }

    /// <summary>Screen size in pixels as the window reports it.</summary>
    public static Vector2 screenSize => System.Frame.WindowSize;

    private static bool AnyHeld()
    {
        var s = System;
        for (int i = 1; i < (int)Key.Count; i++)
            if (s.GetKey((Key)i)) return true;
        return s.GetMouseButton(0) || s.GetMouseButton(1) || s.GetMouseButton(2);
    }
}
