namespace Skirmish.Engine.Input;

/// <summary>
/// A source of raw input (the desktop window, or a script in tests). Called once per frame at the
/// start of the input phase, after <see cref="InputFrame.BeginFrame"/> has cleared last frame's events.
/// </summary>
public interface IInputDevice
{
    /// <summary>Writes the device state of this frame into <paramref name="frame"/>.</summary>
    void Poll(InputFrame frame);
}
