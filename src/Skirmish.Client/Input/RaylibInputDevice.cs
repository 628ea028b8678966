using Raylib_cs;
using Skirmish.Engine.Input;
using MouseButton = Skirmish.Engine.Input.MouseButton;

namespace Skirmish.Client.Input;

/// <summary>
/// Reads the window's keyboard, mouse, wheel, touch points, clipboard and first gamepad into the
/// engine's input frame, and applies the engine's cursor lock and visibility back to the window.
/// </summary>
/// <remarks>
/// Pads are looked for on every poll, so one plugged in or pulled out mid-match is taken up or let
/// go of at the next frame. The pad in use stays in use while it is there; otherwise the first of
/// <see cref="PadSlots"/> that is.
/// </remarks>
internal sealed class RaylibInputDevice : IInputDevice
{
    private bool locked;
    private bool hidden;
    private readonly HashSet<int> liveTouches = new();
    private readonly HashSet<int> seenTouches = new();
    private const int PadSlots = 4;
    private int pad = -1;
    private string padName = "";
    // Some drivers report a trigger as 0 (half pulled, on raylib's -1..1) until it first moves; a
    // trigger counts only once it has been seen at rest, or a fresh pad would fire on its own.
    private bool leftTriggerRested, rightTriggerRested;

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
        PollGamepad(frame);
    }

    private void PollGamepad(InputFrame frame)
    {
        if (pad < 0 || !Raylib.IsGamepadAvailable(pad))
        {
            pad = -1;
            for (int i = 0; i < PadSlots && pad < 0; i++)
                if (Raylib.IsGamepadAvailable(i)) pad = i;
            leftTriggerRested = rightTriggerRested = false;
            padName = pad >= 0 ? Raylib.GetGamepadName_(pad) ?? "" : "";
        }
        frame.SetGamepad(pad >= 0, padName);
        if (pad < 0) return;
        int count = Raylib.GetGamepadAxisCount(pad);
        foreach (var (axis, ra) in GamepadMap.Axes)
        {
            float raw = (int)ra < count ? Raylib.GetGamepadAxisMovement(pad, ra) : axis is Engine.Input.GamepadAxis.LeftTrigger or Engine.Input.GamepadAxis.RightTrigger ? -1f : 0f;
            if (axis == Engine.Input.GamepadAxis.LeftTrigger && !(leftTriggerRested |= raw <= -0.9f)) raw = -1f;
            if (axis == Engine.Input.GamepadAxis.RightTrigger && !(rightTriggerRested |= raw <= -0.9f)) raw = -1f;
            frame.SetGamepadAxis(axis, GamepadMap.Convert(axis, raw));
        }
        foreach (var (button, rb) in GamepadMap.Buttons)
        {
            bool rested = button switch
            {
                Engine.Input.GamepadButton.LeftTrigger => leftTriggerRested,
                Engine.Input.GamepadButton.RightTrigger => rightTriggerRested,
                _ => true,
            };
            frame.SetGamepadButton(button, rested && Raylib.IsGamepadButtonDown(pad, rb));
        }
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
