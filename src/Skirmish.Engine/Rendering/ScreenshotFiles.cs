using System.Globalization;

namespace Skirmish.Engine.Rendering;

/// <summary>Numbered screenshot names ("SceenGrab07.png") that never reuse a number already in the folder.</summary>
public static class ScreenshotFiles
{
    public static string Name(string stem, int index) => stem + index.ToString("00", CultureInfo.InvariantCulture) + ".png";

    /// <summary>One more than the highest number of a "<paramref name="stem"/>NN.png" file in <paramref name="folder"/>; 0 when there is none or the folder cannot be read.</summary>
    public static int NextIndex(string? folder, string stem)
    {
        if (string.IsNullOrEmpty(folder)) return 0;
        int next = 0;
        try
        {
            if (!Directory.Exists(folder)) return 0;
            foreach (var path in Directory.EnumerateFiles(folder, stem + "*.png"))
            {
                var name = Path.GetFileNameWithoutExtension(path);
                var digits = name.AsSpan(stem.Length);
                if (digits.Length is 0 or > 9 || !name.StartsWith(stem, StringComparison.Ordinal)) continue;
                bool allDigits = true;
                foreach (char c in digits) allDigits &= c is >= '0' and <= '9';
                if (allDigits && int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n < int.MaxValue)
                    next = Math.Max(next, n + 1);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return next;
    }
}
