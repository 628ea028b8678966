using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Mathematics;

namespace Skirmish.Engine.Input;

/// <summary>
/// Turns the device's raw state into this frame's input, in the input phase of the frame:
/// poll the device, compute key, mouse and gamepad edges, route pointers, keyboard and the pad's
/// menu focus to the UI, let touch controls feed their virtual inputs, then evaluate the named axes
/// and buttons.
/// </summary>
/// <remarks>
/// Two layers read the result. <see cref="Input"/> is the engine's own input: raw keys, mouse and
/// touches, and the bound axes and buttons from the keyboard, mouse and gamepad. <see cref="VirtualInput"/>
/// is what the game's controls read: the same bindings combined with touch controls. Both layers
/// leave out a mouse button whose press landed on the UI (a click on a button is not "Fire"), and
/// neither sees keys while a text field has focus. The virtual look axes ("Mouse X"/"Mouse Y")
/// take mouse motion only while the cursor is locked or while a mouse button pressed away from the
/// UI is held, so moving the pointer across the menus or HUD never turns the camera; a pad's
/// right stick always looks. Likewise a pad button the menus used (A on a focused control, B for
/// back) is not the game's until it is released, and no pad button reaches the game while a text
/// field has focus.
/// </remarks>
public sealed partial class InputSystem : EngineSystem
{
    public const string LookX = "Mouse X";
    public const string LookY = "Mouse Y";


    private readonly bool[] keys = new bool[(int)Key.Count];
    private readonly bool[] keysPrev = new bool[(int)Key.Count];
    private readonly bool[] rawKeys = new bool[(int)Key.Count];
    private readonly bool[] rawPrev = new bool[(int)Key.Count];
    private readonly bool[] mouse = new bool[3], mousePrev = new bool[3];
    private readonly bool[] mousePressedOnUi = new bool[3];
    private readonly List<Touch> touches = new(InputFrame.MaxTouches);
    private readonly Dictionary<int, Vector2> touchLast = new();
    private readonly Dictionary<string, VirtualButtonState> buttons = new(StringComparer.Ordinal);
    private readonly Dictionary<string, VirtualAxisState> axes = new(StringComparer.Ordinal);
    private readonly List<VirtualButtonState> buttonList = new();
    private readonly List<VirtualAxisState> axisList = new();
    private readonly List<IInputFeeder> feeders = new();
    private float[] bindingValues = [];
    private InputBindings bindings = InputBindings.CreateDefault();
    private IPointerRouter? router;
    private bool keyboardCaptured, wasCaptured;

    public InputSystem() => Rebind();

    /// <summary>The backend; null reads as a device with nothing pressed.</summary>
    public IInputDevice? Device { get; set; }

    /// <summary>This frame's raw device state (the UI reads typing and paste from it).</summary>
    public InputFrame Frame { get; } = new();

    /// <summary>The binding table; assigning one takes effect from the next frame.</summary>
    public InputBindings Bindings
    {
        get => bindings;
        set { bindings = value ?? throw new ArgumentNullException(nameof(value)); Rebind(); }
    }

    /// <summary>Set by the game; the client applies it to the window each frame.</summary>
    public CursorLockMode LockState { get; set; }

    /// <summary>Set by the game; the client shows or hides the cursor. A locked cursor is hidden anyway.</summary>
    public bool CursorVisible { get; set; } = true;

    /// <summary>
    /// Set by the game: asked when a left click lands in the scene with the cursor free, and true if
    /// that click should take the mouse for looking. Such a click locks the cursor here, in the input
    /// phase, and is swallowed until released, so it is never also "Fire" for whatever reads input
    /// later in the frame. Asked at the press, so a panel closed a moment before counts as closed.
    /// </summary>
    public Func<bool>? CaptureOnClick { get; set; }

    /// <summary>True in the frame a click captured the cursor.</summary>
    public bool CapturedThisFrame { get; private set; }

    /// <summary>True when the mouse pointer is over a raycast-target UI element this frame.</summary>
    public bool PointerOverUi { get; private set; }

    /// <summary>True while a text field has keyboard focus.</summary>
    public bool KeyboardCaptured => keyboardCaptured;

    public Vector2 MousePosition => Frame.MousePosition;
    public Vector2 MouseDelta => Frame.MouseDelta;
    public Vector2 MouseScrollDelta => Frame.WheelDelta;
    public IReadOnlyList<Touch> Touches => touches;

    /// <summary>True from the first frame a touch screen reported a touch in this context.</summary>
    public bool TouchSeen { get; private set; }

    // ---- raw keys and mouse (the engine's own input) ----

