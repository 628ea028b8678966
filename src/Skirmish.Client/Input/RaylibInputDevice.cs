using Raylib_cs;
using Skirmish.Engine.Input;
using MouseButton = Skirmish.Engine.Input.MouseButton;

namespace Skirmish.Client.Input;

/// <summary>
/// Reads the window's keyboard, mouse, wheel, touch points and clipboard into the engine's input
/// frame, and applies the engine's cursor lock and visibility back to the window.
/// </summary>
internal sealed class RaylibInputDevice : IInputDevice
{
    private bool locked;
    private bool hidden;
    private readonly HashSet<int> liveTouches = new();
    private readonly HashSet<int> seenTouches = new();

    public void Poll(InputFrame frame)
    {
        frame.WindowSize = new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        frame.Focused = Raylib.IsWindowFocused();
        foreach (var (key, rk) in KeyMap.All) frame.SetKey(key, Raylib.IsKeyDown(rk));
        for (int c = Raylib.GetCharPressed(), n = 0; c != 0 && n < InputFrame.MaxTypedChars; c = Raylib.GetCharPressed(), n++)
            if (c <= char.MaxValue) frame.AddTyped((char)c);

        frame.MousePosition = Raylib.GetMousePosition();
        frame.MouseDelta = Raylib.GetMouseDelta();
        frame.WheelDelta = Raylib.GetMouseWheelMoveV();
        frame.SetMouseButton(MouseButton.Left, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left));
        frame.SetMouseButton(MouseButton.Right, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Right));
        frame.SetMouseButton(MouseButton.Middle, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Middle));

        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        if (ctrl && Raylib.IsKeyPressed(KeyboardKey.V)) frame.PastedText = Raylib.GetClipboardText_();

        PollTouches(frame);
    }

    // On the desktop GLFW reports the mouse as touch 0; those are left to the mouse so a click is not
    // seen twice. Other points are real touches: phases come from whether an id was live last frame.
    private void PollTouches(InputFrame frame)
    {
        seenTouches.Clear();
        int count = Raylib.GetTouchPointCount();
        var mouse = Raylib.GetMousePosition();
        for (int i = 0; i < count; i++)
        {
            int id = Raylib.GetTouchPointId(i);
            var pos = Raylib.GetTouchPosition(i);
            if (count == 1 && id == 0 && System.Numerics.Vector2.DistanceSquared(pos, mouse) < 1f) continue;
            seenTouches.Add(id);
            frame.AddTouch(id, pos, liveTouches.Contains(id) ? TouchPhase.Moved : TouchPhase.Began);
        }
        foreach (int id in liveTouches)
            if (!seenTouches.Contains(id)) frame.AddTouch(id, Raylib.GetMousePosition(), TouchPhase.Ended);
        liveTouches.Clear();
        liveTouches.UnionWith(seenTouches);
    }

    /// <summary>Applies what the game asked for; called after each frame.</summary>
    public void ApplyCursor(CursorLockMode mode, bool visible)
    {
        bool wantLock = mode == CursorLockMode.Locked;
        if (wantLock != locked)
        {
            if (wantLock) Raylib.DisableCursor(); else Raylib.EnableCursor();
            locked = wantLock;
            hidden = wantLock;
        }
        bool wantHidden = wantLock || !visible;
        if (wantHidden != hidden)
        {
            if (wantHidden) Raylib.HideCursor(); else Raylib.ShowCursor();
            hidden = wantHidden;
        }
    }
}
