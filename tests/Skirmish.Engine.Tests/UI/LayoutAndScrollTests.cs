/*
 * Checks vertical stacking in a VerticalLayoutGroup and scrolling in a ScrollRect, with rects and
 * offsets worked out from round sizes. Y grows downwards, scrollOffset counts units scrolled down
 * from the top, and verticalNormalizedPosition runs the other way, from 1 at the top to 0 at the
 * bottom. Layout is read after a Tick. ChatList builds the shared scroll list, and the test that
 * calls it must dispose the fixture it returns.
 */
using System.Numerics;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Scene;
using Skirmish.Engine.UI;

namespace Skirmish.Engine.Tests.UI;

public sealed class LayoutAndScrollTests
{
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 10f, 10f)]
    [InlineData(TextAnchor.MiddleCenter, 70f, 35f)]
    [InlineData(TextAnchor.LowerRight, 130f, 60f)]
    public void A_vertical_group_stacks_with_padding_and_spacing_and_aligns_the_column(TextAnchor align, float x, float y)
    {
        using var f = new UiFixture();
        var panel = f.Box("panel", 0, 0, 200, 200);
        var a = f.Box("a", 0, 0, 60, 40, panel.transform);
        var hidden = f.Box("hidden", 0, 0, 60, 500, panel.transform);
        var b = f.Box("b", 0, 0, 60, 80, panel.transform);
        f.Host.Run(() =>
        {
            // An inactive child must take no space. Its 500 units would push b far below the panel
            // if they counted.
            hidden.SetActive(false);
            var g = panel.AddComponent<VerticalLayoutGroup>();
            g.padding = new RectOffset(10, 10, 10, 10);
            g.spacing = 10;
            g.childAlignment = align;
            // Children keep the sizes given to Box, so the group only positions them.
            g.childControlWidth = g.childControlHeight = false;
        });
        f.Host.Tick();
        // The column is 40 + 10 + 80 = 130 tall inside a 180 x 180 inner area.
        Assert.Equal(new Rect(x, y, 60, 40), a.GetComponent<RectTransform>()!.ScreenRect);
        Assert.Equal(new Rect(x, y + 50, 60, 80), b.GetComponent<RectTransform>()!.ScreenRect);
    }

    /// <summary>
    /// Builds a 300 x 100 view at (100, 100) over a column of rows, each 25 tall, and runs one
    /// frame so that the content has its height before a test scrolls it.
    /// </summary>
    private static (UiFixture f, ScrollRect scroll, List<GameObject> rows) ChatList(int lines)
    {
        var f = new UiFixture();
        var view = f.Box("Scroll", 100, 100, 300, 100);
        var rows = new List<GameObject>();
        var scroll = f.Host.Run(() =>
        {
            var s = view.AddComponent<ScrollRect>();
            var content = new GameObject("Content", view.transform);
            var rt = content.AddComponent<RectTransform>();
            // These anchors and the pivot pin the content to the top edge of the view and stretch
            // it to the view's width.
            rt.anchorMin = Vector2.Zero;
            rt.anchorMax = new Vector2(1, 0);
            rt.pivot = Vector2.Zero;
            rt.sizeDelta = Vector2.Zero;
            var g = content.AddComponent<VerticalLayoutGroup>();
            // The content's height has to follow its rows, because the scroll range is content
            // height minus view height.
            g.fitToContent = true;
            s.content = rt;
            return s;
        });
        for (int i = 0; i < lines; i++)
        {
            var row = f.Box($"row{i}", 0, 0, 300, 25, scroll.content!.transform);
            f.Host.Run(() => row.AddComponent<LayoutElement>().preferredHeight = 25);
            rows.Add(row);
        }
        f.Host.Tick();
        return (f, scroll, rows);
    }

    [Fact]
    public void The_wheel_and_dragging_scroll_within_the_content_and_rows_outside_the_view_are_clipped()
    {
        var (f, scroll, rows) = ChatList(10); // 250 tall in a 100 tall view
        using var _ = f;
        Assert.Equal(1f, scroll.verticalNormalizedPosition);

        f.Device.MoveMouse(200, 150).Scroll(-2); // two notches towards the user: 60 units down
        f.Host.Tick();
        Assert.Equal(60f, scroll.scrollOffset);
        // The view starts at y 100, so row 0 moves up to 40.
        Assert.Equal(100f - 60f, rows[0].GetComponent<RectTransform>()!.ScreenRect.y);

        f.Device.Scroll(-100);
        f.Host.Tick();
        // The range ends at 250 - 100 = 150, however far the wheel turns.
        Assert.Equal(150f, scroll.scrollOffset);
        Assert.Equal(0f, scroll.verticalNormalizedPosition);

        // Drag down by 40: back up the list by 40.
        f.Device.Press(Skirmish.Engine.Input.MouseButton.Left);
        f.Host.Tick();
        // The pointer goes from 150 to 190 in four frames of 10 units each, which takes the offset
        // from 150 to 110.
        for (int y = 160; y <= 190; y += 10) f.MoveTo(200, y);
        f.Device.Release(Skirmish.Engine.Input.MouseButton.Left);
        f.Host.Tick();
        Assert.Equal(110f, scroll.scrollOffset, 3);

        // Row 0 is scrolled out above the view: a click where it is drawn falls outside the clip.
        var r0 = rows[0].GetComponent<Image>()!;
        Assert.False(r0.Hit(r0.ScreenRect.center));
        // Rows are 25 tall and 160 / 25 = 6.4, so the point falls in row 6.
        Assert.Same(rows[6].GetComponent<Image>(), f.Ui.Raycast(new Vector2(200, 150))); // 50 + 110 = 160 into the list
    }

    [Fact]
    public void Scrolling_to_the_bottom_follows_content_that_grows_in_the_same_frame()
    {
        var (f, scroll, _) = ChatList(3);
        using var __ = f;
        var row = f.Box("new", 0, 0, 300, 25, scroll.content!.transform);
        f.Host.Run(() =>
        {
            row.AddComponent<LayoutElement>().preferredHeight = 100;
            // At this moment only three rows, 75 units, have been laid out, which fit the view and
            // leave nothing to scroll. The request for the bottom must therefore be resolved after
            // the next layout and not at once.
            scroll.verticalNormalizedPosition = 0f;
        });
        f.Host.Tick();
        // Three rows of 25 plus the new one of 100 make 175, and 175 - 100 = 75.
        Assert.Equal(75f, scroll.scrollOffset);
    }
}
