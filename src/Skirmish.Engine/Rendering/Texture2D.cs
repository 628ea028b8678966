using Skirmish.Engine.Mathematics;

namespace Skirmish.Engine.Rendering;

/// <summary>
/// A texture made in code: a grid of colours. <see cref="Apply"/> marks it ready; the renderer uploads
/// a texture whose <see cref="Version"/> has changed since it last drew it.
/// </summary>
public sealed class Texture2D
{
    private readonly Color[] pixels;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0 || (long)width * height > 16_777_216)
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture of {width}x{height} is not supported.");
        this.width = width;
        this.height = height;
        pixels = new Color[width * height];
    }

    public int width { get; }
    public int height { get; }

    /// <summary>Bumped by <see cref="Apply"/>; the renderer re-uploads when it changes.</summary>
    public int Version { get; private set; }

    public void SetPixel(int x, int y, Color color) => pixels[y * width + x] = color;
    public Color GetPixel(int x, int y) => pixels[y * width + x];
    public ReadOnlySpan<Color> Pixels => pixels;

    public void Fill(Color color) => Array.Fill(pixels, color);

    /// <summary>Marks the pixels as final, ready to draw.</summary>
    public void Apply() => Version++;
}
