namespace Skirmish.Engine.UI;

/// <summary>
/// The characters the UI font atlas holds: the client loads exactly these, and the layout checks
/// test drawn text against them, so a character outside the set shows up as a failing test rather
/// than as "?" on screen.
/// </summary>
public static class FontGlyphs
{
    // Printable ASCII, Latin-1, and the few symbols the interface draws (bullet, ellipsis, arrows, check mark).
    private static readonly int[] Extras = [0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x25B2, 0x25BC, 0x2713];

    /// <summary>Every code point in the atlas, in the order the client loads them.</summary>
    public static IReadOnlyList<int> Codepoints { get; } =
        Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).Concat(Extras).ToArray();

    private static readonly HashSet<int> Set = new(Codepoints);

    /// <summary>Whether the atlas can draw <paramref name="c"/>; line breaks and tabs are layout, not glyphs.</summary>
    public static bool Has(char c) => c is '\n' or '\r' or '\t' || Set.Contains(c);

    /// <summary>The first character of <paramref name="text"/> the atlas cannot draw, or null.</summary>
    public static char? FirstMissing(ReadOnlySpan<char> text)
    {
        foreach (char c in text)
            if (!Has(c)) return c;
        return null;
    }
}
