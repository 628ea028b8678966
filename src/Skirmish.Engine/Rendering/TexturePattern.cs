namespace Skirmish.Engine.Rendering;

/// <summary>The procedural textures a material can ask the renderer to generate.</summary>
public enum TexturePattern
{
    None,
    Checker,
    Noise,
    Stripes,
    Bricks,
    /// <summary>A building facade: rows of windows, some lit (they glow at night).</summary>
    Windows,
}
