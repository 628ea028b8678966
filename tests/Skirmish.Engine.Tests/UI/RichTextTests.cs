/*
 * Checks how RichText turns tagged source into plain text plus styled runs. The first theory cuts
 * the plain text by each run's Start and Length and compares the pieces, with their styles spelled
 * out by Style, to the expected strings. The other tests feed in escaped input and deeply nested
 * tags. Where Parse is called directly, the base style is white, size 14, neither bold nor italic.
 */
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.UI;

namespace Skirmish.Engine.Tests.UI;

public sealed class RichTextTests
{
    // Runs written as "text|style" where style lists b, i, a colour name or #hex, and s<size>.
    [Theory]
    [InlineData("plain", "plain", "plain|")]
    [InlineData("<color=red>Bob</color> killed Ann", "Bob killed Ann", "Bob|red", " killed Ann|")]
    [InlineData("<color=#00ff00>go</color>", "go", "go|#00ff00")]
    [InlineData("<color=\"yellow\">q</color>", "q", "q|yellow")]
    [InlineData("<b>x<i>y</i></b>z", "xyz", "x|b", "y|b i", "z|")]
    [InlineData("<size=30>big</size>n", "bign", "big|s30", "n|")]
    [InlineData("<b>open to the end", "open to the end", "open to the end|b")]
    [InlineData("a<u>b</u>", "a<u>b</u>", "a<u>b</u>|")]
    [InlineData("</b>x", "</b>x", "</b>x|")]
    [InlineData("<color=nocolour>x</color>", "<color=nocolour>x</color>", "<color=nocolour>x</color>|")]
    [InlineData("<size=big>x", "<size=big>x", "<size=big>x|")]
    [InlineData("1 < 2 > 0", "1 < 2 > 0", "1 < 2 > 0|")]
    [InlineData("trailing <", "trailing <", "trailing <|")]
    [InlineData("<color=red><b>x</color>y", "xy", "x|b red", "y|b")]
    [InlineData("<size=99999>h", "h", "h|s400")]
    [InlineData("", "")]
    public void Tags_style_runs_and_anything_malformed_stays_literal(string source, string plain, params string[] runs)
    {
        var list = new List<TextRun>();
        var text = RichText.Parse(source, Color.white, 14f, false, false, list);
        Assert.Equal(plain, text);
        // Run offsets index the plain text, not the source: in "xyz" the bold italic y starts at
        // 1, whatever tags stood before it. The empty source passes no run strings, so it expects
        // no runs.
        Assert.Equal(runs, list.Select(r => $"{text.Substring(r.Start, r.Length)}|{Style(r)}").ToArray());
    }

    /// <summary>
    /// Names only what differs from the base style, so an unstyled run gives an empty string. The
    /// order is fixed as b, i, colour, size, and expected strings must follow it, as in "x|b red".
    /// </summary>
    private static string Style(TextRun r)
    {
        var parts = new List<string>();
        if (r.Bold) parts.Add("b");
        if (r.Italic) parts.Add("i");
        if (r.Color != Color.white)
            parts.Add(Color.TryParseName("red", out var red) && r.Color == red ? "red"
                : Color.TryParseName("yellow", out var y) && r.Color == y ? "yellow"
                : $"#{(int)(r.Color.r * 255):x2}{(int)(r.Color.g * 255):x2}{(int)(r.Color.b * 255):x2}");
        if (r.Size != 14f) parts.Add($"s{r.Size}");
        return string.Join(' ', parts);
    }

    [Theory]
    [InlineData("<color=red>fake</color>")]
    [InlineData("</noparse><b>x")]
    [InlineData("a <noparse> b")]
    [InlineData("<<b>>")]
    public void Escaped_player_text_shows_exactly_as_typed(string typed)
    {
        var list = new List<TextRun>();
        var shown = RichText.Parse("<color=yellow>Nick:</color> " + RichText.Escape(typed), Color.white, 14f, false, false, list);
        Assert.Equal("Nick: " + typed, shown);
        // The first run is the yellow prefix, so it is skipped; nothing typed may change weight or
        // colour after it.
        Assert.All(list.Skip(1), r => Assert.False(r.Bold));
        Assert.All(list.Skip(1), r => Assert.Equal(Color.white, r.Color));
    }

    [Fact]
    public void A_long_run_of_opening_tags_does_not_break_the_parser()
    {
        var source = string.Concat(Enumerable.Repeat("<color=red>", 100)) + "x" + string.Concat(Enumerable.Repeat("</color>", 100));
        var plain = RichText.Strip(source);
        // Tags that the parser leaves as literal text are removed first, so the test accepts any
        // nesting limit.
        Assert.EndsWith("x", plain.Replace("</color>", "").Replace("<color=red>", ""));
    }
}
