/*
 * Checks that a canvas scales with the window, so that a button anchored to the bottom-right
 * corner keeps its margin and its share of the screen. The window size is set before the canvas is
 * made, and one Tick runs before the scale and ScreenRect are read.
 */
using System.Numerics;
using Skirmish.Engine.Input;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Scene;
using Skirmish.Engine.UI;
using Skirmish.TestKit;

namespace Skirmish.Engine.Tests.UI;

public sealed class CanvasScalingTests
{
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(3840, 2160, 3f)]
    [InlineData(640, 360, 0.5f)]
    public void A_corner_button_keeps_its_place_and_share_of_the_screen(int w, int h, float scale)
    {
        using var host = TestHosts.Create();
        host.Context.Input.Device = new ScriptedInputDevice { WindowSize = new Vector2(w, h) };
        RectTransform rt = null!;
        Canvas canvas = null!;
        host.Run(() =>
        {
            canvas = new GameObject("Canvas").AddComponent<Canvas>();
            var go = new GameObject("Fire", canvas.transform);
            go.AddComponent<Image>();
            rt = go.GetComponent<RectTransform>()!;
            // 100x50 units, 20 units in from the bottom-right corner.
            rt.Place(new Vector2(1, 1), new Vector2(-20, -20), new Vector2(100, 50));
        });
        host.Tick();

        Assert.Equal(scale, canvas.scaleFactor, 4);
        var r = rt.ScreenRect;
        // Width 100 plus margin 20 gives 120, and height 50 plus margin 20 gives 70. At scale 3 in
        // a 3840 x 2160 window the rect is (3480, 1950, 300, 150).
        Assert.Equal(new Rect(w - 120 * scale, h - 70 * scale, 100 * scale, 50 * scale), r);
    }
}
