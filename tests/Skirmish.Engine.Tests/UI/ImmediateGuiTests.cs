/*
 * Checks the immediate-mode GUI: each GUI.Label call adds a text entry to Ui.Immediate, and the
 * next Tick empties that list. The first test draws an outlined label and checks positions,
 * colours and font size of its five entries. The second draws labels over many frames to see which
 * text layouts the cache keeps. Entries must be read after the Host.Run that draws them and before
 * the following Tick.
 */
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.UI;

namespace Skirmish.Engine.Tests.UI;

public sealed class ImmediateGuiTests
{
    // The outlined-label sequence the HUD uses: four offset copies in the outline colour, then the
    // label in its own colour; each copy keeps the colour the style had when it was drawn.
    private static void OutlineLabel(Rect rect, string text, GUIStyle style, Color outColor, Color inColor, float size)
    {
        var saved = GUI.color;
        style.normal.textColor = outColor;
        GUI.color = outColor;
        float h = size / 2f;
        GUI.Label(rect.Offset(-h, 0), text, style);
        GUI.Label(rect.Offset(h, 0), text, style);
        GUI.Label(rect.Offset(0, -h), text, style);
        GUI.Label(rect.Offset(0, h), text, style);
        style.normal.textColor = inColor;
        // The style colour is multiplied by GUI.color, so the outline colour has to be taken off
        // again here, or yellow times black would draw the label black.
        GUI.color = saved;
        GUI.Label(rect, text, style);
    }

    [Fact]
    public void Labels_keep_the_style_colour_of_their_call_and_the_list_is_rebuilt_each_frame()
    {
        using var f = new UiFixture();
        var style = new GUIStyle { fontSize = 20 };
        f.Host.Run(() => OutlineLabel(new Rect(100, 100, 300, 40), "Bob", style, Color.black, Color.yellow, 2f));

        var drawn = f.Ui.Immediate;
        Assert.Equal(5, drawn.Count);
        // A size of 2 gives an offset of 1 each way: left, right, up and down around (100, 100),
        // with the label itself last so that it lies on top.
        Assert.Equal([99f, 101f, 100f, 100f, 100f], drawn.Select(d => d.Rect.x));
        Assert.Equal([100f, 100f, 99f, 101f, 100f], drawn.Select(d => d.Rect.y));
        var colours = drawn.Select(d => d.Text!.Runs[0].Color).ToArray();
        Assert.All(colours[..4], c => Assert.Equal(Color.black, c)); // black style colour times black GUI colour
        Assert.Equal(Color.yellow, colours[4]);
        // The one style object ends up yellow, yet the first four entries are black, so an entry
        // must not look its colour up in the style later.
        Assert.Equal(Color.yellow, style.normal.textColor);
        Assert.Equal(20f, drawn[4].Text!.Runs[0].FontSize);

        var list = new List<UiDrawCommand>();
        f.Ui.CollectDrawables(list);
        Assert.Equal(UiDrawKind.Text, list[^1].Kind);

        f.Host.Tick();
        Assert.Empty(f.Ui.Immediate);
    }

    [Fact]
    public void A_label_drawn_every_frame_keeps_its_layout_while_labels_no_longer_drawn_are_dropped()
    {
        using var f = new UiFixture();
        var rect = new Rect(10, 10, 200, 30);
        TextLayout? keep = null, once = null;
        // Enough one-off texts to make the cache trim itself several times.
        for (int i = 0; i < 400; i++)
        {
            f.Host.Run(() => { GUI.Label(rect, "steady"); GUI.Label(rect, $"once {i}"); });
            // Both layouts are taken before the Tick clears the list. Index 0 is the steady text
            // because it is drawn first.
            if (i == 0) (keep, once) = (f.Ui.Immediate[0].Text, f.Ui.Immediate[1].Text);
            f.Host.Tick();
        }
        f.Host.Run(() => { GUI.Label(rect, "steady"); GUI.Label(rect, "once 0"); });
        // The same instance after 400 frames means that trimming spared a text in constant use.
        // "once 0" was last drawn in the first frame, so it has to come back as a new layout.
        Assert.Same(keep, f.Ui.Immediate[0].Text);
        Assert.NotSame(once, f.Ui.Immediate[1].Text);
    }
}