    public bool GetKey(Key key) => (uint)key < (uint)keys.Length && keys[(int)key];
    public bool GetKeyDown(Key key) => (uint)key < (uint)keys.Length && keys[(int)key] && !keysPrev[(int)key];
    public bool GetKeyUp(Key key) => (uint)key < (uint)keys.Length && !keys[(int)key] && keysPrev[(int)key];

    public bool GetMouseButton(int button) => (uint)button < 3u && mouse[button];
    public bool GetMouseButtonDown(int button) => (uint)button < 3u && mouse[button] && !mousePrev[button];
    public bool GetMouseButtonUp(int button) => (uint)button < 3u && !mouse[button] && mousePrev[button];

    // ---- bound axes and buttons from keyboard, mouse and gamepad ----

    /// <summary>Smoothed bound axis from keys, mouse and pad; 0 for an unknown name.</summary>
    public float GetAxis(string name) => axes.TryGetValue(name, out var a) ? Combine(a.Pad, a.Device) : 0f;

    /// <summary>Bound axis without smoothing: -1, 0 or 1 for keys; the scaled motion for the mouse; the tilt for a pad.</summary>
    public float GetAxisRaw(string name) => axes.TryGetValue(name, out var a) ? Combine(a.Pad, a.DeviceRaw) : 0f;

    public bool GetButton(string name) => buttons.TryGetValue(name, out var b) && b.DeviceHeld;
    public bool GetButtonDown(string name) => buttons.TryGetValue(name, out var b) && b.DeviceHeld && !b.DevicePrev;
    public bool GetButtonUp(string name) => buttons.TryGetValue(name, out var b) && !b.DeviceHeld && b.DevicePrev;

    // ---- virtual inputs: bindings combined with touch controls ----

    // The pad's look is never gated: a stick cannot wander over the menus the way a pointer does.
    public float GetVirtualAxis(string name) => axes.TryGetValue(name, out var a) ? Combine(a.Virtual, Combine(a.Pad, LookGated(a, a.Device))) : 0f;
    public float GetVirtualAxisRaw(string name) => axes.TryGetValue(name, out var a) ? Combine(a.Virtual, Combine(a.Pad, LookGated(a, a.DeviceRaw))) : 0f;
    public bool GetVirtualButton(string name) => buttons.TryGetValue(name, out var b) && b.Held;
    public bool GetVirtualButtonDown(string name) => buttons.TryGetValue(name, out var b) && b.Down;
    public bool GetVirtualButtonUp(string name) => buttons.TryGetValue(name, out var b) && b.Up;

    /// <summary>Holds the named virtual button (a touch button went down). Edges show from the next evaluation.</summary>
    public void SetButtonDown(string name)
    {
        var b = Button(name);
        if (b.VirtualHolds++ == 0) b.PressedSinceFrame = true;
    }

    /// <summary>Releases one hold of the named virtual button; unmatched releases are ignored.</summary>
    public void SetButtonUp(string name)
    {
        if (!buttons.TryGetValue(name, out var b) || b.VirtualHolds == 0) return;
        if (--b.VirtualHolds == 0) b.ReleasedSinceFrame = true;
    }

    /// <summary>Sets the touch part of a virtual axis (clamped to [-1, 1] for all but the look axes).</summary>
    public void SetAxis(string name, float value)
    {
        if (!float.IsFinite(value)) value = 0f;
        var a = Axis(name);
        a.Virtual = a.FromMouse ? value : Math.Clamp(value, -1f, 1f);
    }

    public void SetAxisZero(string name) => SetAxis(name, 0f);

    /// <summary>Whether a virtual input of that name exists (bound or set).</summary>
    public bool AxisExists(string name) => axes.ContainsKey(name);
    public bool ButtonExists(string name) => buttons.ContainsKey(name);

    internal void AddFeeder(IInputFeeder feeder)
    {
        if (!feeders.Contains(feeder)) feeders.Add(feeder);
    }

    internal void RemoveFeeder(IInputFeeder feeder) => feeders.Remove(feeder);

