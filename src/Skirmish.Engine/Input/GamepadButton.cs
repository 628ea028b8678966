namespace Skirmish.Engine.Input;

/// <summary>
/// The engine's gamepad buttons, named after the common layout (A at the bottom of the right face).
/// The triggers are buttons too, held while pressed past <see cref="InputSystem.TriggerThreshold"/>;
/// <see cref="Count"/> sizes the per-button arrays, so new buttons go before it.
/// </summary>
public enum GamepadButton
{
    None = 0,
    A, B, X, Y,
    LeftBumper, RightBumper,
    LeftTrigger, RightTrigger,
    Back, Start,
    LeftStick, RightStick,
    DPadUp, DPadDown, DPadLeft, DPadRight,
    Count,
}
