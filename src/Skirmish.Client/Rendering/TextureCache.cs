using System.Runtime.CompilerServices;
using Raylib_cs;
using TexturePattern = Skirmish.Engine.Rendering.TexturePattern;
using Material = Skirmish.Engine.Rendering.Material;
using Texture2D = Raylib_cs.Texture2D;
using EColor = Skirmish.Engine.Mathematics.Color;
using ETexture = Skirmish.Engine.Rendering.Texture2D;

namespace Skirmish.Client.Rendering;

/// <summary>
/// GPU textures: the generated pattern of each distinct material look, code-made textures (again
/// when their version changes), a white texel for plain colours and a soft dot for particles.
/// </summary>
public sealed unsafe class TextureCache : IDisposable
{
    private readonly Dictionary<(TexturePattern, EColor, EColor, int), Texture2D> patterns = new();
    private readonly ConditionalWeakTable<ETexture, Holder> uploaded = new();
    /// <summary>
    /// The weak table lets a source texture be collected, and its entry goes with it; this list
    /// still holds the GPU handle, so Dispose can unload it.
    /// </summary>
    private readonly List<Holder> holders = new();

    private sealed class Holder
    {
        public Texture2D Texture;
        public int Version = -1;
    }

    public TextureCache()
    {
        var white = Raylib.GenImageColor(1, 1, Color.White);
        White = Raylib.LoadTextureFromImage(white);
        Raylib.UnloadImage(white);
        SoftDot = FromPixels(64, 64, (x, y) =>
        {
            // Offsets are taken at pixel centres, -0.98 to 0.98, so the dot is symmetric; alpha is
            // (1 - distance) squared, 0.25 halfway out and 0 in the corners.
            float dx = (x + 0.5f) / 32f - 1f, dy = (y + 0.5f) / 32f - 1f;
            float a = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
            return new EColor(1f, 1f, 1f, a * a);
        });
    }

    public Texture2D White { get; }
    public Texture2D SoftDot { get; }

    /// <summary>The texture for a material, and whether it already holds the material's colours.</summary>
    public Texture2D For(Material m, out bool coloured)
    {
        // False leaves the tint to the caller; a pattern has the material's colours baked in, and
        // tinting it again would apply them twice.
        coloured = false;
        if (m.mainTexture is { } t) return Upload(t);
        if (m.pattern == TexturePattern.None) return White;
        coloured = true;
        var key = (m.pattern, m.color, m.secondaryColor, m.patternSeed);
        if (!patterns.TryGetValue(key, out var tex))
        {
            tex = Generate(m.pattern, m.color, m.secondaryColor, m.patternSeed);
            patterns[key] = tex;
        }
        return tex;
    }

    public Texture2D Upload(ETexture t)
    {
        if (!uploaded.TryGetValue(t, out var h))
        {
            h = new Holder();
            uploaded.Add(t, h);
            holders.Add(h);
        }
        if (h.Version != t.Version)
        {
            // The old handle dies here, so a texture kept from an earlier Upload must not be drawn
            // once the version changes; ask again for each draw.
            if (h.Texture.Id != 0) Raylib.UnloadTexture(h.Texture);
            var px = t.Pixels.ToArray();
            h.Texture = FromPixels(t.width, t.height, (x, y) => px[y * t.width + x]);
            h.Version = t.Version;
        }
        return h.Texture;
    }

    private static Texture2D Generate(TexturePattern p, EColor a, EColor b, int seed)
    {
        // Seed and pattern fix the whole sequence, so a look comes out the same each time. The
        // noise is drawn before the lit flags, so changing its size would also change which
        // windows are lit.
        var rng = new Random(seed * 7919 + (int)p);
        int size = 128;
        float[] noise = new float[size * size];
        for (int i = 0; i < noise.Length; i++) noise[i] = (float)rng.NextDouble();
        bool[] lit = new bool[64];
        for (int i = 0; i < lit.Length; i++) lit[i] = rng.NextDouble() < 0.45;
        EColor Shade(EColor c, float k) => new(c.r * k, c.g * k, c.b * k, c.a);
        EColor Pick(int x, int y)
        {
            float n = noise[y * size + x];
            switch (p)
            {
                case TexturePattern.Checker:
                    return ((x / 16 + y / 16) & 1) == 0 ? Shade(a, 0.95f + 0.1f * n) : Shade(b, 0.95f + 0.1f * n);
                case TexturePattern.Stripes:
                    return (x / 16 & 1) == 0 ? a : b;
                case TexturePattern.Noise:
                {
                    float s = (Smooth(noise, size, x, y, 8) * 0.7f + n * 0.3f);
                    return EColor.Lerp(a, b, s);
                }
                case TexturePattern.Bricks:
                {
                    int row = y / 16;
                    int bx = (x + (row & 1) * 16) % 32;
                    bool mortar = y % 16 < 2 || bx < 2;
                    // One noise value serves a whole brick: at x = 40, y = 32 the row is 2 and the
                    // brick 1, so the entry is 2 * 31 + 1 * 7 = 69.
                    float tone = 0.85f + 0.3f * noise[(row * 31 + (x + (row & 1) * 16) / 32 * 7) % noise.Length];
                    return mortar ? b : Shade(a, tone * (0.92f + 0.08f * n));
                }
                case TexturePattern.Windows:
                {
                    // Four by four windows per tile; lit ones carry alpha 0, which the shader turns into glow.
                    int cx = x / 32, cy = y / 32, lx = x % 32, ly = y % 32;
                    bool glass = lx is >= 7 and < 25 && ly is >= 6 and < 24;
                    if (!glass) return Shade(a, 0.9f + 0.1f * n);
                    // The index runs from 0 to 15. Alpha 0.25 makes the lit shader add 1.05 times
                    // the albedo as glow (0.75 * 1.4).
                    if (lit[cy * 4 + cx]) return new EColor(1f, 0.82f, 0.5f, 0.25f);
                    return Shade(b, 0.8f + 0.2f * (ly / 24f));
                }
                default:
                    return a;
            }
        }
        var tex = FromPixels(size, size, Pick);
        // Trilinear filtering needs the mip levels, so they are made first; it replaces the
        // bilinear filter set by FromPixels.
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        return tex;
    }

    private static float Smooth(float[] noise, int size, int x, int y, int cell)
    {
        int x0 = x / cell * cell, y0 = y / cell * cell;
        float fx = (x - x0) / (float)cell, fy = (y - y0) / (float)cell;
        // The modulo wraps the lattice so that opposite edges meet: at x = 124 with cell 8, x0 is
        // 120, fx is 0.5 and the right neighbour is column 0.
        float N(int px, int py) => noise[(py % size) * size + (px % size)];
        float top = N(x0, y0) + (N(x0 + cell, y0) - N(x0, y0)) * fx;
        float bot = N(x0, y0 + cell) + (N(x0 + cell, y0 + cell) - N(x0, y0 + cell)) * fx;
        return top + (bot - top) * fy;
    }

    private static Texture2D FromPixels(int w, int h, Func<int, int, EColor> pixel)
    {
        var img = Raylib.GenImageColor(w, h, Color.Blank);
        var data = (Color*)img.Data;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                data[y * w + x] = GlFrame.ToRaylib(pixel(x, y));
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    public void Dispose()
    {
        foreach (var t in patterns.Values) Raylib.UnloadTexture(t);
        foreach (var h in holders)
            if (h.Texture.Id != 0) Raylib.UnloadTexture(h.Texture);
        Raylib.UnloadTexture(White);
        Raylib.UnloadTexture(SoftDot);
    }
}
