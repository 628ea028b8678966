namespace Skirmish.Engine.Input;

/// <summary>The per-name state behind an axis: bound sources with their ramp, and the touch value.</summary>
internal sealed class VirtualAxisState(string name)
{
    public readonly string Name = name;
    public readonly List<int> Bindings = new();

    /// <summary>Smoothed and raw values from the bound keys and mouse.</summary>
    public float Device, DeviceRaw;

    /// <summary>From the bound gamepad axes, kept apart from the mouse so the look gate leaves the stick alone.</summary>
    public float Pad;

    /// <summary>Mouse-sourced part only, so the look axes can be gated on their own.</summary>
    public bool FromMouse;

    /// <summary>Value set by touch controls or game code; kept until set again.</summary>
    public float Virtual;
}
