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
}
