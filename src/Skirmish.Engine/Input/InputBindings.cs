namespace Skirmish.Engine.Input;

/// <summary>
/// The table from physical controls to named axes and buttons. It is plain data so the controls can
/// be listed (README, help screen) and rebound.
/// </summary>
/// <remarks>
/// Choices in <see cref="CreateDefault"/>: "Run" is a plain held button on Left Shift because the
/// game itself flips its run flag on each press, so a press toggles running. "Mouse X"/"Mouse Y"
/// come from mouse motion; the game's look axes take it only while the cursor is locked or while a
/// mouse button that was pressed away from the UI is held (drag to look), see <see cref="InputSystem"/>.
/// Every key the game reads is a button here, so each can be rebound and checked for conflicts:
/// the vehicle door, scope, slow turn, chat, spawn menu, the window keys and the aircraft controls
/// too. The aircraft share keys with walking (Shift, Ctrl, Space, Q), which is no conflict: the
/// avatar is gone while its player sits in a vehicle.
/// </remarks>
public sealed class InputBindings
{
    public const float MousePixelsToAxis = 0.1f;

    /// <summary>Look axis units per second at full stick tilt: about 120° a second of turning, 150° of pitch.</summary>
    public const float PadLookX = 60f, PadLookY = 30f;

    public List<AxisBinding> Axes { get; } = new();
    public List<ButtonBinding> Buttons { get; } = new();

    public InputBindings AddAxis(AxisBinding binding) { Axes.Add(binding); return this; }

    public InputBindings AddButton(string name, InputControl control)
    {
        Buttons.Add(new ButtonBinding(name, control));
        return this;
    }

    public InputBindings AddButton(string name, Key key) => AddButton(name, InputControl.Of(key));
    public InputBindings AddButton(string name, MouseButton button) => AddButton(name, InputControl.Of(button));
    public InputBindings AddButton(string name, GamepadButton button) => AddButton(name, InputControl.Of(button));

    /// <summary>Every binding of the named button.</summary>
    public IEnumerable<InputControl> ControlsOf(string button)
    {
        foreach (var b in Buttons)
            if (b.Name == button) yield return b.Control;
    }

    /// <summary>The keyboard-and-mouse layout players expect, and the gamepad's beside it.</summary>
    public static InputBindings CreateDefault() => AddGamepad(new InputBindings()
        .AddAxis(new AxisBinding("Horizontal", AxisSource.Keys, Key.A, Key.D))
        .AddAxis(new AxisBinding("Horizontal", AxisSource.Keys, Key.Left, Key.Right))
        .AddAxis(new AxisBinding("Vertical", AxisSource.Keys, Key.S, Key.W))
        .AddAxis(new AxisBinding("Vertical", AxisSource.Keys, Key.Down, Key.Up))
        .AddAxis(new AxisBinding("Mouse X", AxisSource.MouseX, Sensitivity: MousePixelsToAxis))
        .AddAxis(new AxisBinding("Mouse Y", AxisSource.MouseY, Sensitivity: MousePixelsToAxis))
        .AddAxis(new AxisBinding("Mouse ScrollWheel", AxisSource.Wheel, Sensitivity: 0.1f))
        .AddButton("Fire", MouseButton.Left)
        .AddButton("Aim", MouseButton.Right)
        .AddButton("Jump", Key.Space)
        .AddButton("Run", Key.LeftShift)
        .AddButton("Sit", Key.LeftControl)
        .AddButton("Reload", Key.R)
        .AddButton("NextWeapon", Key.Q)
        .AddButton("NextWeapon", InputControl.WheelUp)
        .AddButton("NextWeapon", InputControl.WheelDown)
        .AddButton("Remove", Key.X)
        .AddButton("Score", Key.Tab)
        .AddButton("Pause", Key.Escape)
        .AddButton("Music", Key.M)
        .AddButton("Use", Key.F)
        .AddButton("Scope", Key.V)
        .AddButton("Zoom", Key.B)
        .AddButton("SlowTurn", Key.C)
        .AddButton("SpawnMenu", Key.G)
        .AddButton("Chat", Key.Enter)
        .AddButton("ThrottleUp", Key.LeftShift)
        .AddButton("ThrottleDown", Key.LeftControl)
        .AddButton("YawLeft", Key.Q)
        .AddButton("YawRight", Key.E)
        .AddButton("Climb", Key.Space)
        .AddButton("Descend", Key.LeftControl)
        .AddButton("DebugOverlay", Key.F3)
        .AddButton("Fullscreen", Key.F11)
        .AddButton("Screenshot", Key.F12)
        .AddButton("Submit", Key.Enter)
        .AddButton("Cancel", Key.Escape)
        .AddButton("ReplayPause", Key.Space)
        .AddButton("ReplayStep", Key.Period)
        .AddButton("ReplaySlower", Key.Minus)
        .AddButton("ReplayFaster", Key.Equals)
        .AddButton("ReplayBack", Key.PageUp)
        .AddButton("ReplayAhead", Key.PageDown)
        .AddButton("ReplayCamera", Key.C)
        .AddButton("ReplayUp", Key.E)
        .AddButton("ReplayDown", Key.Q)
        .AddButton("ReplayFast", Key.LeftShift));

