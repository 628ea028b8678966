/*
 * Checks where TextLayout places the runs that RichText.Parse produces. Both tests parse a source,
 * build a layout in a rectangle at the origin and read back layout.Runs. The first uses the
 * approximate measurer and exact coordinates, the second a measurer with letter spacing, where run
 * widths and positions must agree.
 */
using System.Numerics;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.UI;

namespace Skirmish.Engine.Tests.UI;

public sealed class TextLayoutTests
{
    // The default measurer gives 5 px per character at size 10 and 12 px lines.
    [Theory]
    [InlineData("aaa bbb ccc", 30f, TextAnchor.UpperLeft, "aaa@0,0|bbb@0,12|ccc@0,24")]
    [InlineData("aaa bbb", 100f, TextAnchor.UpperRight, "aaa bbb@65,0")]
    [InlineData("ab\ncd", 100f, TextAnchor.UpperCenter, "ab@45,0|cd@45,12")]
    [InlineData("abcdefghij", 25f, TextAnchor.UpperLeft, "abcde@0,0|fghij@0,12")]
    [InlineData("<b>x</b>y", 100f, TextAnchor.UpperLeft, "x@0,0|y@5.5,0")]
    public void Lines_wrap_at_words_break_long_words_and_align(string source, float width, TextAnchor align, string expected)
    {
        // Expected positions follow from the widths: "aaa bbb" is 35 px, too wide for 30, so it
        // wraps, while in a 100 px box aligned right it starts at 65. Bold x takes 5.5 px rather
        // than 5, which moves y.
        var runs = new List<TextRun>();
        var plain = RichText.Parse(source, Color.white, 10f, false, false, runs);
        var layout = new TextLayout();
        layout.Build(plain, runs, new Rect(0, 0, width, 100), 1f, align, true, 1f, ApproximateTextMeasurer.Instance);
        Assert.Equal(expected, string.Join("|", layout.Runs.Select(r => $"{r.Text}@{r.Position.X},{r.Position.Y}")));
    }
    /// <summary>Like a real font: 10 px a glyph and 2 px of letter spacing between every two glyphs.</summary>
    private sealed class SpacedMeasurer : ITextMeasurer
    {
        /// <summary>
        /// Spacing makes widths non-additive: two glyphs measure 22 px together but 20 px apart.
        /// Empty text is handled separately because the formula would give -2.
        /// </summary>
        public Vector2 Measure(ReadOnlySpan<char> text, float fontSize, bool bold) =>
            new(text.IsEmpty ? 0f : text.Length * 10f + (text.Length - 1) * 2f, 12f);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft)]
    [InlineData(TextAnchor.UpperRight)]
    public void Each_coloured_run_starts_where_the_drawn_text_before_it_ends(TextAnchor align)
    {
        var measurer = new SpacedMeasurer();
        var runs = new List<TextRun>();
        var plain = RichText.Parse("<color=green>Tester</color>  was killed by <color=red>Tester</color> ", Color.white, 10f, false, false, runs);
        var layout = new TextLayout();
        layout.Build(plain, runs, new Rect(0, 0, 1000, 100), 1f, align, false, 1f, measurer);
        var drawn = layout.Runs;
        // The space closing the line takes no room.
        Assert.Equal(["Tester", "  was killed by ", "Tester"], drawn.Select(r => r.Text));
        // With these widths (70, 190, 70) the runs start at 0, 70 and 260 when aligned left, and
        // at 670, 740 and 930 when aligned right, ending on the 1000 px edge.
        for (int i = 1; i < drawn.Count; i++)
            Assert.Equal(drawn[i - 1].Position.X + measurer.Measure(drawn[i - 1].Text, 10f, false).X, drawn[i].Position.X, 3);
        if (align == TextAnchor.UpperRight)
            Assert.Equal(1000f, drawn[^1].Position.X + drawn[^1].Width, 3);
    }
}