    public override void UpdateInput()
    {
        Frame.BeginFrame();
        Device?.Poll(Frame);
        if (!Frame.Focused) Frame.ReleaseAll();

        Array.Copy(rawKeys, rawPrev, rawKeys.Length);
        for (int i = 1; i < rawKeys.Length; i++) rawKeys[i] = Frame.GetKey((Key)i);
        Array.Copy(mouse, mousePrev, 3);
        for (int i = 0; i < 3; i++) mouse[i] = Frame.GetMouseButton((MouseButton)i);
        UpdateTouches();
        UpdateGamepad();
        UpdateLastDevice();

        router ??= FindRouter();
        router?.Route(this);
        PointerOverUi = router is not null && Frame.HasMouse && router.IsOverUi(PointerIds.Mouse);
        for (int i = 0; i < 3; i++)
        {
            if (mouse[i] && !mousePrev[i]) mousePressedOnUi[i] = PointerOverUi && LockState != CursorLockMode.Locked;
            else if (!mouse[i]) mousePressedOnUi[i] = false;
        }
        CapturedThisFrame = false;
        if (CaptureOnClick is { } capture && LockState != CursorLockMode.Locked && Frame.HasMouse && mouse[0] && !mousePrev[0]
            && !(router?.IsOverControl(PointerIds.Mouse) ?? false) && capture())
        {
            LockState = CursorLockMode.Locked;
            CursorVisible = false;
            mousePressedOnUi[0] = true; // held back like a press on the UI until it is released
            CapturedThisFrame = true;
        }

        keyboardCaptured = router?.CapturesKeyboard ?? false;
        // While a field takes the typing the game sees no keys, and a key still held when typing
        // ends makes no fresh press for the game.
        Array.Copy(keys, keysPrev, keys.Length);
        if (keyboardCaptured) Array.Clear(keys);
        else
            for (int i = 1; i < keys.Length; i++) keys[i] = rawKeys[i] && (keys[i] || !rawPrev[i] || !wasCaptured);
        wasCaptured = keyboardCaptured || (wasCaptured && AnyRawHeld());
        // The pad follows the keys: nothing for the game while a field takes the typing.
        for (int i = 1; i < pad.Length; i++)
        {
            if (!padRaw[i]) padSwallowed[i] = false;
            pad[i] = padRaw[i] && !padSwallowed[i] && !keyboardCaptured;
        }

        for (int i = 0; i < feeders.Count; i++) feeders[i].FeedInput(this);
        EvaluateAxes(Context.Clock.UnscaledDeltaTime);
        EvaluateButtons();
    }

    /// <summary>The device's key state, seen even while a text field has focus (the UI edits with it).</summary>
    internal bool RawKey(Key key) => (uint)key < (uint)rawKeys.Length && rawKeys[(int)key];
    internal bool RawKeyDown(Key key) => (uint)key < (uint)rawKeys.Length && rawKeys[(int)key] && !rawPrev[(int)key];

    /// <summary>
    /// Whether a key bound to the named button went down, seen even while a text field has focus: a
    /// field confirms and cancels with the table's "Submit" and "Cancel" keys.
    /// </summary>
    internal bool RawButtonDown(string name)
    {
        if (!buttons.TryGetValue(name, out var b)) return false;
        foreach (var c in b.Controls)
            if (c.Kind == InputControlKind.Key && RawKeyDown(c.Key)) return true;
        return false;
    }

    private bool AnyRawHeld()
    {
        for (int i = 1; i < rawKeys.Length; i++)
            if (rawKeys[i]) return true;
        return false;
    }

    private void UpdateTouches()
    {
        touches.Clear();
        var frameTouches = Frame.Touches;
        if (frameTouches.Count > 0) TouchSeen = true;
        for (int i = 0; i < frameTouches.Count; i++)
        {
            var t = frameTouches[i];
            var delta = touchLast.TryGetValue(t.fingerId, out var last) && t.phase != TouchPhase.Began ? t.position - last : Vector2.Zero;
            touches.Add(t with { deltaPosition = delta });
            if (t.phase is TouchPhase.Ended or TouchPhase.Canceled) touchLast.Remove(t.fingerId);
            else touchLast[t.fingerId] = t.position;
        }
    }

    private IPointerRouter? FindRouter()
    {
        var systems = Context.Systems;
        for (int i = 0; i < systems.Count; i++)
            if (systems[i] is IPointerRouter r) return r;
        return null;
    }

    /// <summary>Drops the cached UI router so a newly added UI system is found.</summary>
    internal void ResetRouter() => router = null;

    private bool MouseLooking =>
        LockState == CursorLockMode.Locked ||
        (mouse[0] && !mousePressedOnUi[0]) || (mouse[1] && !mousePressedOnUi[1]);

    private float LookGated(VirtualAxisState a, float value) => a.FromMouse && !MouseLooking ? 0f : value;

    private static float Combine(float touch, float device) => MathF.Abs(touch) >= MathF.Abs(device) ? touch : device;

