using Skirmish.Engine.Input;
using RaylibButton = Raylib_cs.GamepadButton;
using RaylibAxis = Raylib_cs.GamepadAxis;

namespace Skirmish.Client.Input;

/// <summary>The engine's pad buttons and axes and the raylib ones they are read from (raylib names the faces by position).</summary>
internal static class GamepadMap
{
    public static readonly (GamepadButton Button, RaylibButton Raylib)[] Buttons =
    [
        (GamepadButton.A, RaylibButton.RightFaceDown), (GamepadButton.B, RaylibButton.RightFaceRight),
        (GamepadButton.X, RaylibButton.RightFaceLeft), (GamepadButton.Y, RaylibButton.RightFaceUp),
        (GamepadButton.LeftBumper, RaylibButton.LeftTrigger1), (GamepadButton.RightBumper, RaylibButton.RightTrigger1),
        (GamepadButton.LeftTrigger, RaylibButton.LeftTrigger2), (GamepadButton.RightTrigger, RaylibButton.RightTrigger2),
        (GamepadButton.Back, RaylibButton.MiddleLeft), (GamepadButton.Start, RaylibButton.MiddleRight),
        (GamepadButton.LeftStick, RaylibButton.LeftThumb), (GamepadButton.RightStick, RaylibButton.RightThumb),
        (GamepadButton.DPadUp, RaylibButton.LeftFaceUp), (GamepadButton.DPadDown, RaylibButton.LeftFaceDown),
        (GamepadButton.DPadLeft, RaylibButton.LeftFaceLeft), (GamepadButton.DPadRight, RaylibButton.LeftFaceRight),
    ];

    /// <summary>Raylib's sticks grow downwards and its triggers run from -1 (released) to 1; ours grow up and run 0 to 1.</summary>
    public static float Convert(GamepadAxis axis, float value) => axis switch
    {
        GamepadAxis.LeftY or GamepadAxis.RightY => -value,
        GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger => (value + 1f) * 0.5f,
        _ => value,
    };

    public static readonly (GamepadAxis Axis, RaylibAxis Raylib)[] Axes =
    [
        (GamepadAxis.LeftX, RaylibAxis.LeftX), (GamepadAxis.LeftY, RaylibAxis.LeftY),
        (GamepadAxis.RightX, RaylibAxis.RightX), (GamepadAxis.RightY, RaylibAxis.RightY),
        (GamepadAxis.LeftTrigger, RaylibAxis.LeftTrigger), (GamepadAxis.RightTrigger, RaylibAxis.RightTrigger),
    ];
}
