using System.Numerics;
using Raylib_cs;
using Skirmish.Engine.Scene;
using Palette = Skirmish.Game.Content.Ui.Palette;

namespace Skirmish.Client.Ui;

/// <summary>
/// Draws the loading screen: a night sky over the map's silhouette (streets for the city, pines for
/// the forest), the map's name, the step under way above a bar that follows the load, and a hint.
/// It draws only while a load is under way, so it allocates freely.
/// </summary>
internal sealed class LoadingScreen(FontSet fonts)
{
    private static readonly Color SkyTop = new(8, 11, 24, 255);
    private static readonly Color SkyLow = new(30, 26, 44, 255);
    private static readonly Color Silhouette = new(5, 6, 11, 255);
    private static readonly Color Window = new(250, 205, 120, 255);
    private static readonly Color BarBack = new(255, 255, 255, 28);

    public void Draw(SceneLoading loading, int w, int h)
    {
        float s = MathF.Min(w / 1280f, h / 720f);
        Raylib.DrawRectangleGradientV(0, 0, w, h, SkyTop, SkyLow);
        DrawStars(w, h);
        if (loading.Title.Contains("Forest", StringComparison.OrdinalIgnoreCase)) DrawForest(w, h, s);
        else DrawCity(w, h, s);
        // A shade under the text keeps it readable over the silhouette.
        Raylib.DrawRectangleGradientV(0, (int)(h * 0.50f), w, (int)(h * 0.50f) + 1, new Color(0, 0, 0, 0), new Color(0, 0, 0, 200));

        float left = w * 0.08f, right = w * 0.92f;
        var accent = ToRaylib(Palette.Accent);
        var text = ToRaylib(Palette.Text);
        var dim = ToRaylib(Palette.TextDim);
        Text("LOADING", new Vector2(left, h * 0.56f), 22 * s, accent, bold: true);
        Text(loading.Title.Length > 0 ? loading.Title.ToUpperInvariant() : "JOINING THE ROOM", new Vector2(left, h * 0.60f), 72 * s, text, bold: true);

        float barY = h * 0.80f, barH = MathF.Max(6f, 12f * s);
        Text(loading.Step, new Vector2(left, barY - 30 * s), 20 * s, dim, bold: false);
        string percent = $"{(int)MathF.Floor(loading.Fraction * 100f)} %";
        var size = fonts.Measure(percent, 20 * s, true);
        Text(percent, new Vector2(right - size.X, barY - 30 * s), 20 * s, text, bold: true);
        var bar = new Rectangle(left, barY, right - left, barH);
        Raylib.DrawRectangleRounded(bar, 1f, 8, BarBack);
        if (loading.Fraction > 0f)
            Raylib.DrawRectangleRounded(new Rectangle(left, barY, MathF.Max(barH, (right - left) * loading.Fraction), barH), 1f, 8, accent);

        if (loading.Hint.Length > 0)
        {
            float y = h * 0.89f;
            Text("TIP", new Vector2(left, y), 20 * s, accent, bold: true);
            Text(loading.Hint, new Vector2(left + 52 * s, y), 20 * s, text, bold: false);
        }
    }

    private void Text(string value, Vector2 at, float size, Color color, bool bold) =>
        Raylib.DrawTextEx(fonts.Get(bold, false), value, new Vector2(MathF.Round(at.X), MathF.Round(at.Y)), size, FontSet.Spacing(size), color);

    private static void DrawStars(int w, int h)
    {
        // A fixed scatter, the same every frame and every load.
        uint seed = 0x9E3779B9;
        for (int i = 0; i < 140; i++)
        {
            seed = seed * 1664525 + 1013904223;
            float x = (seed >> 8) % 10000 / 10000f * w;
            seed = seed * 1664525 + 1013904223;
            float y = (seed >> 8) % 10000 / 10000f * h * 0.55f;
            byte a = (byte)(60 + (seed >> 4) % 150);
            Raylib.DrawPixelV(new Vector2(x, y), new Color((byte)230, (byte)235, (byte)255, a));
        }
    }

    private static void DrawCity(int w, int h, float s)
    {
        uint seed = 12345;
        float x = 0f;
        while (x < w)
        {
            seed = seed * 1664525 + 1013904223;
            float bw = (70 + (seed >> 10) % 110) * s;
            float bh = h * (0.18f + (seed >> 16) % 100 / 100f * 0.32f);
            float top = h - bh;
            Raylib.DrawRectangleV(new Vector2(x, top), new Vector2(bw - 4 * s, bh), Silhouette);
            // Lit windows in a grid, some dark.
            float cell = 14 * s;
            for (float wy = top + 10 * s; wy < h - 10 * s; wy += cell)
            for (float wx = x + 8 * s; wx < x + bw - 14 * s; wx += cell)
            {
                seed = seed * 1664525 + 1013904223;
                if ((seed >> 24) % 5 != 0) continue;
                byte a = (byte)(90 + (seed >> 8) % 120);
                Raylib.DrawRectangleV(new Vector2(wx, wy), new Vector2(6 * s, 7 * s), new Color(Window.R, Window.G, Window.B, a));
            }
            x += bw;
        }
    }

    private static void DrawForest(int w, int h, float s)
    {
        uint seed = 777;
        Raylib.DrawRectangle(0, (int)(h * 0.86f), w, h, Silhouette);
        for (int layer = 0; layer < 2; layer++)
        {
            var tone = layer == 0 ? new Color(14, 20, 26, 255) : Silhouette;
            float x = -20 * s;
            while (x < w + 40 * s)
            {
                seed = seed * 1664525 + 1013904223;
                float tw = (46 + (seed >> 10) % 40) * s * (layer == 0 ? 0.8f : 1f);
                float th = h * (layer == 0 ? 0.30f : 0.40f) * (0.7f + (seed >> 16) % 100 / 250f);
                float baseY = h * (layer == 0 ? 0.88f : 0.95f);
                Raylib.DrawTriangle(new Vector2(x + tw / 2, baseY - th), new Vector2(x, baseY), new Vector2(x + tw, baseY), tone);
                x += tw * 0.6f;
            }
        }
    }

    private static Color ToRaylib(Skirmish.Engine.Mathematics.Color c) => Rendering.GlFrame.ToRaylib(c);
}
