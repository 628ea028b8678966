namespace Skirmish.Client.Tests;

/// <summary>What a screenshot of a game scene has that a blank or broken frame has not.</summary>
internal static class ScreenChecks
{
    /// <summary>Many colours, and both dark and bright areas (lit and unlit).</summary>
    public static void ShowsAScene(PngImage img)
    {
        ShowsManyColours(img);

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

    /// <summary>Many colours: a rendered scene, not a blank or single-colour frame.</summary>
    public static void ShowsManyColours(PngImage img)
    {
        var colours = new HashSet<int>();
        for (int y = 0; y < img.Height; y += 7)
            for (int x = 0; x < img.Width; x += 7)
            {
                var (r, g, b) = img[x, y];
                colours.Add((r >> 3) << 10 | (g >> 3) << 5 | (b >> 3));
            }
        Assert.True(colours.Count > 200, $"only {colours.Count} colours: the frame looks empty");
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

    /// <summary>
    /// The client's view toward another player, saved once with their soldier and once with it hidden:
    /// in the soldier's place and in its name label's place the two differ, and the label has its light text.
    /// </summary>
    public static void ShowsPlayer(string output, string shot, string other)
    {
        var line = output.Split('\n').FirstOrDefault(l => l.Contains($"Skirmish smoke: {other} in view")) ?? throw new Xunit.Sdk.XunitException($"no view toward {other} reported\n{output}");
        var n = line[(line.IndexOf("soldier", StringComparison.Ordinal) + 7)..].Replace(", label", "").Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray();
        string Near(string tag) => Path.Combine(Path.GetDirectoryName(shot)!, Path.GetFileNameWithoutExtension(shot) + "-" + tag + ".png");
        var with = PngImage.Load(Near("toward"));
        var without = PngImage.Load(Near("bare"));
        try
        {
            var (sx0, sy0, sx1, sy1) = Clip(with, n[0], n[1], n[2], n[3]);
            var (lx0, ly0, lx1, ly1) = Clip(with, n[4], n[5], n[6], n[7]);
            Assert.True(sx1 - sx0 >= 6 && sy1 - sy0 >= 20, $"{other}'s soldier is hardly on screen: {line}");
            int area = (sx1 - sx0) * (sy1 - sy0);
            int soldier = Differing(with, without, sx0, sy0, sx1, sy1);
            Assert.True(soldier > area / 10, $"{other}'s soldier: {soldier} of {area} pixels differ from the view without them ({line})");
            int label = Differing(with, without, lx0, ly0, lx1, ly1);
            int light = WhitePixels(with, lx0, ly0, lx1, ly1) - WhitePixels(without, lx0, ly0, lx1, ly1);
            Assert.True(label > 30 && light > 12, $"{other}'s name label: {label} pixels differ, {light} more light ones ({line})");
        }
        finally
        {
            File.Delete(Near("toward"));
            File.Delete(Near("bare"));
        }
    }

    private static (int, int, int, int) Clip(PngImage img, int x0, int y0, int x1, int y1) =>
        (Math.Clamp(x0, 0, img.Width), Math.Clamp(y0, 0, img.Height), Math.Clamp(x1, 0, img.Width), Math.Clamp(y1, 0, img.Height));

    private static int Differing(PngImage a, PngImage b, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var (r1, g1, b1) = a[x, y];
                var (r2, g2, b2) = b[x, y];
                if (Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2) > 36) n++;
            }
        return n;
    }
}
