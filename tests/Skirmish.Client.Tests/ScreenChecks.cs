namespace Skirmish.Client.Tests;

/// <summary>What a screenshot of a game scene has that a blank or broken frame has not.</summary>
internal static class ScreenChecks
{
    /// <summary>Many colours, and both dark and bright areas (lit and unlit).</summary>
    public static void ShowsAScene(PngImage img)
    {
        var colours = new HashSet<int>();
        for (int y = 0; y < img.Height; y += 7)
            for (int x = 0; x < img.Width; x += 7)
            {
                var (r, g, b) = img[x, y];
                colours.Add((r >> 3) << 10 | (g >> 3) << 5 | (b >> 3));
            }
        Assert.True(colours.Count > 200, $"only {colours.Count} colours: the frame looks empty");

        int dark = 0, bright = 0, total = 0;
        for (int y = 0; y < img.Height; y += 4)
            for (int x = 0; x < img.Width; x += 4)
            {
                float l = img.Luma(x, y);
                if (l < 40) dark++;
                if (l > 170) bright++;
                total++;
            }
        Assert.True(dark > total / 20, $"hardly any dark pixels ({dark}/{total})");
        Assert.True(bright > total / 100, $"hardly any bright pixels ({bright}/{total})");
    }

    /// <summary>Near-white pixels in a box: glyphs of a label.</summary>
    public static int WhitePixels(PngImage img, int x0, int y0, int x1, int y1)
    {
        int white = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var (r, g, b) = img[x, y];
                if (r > 200 && g > 200 && b > 200) white++;
            }
        return white;
    }
}
