using System.Globalization;
using System.Text;
using Skirmish.Engine.Mathematics;

namespace Skirmish.Engine.UI;

/// <summary>
/// Parses the rich-text tags <c>&lt;color=name&gt;</c>, <c>&lt;color=#rrggbb[aa]&gt;</c>, <c>&lt;b&gt;</c>,
/// <c>&lt;i&gt;</c>, <c>&lt;size=n&gt;</c> and <c>&lt;noparse&gt;</c> with their closing tags.
/// </summary>
/// <remarks>
/// Never throws. Anything that is not a well-formed known tag (unknown names, bad values, a closing
/// tag with nothing open) is kept as literal text; a tag left open styles the rest of the text.
/// Text from players goes through <see cref="Escape"/> so their "&lt;" never starts a tag.
/// </remarks>
public static class RichText
{
    public const float MinSize = 1f;
    public const float MaxSize = 400f;
    private const int MaxDepth = 32;
    private const int MaxTagLength = 32;
    private const string NoParseOpen = "<noparse>";
    private const string NoParseClose = "</noparse>";

    /// <summary>
    /// Parses <paramref name="source"/> into its text without tags (<paramref name="plain"/>) and
    /// styled runs over it. Returns the plain text.
    /// </summary>
    public static string Parse(string? source, Color baseColor, float baseSize, bool baseBold, bool baseItalic, List<TextRun> runs)
    {
        runs.Clear();
        if (string.IsNullOrEmpty(source)) return "";
        if (!source.Contains('<'))
        {
            // No tags: the string is its own plain text, so a label that changes often builds nothing.
            runs.Add(new TextRun(0, source.Length, baseColor, baseSize, baseBold, baseItalic));
            return source;
        }
        var plain = new StringBuilder(source.Length);
        Span<Color> colors = stackalloc Color[MaxDepth];
        Span<float> sizes = stackalloc float[MaxDepth];
        int colorDepth = 0, sizeDepth = 0, bold = 0, italic = 0;
        int runStart = 0;
        bool noParse = false;

        Color CurrentColor(Span<Color> c, int d) => d > 0 ? c[d - 1] : baseColor;

        void Flush(Span<Color> c, Span<float> s)
        {
            if (plain.Length > runStart)
                runs.Add(new TextRun(runStart, plain.Length - runStart, CurrentColor(c, colorDepth),
                    sizeDepth > 0 ? s[sizeDepth - 1] : baseSize, baseBold || bold > 0, baseItalic || italic > 0));
            runStart = plain.Length;
        }

        int i = 0;
        while (i < source.Length)
        {
            char ch = source[i];
            if (ch != '<')
            {
                plain.Append(ch);
                i++;
                continue;
            }
            if (noParse)
            {
                if (string.CompareOrdinal(source, i, NoParseClose, 0, NoParseClose.Length) == 0
                    || source.AsSpan(i).StartsWith(NoParseClose, StringComparison.OrdinalIgnoreCase))
                {
                    noParse = false;
                    i += NoParseClose.Length;
                }
                else
                {
                    plain.Append(ch);
                    i++;
                }
                continue;
            }

            int end = source.IndexOf('>', i + 1);
            if (end < 0 || end - i - 1 > MaxTagLength)
            {
                plain.Append(ch);
                i++;
                continue;
            }
            var tag = source.AsSpan(i + 1, end - i - 1);
            bool handled = true;
            if (tag.Equals("noparse", StringComparison.OrdinalIgnoreCase)) noParse = true;
            else if (tag.Equals("b", StringComparison.OrdinalIgnoreCase)) { Flush(colors, sizes); bold++; }
            else if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase))
            {
                if (bold > 0) { Flush(colors, sizes); bold--; } else handled = false;
            }
            else if (tag.Equals("i", StringComparison.OrdinalIgnoreCase)) { Flush(colors, sizes); italic++; }
            else if (tag.Equals("/i", StringComparison.OrdinalIgnoreCase))
            {
                if (italic > 0) { Flush(colors, sizes); italic--; } else handled = false;
            }
            else if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
            {
                if (colorDepth > 0) { Flush(colors, sizes); colorDepth--; } else handled = false;
            }
            else if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase))
            {
                if (sizeDepth > 0) { Flush(colors, sizes); sizeDepth--; } else handled = false;
            }
            else if (TryValue(tag, "color", out var colorText) && colorDepth < MaxDepth && TryColor(colorText, out var c))
            {
                Flush(colors, sizes);
                colors[colorDepth++] = c;
            }
            else if (TryValue(tag, "size", out var sizeText) && sizeDepth < MaxDepth
                     && float.TryParse(sizeText, NumberStyles.Float, CultureInfo.InvariantCulture, out float size) && float.IsFinite(size))
            {
                Flush(colors, sizes);
                sizes[sizeDepth++] = Math.Clamp(size, MinSize, MaxSize);
            }
            else handled = false;

            if (!handled)
            {
                plain.Append(ch);
                i++;
                continue;
            }
            i = end + 1;
        }
        Flush(colors, sizes);
        return plain.ToString();
    }

    /// <summary>Makes <paramref name="text"/> show literally inside rich text: no "&lt;" in it can open a tag.</summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text) || !text.Contains('<')) return text ?? "";
        return text.Replace("<", "<noparse><</noparse>", StringComparison.Ordinal);
    }

    /// <summary>The text without its tags, as it would be drawn.</summary>
    public static string Strip(string? source)
    {
        var runs = new List<TextRun>();
        return Parse(source, Color.white, 1f, false, false, runs);
    }

    private static bool TryValue(ReadOnlySpan<char> tag, string name, out ReadOnlySpan<char> value)
    {
        value = default;
        if (tag.Length <= name.Length + 1 || !tag.StartsWith(name, StringComparison.OrdinalIgnoreCase) || tag[name.Length] != '=') return false;
        value = tag[(name.Length + 1)..].Trim();
        if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0]) value = value[1..^1];
        return value.Length > 0;
    }

    private static bool TryColor(ReadOnlySpan<char> text, out Color color)
    {
        string s = text.ToString();
        return s[0] == '#' ? Color.TryParseHex(s, out color) : Color.TryParseName(s, out color);
    }
}
