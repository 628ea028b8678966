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

    /// <summary>Every binding of the named button.</summary>
    public IEnumerable<InputControl> ControlsOf(string button)
    {
        foreach (var b in Buttons)
            if (b.Name == button) yield return b.Control;
    }

    /// <summary>The keyboard-and-mouse layout players expect.</summary>
    public static InputBindings CreateDefault() => new InputBindings()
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
        .AddButton("ReplayFast", Key.LeftShift);

    /// <summary>One line per binding, for help text and documentation.</summary>
    public IEnumerable<string> Describe()
    {
        foreach (var a in Axes) yield return a.ToString();
        foreach (var b in Buttons) yield return b.ToString();
    }
}
