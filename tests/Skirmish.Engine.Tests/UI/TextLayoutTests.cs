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
        var runs = new List<TextRun>();
        var plain = RichText.Parse(source, Color.white, 10f, false, false, runs);
        var layout = new TextLayout();
        layout.Build(plain, runs, new Rect(0, 0, width, 100), 1f, align, true, 1f, ApproximateTextMeasurer.Instance);
        Assert.Equal(expected, string.Join("|", layout.Runs.Select(r => $"{r.Text}@{r.Position.X},{r.Position.Y}")));
    }
}
