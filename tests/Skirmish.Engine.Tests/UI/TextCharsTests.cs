using System.Numerics;
using Skirmish.Engine.Scene;
using Skirmish.Engine.UI;

namespace Skirmish.Engine.Tests.UI;

public sealed class TextCharsTests
{
    // Each step writes the label ("c:" through SetChars, "s:" through text) and the next frame must
    // draw exactly that: a label fed from a reused buffer never shows a stale or half-old value.
    [Theory]
    [InlineData("c:30/90", "c:29/90", "c:1000000/0", "c:9/0")]
    [InlineData("c:12", "s:12", "c:12", "c:13")]
    [InlineData("s:<b>x</b>", "c:<b>x</b>", "s:<b>x</b>")]
    [InlineData("c:7", "c:", "c:0123456789abcdefghij0123456789", "c:8")]
    public void The_drawn_text_follows_every_write(params string[] steps)
    {
        using var ui = new UiFixture();
        var label = ui.Host.Run(() =>
        {
            var go = new GameObject("Label", ui.Canvas.transform);
            var text = go.AddComponent<Text>();
            go.GetComponent<RectTransform>()!.Place(Vector2.Zero, Vector2.Zero, new Vector2(1000, 40));
            return text;
        });
        foreach (var step in steps)
        {
            string value = step[2..];
            if (step[0] == 'c') label.SetChars(value);
            else label.text = value;
            ui.Host.Tick();
            string expected = step[0] == 'c' ? value : RichText.Strip(value);
            Assert.Equal(expected, string.Concat(label.Layout.Runs.Select(r => r.Text)));
            Assert.Equal(value, label.text);
        }
    }
}
