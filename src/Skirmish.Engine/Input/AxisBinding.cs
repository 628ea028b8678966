namespace Skirmish.Engine.Input;

/// <summary>
/// One source of a named axis. Several bindings may share a name (WASD and the arrows); the axis
/// reads the one with the largest magnitude.
/// </summary>
/// <param name="Sensitivity">Keys: units per second towards the target. Mouse: axis units per pixel. Gamepad: a factor on the
/// tilt; for look, axis units per second at full tilt.</param>
/// <param name="Gravity">Keys: units per second back to 0 when no key is held.</param>
/// <param name="Snap">Keys: pressing the opposite direction jumps through 0 instead of ramping across it.</param>
/// <param name="NegativeControl">Keys: a control that stands in for <paramref name="Negative"/>, so a direction may be a mouse button.</param>
/// <param name="PositiveControl">Keys: the same for <paramref name="Positive"/>.</param>
/// <param name="PadAxis">Gamepad sources: the axis read.</param>
/// <param name="PadNegativeAxis">Gamepad axis source: an axis subtracted from <paramref name="PadAxis"/> (left trigger against right).</param>
public sealed record AxisBinding(
    string Name,
    AxisSource Source,
    Key Negative = Key.None,
    Key Positive = Key.None,
    float Sensitivity = 3f,
    float Gravity = 3f,
    bool Snap = true,
    bool Invert = false,
    InputControl? NegativeControl = null,
    InputControl? PositiveControl = null,
    GamepadAxis PadAxis = GamepadAxis.None,
    GamepadAxis PadNegativeAxis = GamepadAxis.None)
{
    public bool IsGamepad => Source is AxisSource.GamepadAxis or AxisSource.GamepadLook;

    public InputControl NegativeInput => NegativeControl ?? InputControl.Of(Negative);
    public InputControl PositiveInput => PositiveControl ?? InputControl.Of(Positive);

    public override string ToString() => Source switch
    {
        AxisSource.Keys => $"{Name}: {NegativeInput} / {PositiveInput}",
        AxisSource.MouseX => $"{Name}: mouse left / right",
        AxisSource.MouseY => $"{Name}: mouse down / up",
        AxisSource.GamepadAxis when PadNegativeAxis != GamepadAxis.None => $"{Name}: gamepad {PadNegativeAxis} / {PadAxis}",
        AxisSource.GamepadAxis or AxisSource.GamepadLook => $"{Name}: gamepad {PadAxis}",
        _ => $"{Name}: mouse wheel",
    };
}
