using System.Numerics;
using Raylib_cs;
using Skirmish.Engine.UI;

namespace Skirmish.Client.Ui;

/// <summary>
/// The UI fonts: DejaVu Sans (regular, bold, oblique, bold oblique) from the "fonts" folder beside
/// the program (the player archives carry them) or from the system, else raylib's built-in font. It is also the text measurer, so layout matches what is drawn.
/// </summary>
public sealed unsafe class FontSet : ITextMeasurer, IDisposable
{
    private const int AtlasSize = 48;
    private static readonly string[] Folders =
        [Path.Combine(AppContext.BaseDirectory, "fonts"), "/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/TTF", "/usr/share/fonts/dejavu"];
    private readonly Font[] fonts = new Font[4];
    private readonly bool[] owned = new bool[4];

    public FontSet()
    {
        string[] files = ["DejaVuSans.ttf", "DejaVuSans-Bold.ttf", "DejaVuSans-Oblique.ttf", "DejaVuSans-BoldOblique.ttf"];
        int[] codepoints = FontGlyphs.Codepoints.ToArray();
        var fallback = Raylib.GetFontDefault();
        for (int i = 0; i < 4; i++)
        {
            var path = Folders.Select(f => Path.Combine(f, files[i])).FirstOrDefault(File.Exists);
            if (path is null && i > 0) { fonts[i] = fonts[i & 1] ; continue; }
            if (path is not null)
            {
                var f = Raylib.LoadFontEx(path, AtlasSize, codepoints, codepoints.Length);
                if (f.GlyphCount > 0)
                {
                    Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
                    fonts[i] = f;
                    owned[i] = true;
                    continue;
                }
            }
            fonts[i] = fallback;
        }
        IsTrueType = owned[0];
    }

    public bool IsTrueType { get; }

    public Font Get(bool bold, bool italic) => fonts[(bold ? 1 : 0) + (italic ? 2 : 0)];

    /// <summary>Letter spacing raylib adds between glyphs, in pixels at a given size.</summary>
    public static float Spacing(float fontSize) => fontSize / 24f;

    public Vector2 Measure(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        var font = Get(bold, false);
        // Empty text would otherwise count minus one gap of spacing, and a zero base size would
        // divide by zero.
        if (text.IsEmpty || font.BaseSize == 0) return new Vector2(0, fontSize);
        float scale = fontSize / font.BaseSize, width = 0f;
        int glyphs = 0;
        foreach (char ch in text)
        {
            int idx = Raylib.GetGlyphIndex(font, ch);
            float adv = font.Glyphs[idx].AdvanceX;
            width += adv != 0 ? adv : font.Recs[idx].Width;
            glyphs++;
        }
        // Spacing goes between glyphs only: three glyphs of advance 20 in a 48 pixel font at size
        // 24 give 60 * 0.5 + 2 * 1 = 32.
        return new Vector2(width * scale + (glyphs - 1) * Spacing(fontSize), fontSize);
    }

    public void Dispose()
    {
        var seen = new HashSet<uint>();
        for (int i = 0; i < 4; i++)
            if (owned[i] && seen.Add(fonts[i].Texture.Id)) Raylib.UnloadFont(fonts[i]);
    }
}
