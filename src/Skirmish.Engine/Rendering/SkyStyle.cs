namespace Skirmish.Engine.Rendering;

public enum SkyStyle
{
    /// <summary>A bright gradient with a sun glow.</summary>
    Day,
    /// <summary>A dark gradient with stars and a moon.</summary>
    Night,
}
