namespace Skirmish.Engine.Input;

/// <summary>The per-name state behind a button: bound controls, touch holds and this frame's edges.</summary>
internal sealed class VirtualButtonState(string name)
{
    public readonly string Name = name;
    public readonly List<InputControl> Controls = new();

    // From the bound keys and mouse buttons.
    public bool DeviceHeld, DevicePrev;

    // From touch controls and game code: a hold count, so two on-screen buttons may feed one name.
    public int VirtualHolds;
    public bool PressedSinceFrame, ReleasedSinceFrame;

    // Device and virtual holds together, as the virtual-input facade reports them.
    public bool Held, Prev, Down, Up;
}
