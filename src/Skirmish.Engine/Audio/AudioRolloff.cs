namespace Skirmish.Engine.Audio;

/// <summary>How a 3D source fades with distance between its min and max distance.</summary>
public enum AudioRolloff
{
    /// <summary>minDistance / distance: natural, still faintly heard at max distance.</summary>
    Logarithmic,
    /// <summary>Straight down to silence at max distance.</summary>
    Linear,
}