    private void EvaluateAxes(float dt)
    {
        var list = bindings.Axes;
        for (int i = 0; i < axisList.Count; i++)
        {
            var a = axisList[i];
            float best = 0f, bestRaw = 0f, bestPad = 0f;
            foreach (int bi in a.Bindings)
            {
                var b = list[bi];
                float raw, value;
                if (b.IsGamepad)
                {
                    value = PadAxis(b, dt);
                    if (b.Invert) value = -value;
                    if (MathF.Abs(value) > MathF.Abs(bestPad)) bestPad = value;
                    continue;
                }
                if (b.Source == AxisSource.Keys)
                {
                    raw = (ControlHeld(b.PositiveInput) ? 1f : 0f) - (ControlHeld(b.NegativeInput) ? 1f : 0f);
                    value = Ramp(bindingValues[bi], raw, b, dt);
                    bindingValues[bi] = value;
                }
                else
                {
                    raw = value = MouseAxis(b);
                }
                if (b.Invert) { raw = -raw; value = -value; }
                if (MathF.Abs(value) > MathF.Abs(best)) best = value;
                if (MathF.Abs(raw) > MathF.Abs(bestRaw)) bestRaw = raw;
            }
            a.Device = best;
            a.DeviceRaw = bestRaw;
            a.Pad = bestPad;
        }
    }

    private float MouseAxis(AxisBinding b)
    {
        if (!Frame.HasMouse) return 0f;
        return b.Source switch
        {
            AxisSource.MouseX => Frame.MouseDelta.X * b.Sensitivity,
            AxisSource.MouseY => -Frame.MouseDelta.Y * b.Sensitivity, // window y grows down, the axis up
            _ => Frame.WheelDelta.Y * b.Sensitivity,
        };
    }

    /// <summary>Moves a key axis towards its target: sensitivity towards a held direction, gravity back to 0.</summary>
    internal static float Ramp(float current, float target, AxisBinding b, float dt)
    {
        if (b.Snap && target != 0f && MathF.Sign(current) == -MathF.Sign(target)) current = 0f;
        float rate = target == 0f ? b.Gravity : b.Sensitivity;
        if (rate <= 0f) return target; // no ramp configured: behave like the raw value
        return Mathf.MoveTowards(current, target, rate * dt);
    }

    private void EvaluateButtons()
    {
        for (int i = 0; i < buttonList.Count; i++)
        {
            var b = buttonList[i];
            bool held = false;
            foreach (var c in b.Controls)
            {
                if (ControlHeld(c)) { held = true; break; }
            }
            b.DevicePrev = b.DeviceHeld;
            b.DeviceHeld = held;

            b.Prev = b.Held;
            b.Held = held || b.VirtualHolds > 0;
            // A touch that went down and up between two evaluations still makes both edges.
            b.Down = (b.Held && !b.Prev) || (b.PressedSinceFrame && !b.Prev);
            b.Up = (!b.Held && b.Prev) || (b.ReleasedSinceFrame && !b.Held);
            b.PressedSinceFrame = b.ReleasedSinceFrame = false;
        }
    }

    private bool ControlHeld(InputControl c) => c.Kind switch
    {
        InputControlKind.Key => GetKey(c.Key),
        InputControlKind.Mouse => (uint)c.Mouse < 3u && mouse[(int)c.Mouse] && !mousePressedOnUi[(int)c.Mouse],
        InputControlKind.WheelUp => Frame.HasMouse && !PointerOverUi && Frame.WheelDelta.Y > 0f,
        InputControlKind.WheelDown => Frame.HasMouse && !PointerOverUi && Frame.WheelDelta.Y < 0f,
        InputControlKind.Gamepad => (uint)c.Pad < (uint)pad.Length && pad[(int)c.Pad],
        _ => false,
    };

    private void Rebind()
    {
        foreach (var a in axisList) { a.Bindings.Clear(); a.FromMouse = false; }
        foreach (var b in buttonList) b.Controls.Clear();
        for (int i = 0; i < bindings.Axes.Count; i++)
        {
            var binding = bindings.Axes[i];
            var a = Axis(binding.Name);
            a.Bindings.Add(i);
            if (binding.Source is AxisSource.MouseX or AxisSource.MouseY) a.FromMouse = true;
        }
        foreach (var binding in bindings.Buttons) Button(binding.Name).Controls.Add(binding.Control);
        bindingValues = new float[bindings.Axes.Count];
    }

    private VirtualButtonState Button(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!buttons.TryGetValue(name, out var b))
        {
            buttons[name] = b = new VirtualButtonState(name);
            buttonList.Add(b);
        }
        return b;
    }

    private VirtualAxisState Axis(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!axes.TryGetValue(name, out var a))
        {
            axes[name] = a = new VirtualAxisState(name);
            axisList.Add(a);
        }
        return a;
    }
}
