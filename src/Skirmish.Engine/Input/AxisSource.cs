namespace Skirmish.Engine.Input;

public enum AxisSource
{
    /// <summary>A negative and a positive key, ramped by sensitivity and gravity.</summary>
    Keys,
    /// <summary>Horizontal mouse motion, right positive.</summary>
    MouseX,
    /// <summary>Vertical mouse motion, up positive.</summary>
    MouseY,
    /// <summary>Wheel motion, away from the user positive.</summary>
    Wheel,
    /// <summary>
    /// A gamepad axis as a position: the stick's tilt or the trigger's pull after the dead zone, minus
    /// the negative axis if one is named (a pair of triggers as one axis).
    /// </summary>
    GamepadAxis,
    /// <summary>
    /// A stick as a rate, for looking: the tilt after the dead zone, curved for fine aim, times the
    /// sensitivity and the frame time, so the axis reads like mouse motion of that frame.
    /// </summary>
    GamepadLook,
}