    /// <summary>
    /// The pad as shooters lay it out: sticks move and look, triggers aim and fire, A jumps, B
    /// crouches, X reloads, Y gets in and out, the bumpers scope and change weapon. In the vehicles
    /// the triggers are the throttle and brake (car), the throttle (aeroplane, with the bumpers as
    /// rudder) or climb and descend (helicopter). The menus take A to activate and B to go back.
    /// "Throttle" and "Yaw" are pad-only axes the vehicles read beside the movement axes, so on
    /// foot the triggers never walk the soldier.
    /// </summary>
    private static InputBindings AddGamepad(InputBindings t) => t
        .AddAxis(new AxisBinding("Horizontal", AxisSource.GamepadAxis, PadAxis: GamepadAxis.LeftX, Sensitivity: 1f))
        .AddAxis(new AxisBinding("Vertical", AxisSource.GamepadAxis, PadAxis: GamepadAxis.LeftY, Sensitivity: 1f))
        .AddAxis(new AxisBinding("Mouse X", AxisSource.GamepadLook, PadAxis: GamepadAxis.RightX, Sensitivity: PadLookX))
        .AddAxis(new AxisBinding("Mouse Y", AxisSource.GamepadLook, PadAxis: GamepadAxis.RightY, Sensitivity: PadLookY))
        .AddAxis(new AxisBinding("Throttle", AxisSource.GamepadAxis, PadAxis: GamepadAxis.RightTrigger, PadNegativeAxis: GamepadAxis.LeftTrigger, Sensitivity: 1f))
        .AddAxis(new AxisBinding("Yaw", AxisSource.GamepadAxis, PadAxis: GamepadAxis.RightX, Sensitivity: 1f))
        .AddButton("Fire", GamepadButton.RightTrigger)
        .AddButton("Aim", GamepadButton.LeftTrigger)
        .AddButton("Jump", GamepadButton.A)
        .AddButton("Run", GamepadButton.LeftStick)
        .AddButton("Sit", GamepadButton.B)
        .AddButton("Reload", GamepadButton.X)
        .AddButton("NextWeapon", GamepadButton.RightBumper)
        .AddButton("Remove", GamepadButton.DPadDown)
        .AddButton("Score", GamepadButton.Back)
        .AddButton("Pause", GamepadButton.Start)
        .AddButton("Music", GamepadButton.DPadLeft)
        .AddButton("Use", GamepadButton.Y)
        .AddButton("Scope", GamepadButton.LeftBumper)
        .AddButton("Zoom", GamepadButton.RightStick)
        .AddButton("SpawnMenu", GamepadButton.DPadUp)
        .AddButton("ThrottleUp", GamepadButton.RightTrigger)
        .AddButton("ThrottleDown", GamepadButton.LeftTrigger)
        .AddButton("YawLeft", GamepadButton.LeftBumper)
        .AddButton("YawRight", GamepadButton.RightBumper)
        .AddButton("Climb", GamepadButton.RightTrigger)
        .AddButton("Descend", GamepadButton.LeftTrigger)
        .AddButton("Submit", GamepadButton.A)
        .AddButton("Cancel", GamepadButton.B);

    /// <summary>One line per binding, for help text and documentation.</summary>
    public IEnumerable<string> Describe()
    {
        foreach (var a in Axes) yield return a.ToString();
        foreach (var b in Buttons) yield return b.ToString();
    }
}
