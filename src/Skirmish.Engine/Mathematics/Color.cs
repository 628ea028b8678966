/*
 * Holds a colour as four floats and offers blending, scaling and two text parsers. Only the blend
 * factor of Lerp is clamped, not the components, so scaling by more than 1 can push them past 1.
 * Both parsers signal failure by returning false, but leave different colours behind: white from
 * the hex parser, clear from the name parser.
 */
using System.Globalization;

namespace Skirmish.Engine.Mathematics;

/// <summary>A linear RGBA colour with components in [0, 1].</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color white = new(1f, 1f, 1f);
    public static readonly Color black = new(0f, 0f, 0f);
    public static readonly Color red = new(1f, 0f, 0f);
    public static readonly Color green = new(0f, 1f, 0f);
    public static readonly Color blue = new(0f, 0f, 1f);
    public static readonly Color yellow = new(1f, 0.92f, 0.016f);
    public static readonly Color cyan = new(0f, 1f, 1f);
    public static readonly Color magenta = new(1f, 0f, 1f);
    public static readonly Color gray = new(0.5f, 0.5f, 0.5f);
    /// <summary>
    /// Static fields are initialised in textual order, so this must stay below gray; placed above
    /// it, it would copy a colour whose components are all 0.
    /// </summary>
    public static readonly Color grey = gray;
    public static readonly Color clear = new(0f, 0f, 0f, 0f);
    public static readonly Color orange = new(1f, 0.5f, 0f);

    public Color WithAlpha(float alpha) => this with { a = alpha };

    public static Color Lerp(Color x, Color y, float t)
    {
        t = Mathf.Clamp01(t);
        return new Color(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    /// <summary>
    /// Alpha is scaled along with the other channels; follow with WithAlpha where opacity has to
    /// stay as it was.
    /// </summary>
    public static Color operator *(Color c, float k) => new(c.r * k, c.g * k, c.b * k, c.a * k);
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);

    /// <summary>From 8-bit channels.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#rrggbb" or "#rrggbbaa"; false for anything else.</summary>
    public static bool TryParseHex(string? text, out Color color)
    {
        color = white;
        if (text is null || text.Length is not (7 or 9) || text[0] != '#') return false;
        // This number style permits no sign, white space or "0x" prefix, so every character after
        // the '#' has to be a hex digit.
        if (!uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
        // Six digits fill only the low 24 bits, so they move up to make room for an opaque alpha:
        // "#ff8000" parses to 0xFF8000 and becomes 0xFF8000FF, the same layout as the
        // nine-character form.
        if (text.Length == 7) v = (v << 8) | 0xFF;
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>The colour names that rich-text tags accept, beside "#rrggbb".</summary>
    public static bool TryParseName(string? name, out Color color)
    {
        // Some names differ from the constants above: "green" gives bytes 0, 128, 0, while "lime"
        // gives the green constant.
        color = (name ?? "").ToLowerInvariant() switch
        {
            "white" => white, "black" => black, "red" => red, "green" => FromBytes(0, 128, 0), "lime" => green,
            "blue" => blue, "yellow" => FromBytes(255, 255, 0), "cyan" or "aqua" => cyan, "magenta" or "fuchsia" => magenta,
            "gray" or "grey" => FromBytes(128, 128, 128), "orange" => FromBytes(255, 165, 0), "purple" => FromBytes(128, 0, 128),
            "brown" => FromBytes(165, 42, 42), "silver" => FromBytes(192, 192, 192), "maroon" => FromBytes(128, 0, 0),
            "navy" => FromBytes(0, 0, 128), "olive" => FromBytes(128, 128, 0), "teal" => FromBytes(0, 128, 128),
            "lightblue" => FromBytes(173, 216, 230), "darkblue" => FromBytes(0, 0, 160),
            _ => clear,
        };
        // Unknown names also end up as clear, so that result counts as success only when the text
        // really was "clear", in any letter case.
        return color != clear || string.Equals(name, "clear", StringComparison.OrdinalIgnoreCase);
    }
}
