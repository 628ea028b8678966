/*
 * Pins the exact results of the helpers for object search, angles, strings, coloured logging,
 * random values, textures and outlined text. Tests that touch game objects, the log, random values
 * or the GUI create a headless host and make their calls inside its Run; the angle and string
 * tests call the helpers directly. Log messages and drawn texts stay in the host's context, so
 * they are read after Run has returned.
 */
using Skirmish.Engine.Scene;
using Skirmish.Game.Core;
using Skirmish.TestKit;

namespace Skirmish.Game.Tests.Core;

public sealed class SceneUtilityTests
{
    [Fact]
    public void Find_searches_hidden_objects_in_hierarchy_order_by_exact_name()
    {
        using var host = TestHosts.Create();
        host.Run(() =>
        {
            var canvas = new GameObject("PlayerCanvas");
            var panel = new GameObject("Panel");
            panel.transform.SetParent(canvas.transform);
            var deep = new GameObject("Fire");
            deep.transform.SetParent(panel.transform);
            var shallowLater = new GameObject("Fire");
            // Attached after Panel, which makes this Fire the later sibling although it sits one
            // level higher; a breadth-first search would return it first.
            shallowLater.transform.SetParent(canvas.transform);
            var hidden = new GameObject("SniperPanel");
            hidden.transform.SetParent(canvas.transform);
            hidden.SetActive(false);
            // Switching Panel off hides the deeper Fire through its parent, so finding it also
            // proves that the search enters inactive branches.
            panel.SetActive(false);

            Assert.Same(hidden, FindObject.Find(canvas, "SniperPanel"));
            Assert.Same(deep, FindObject.Find(canvas, "Fire")); // depth first: Panel's child comes before the later sibling
            Assert.Same(canvas, FindObject.Find(canvas, "PlayerCanvas"));
            Assert.Null(FindObject.Find(canvas, "fire"));
            Assert.Null(FindObject.Find(canvas, "Fir"));
            Assert.Null(FindObject.Find(null, "Fire"));
        });
    }

    /// <summary>
    /// A wrap adds or subtracts 360 once, only past a full turn: 370 becomes 10, while -100 is left
    /// alone and clamps to -80. For 730 one wrap gives 370, which clamps to 360; a second wrap
    /// would have given 10.
    /// </summary>
    [Theory]
    [InlineData(370f, -80f, 80f, 10f)]
    [InlineData(-370f, -80f, 80f, -10f)]
    [InlineData(730f, -360f, 360f, 360f)]
    [InlineData(-100f, -80f, 80f, -80f)]
    [InlineData(45f, -80f, 80f, 45f)]
    public void ClampAngle_wraps_once_then_clamps(float angle, float min, float max, float expected) =>
        Assert.Equal(expected, MyUtils.ClampAngle(angle, min, max));

    /// <summary>
    /// The tab case separates this helper from string.IsNullOrWhiteSpace, which would call a tab
    /// empty.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("", true)]
    [InlineData("   ", true)]
    [InlineData("\t", false)]
    [InlineData(" a ", false)]
    public void IsStringEmpty_counts_only_spaces_as_empty(string? s, bool expected) =>
        Assert.Equal(expected, MyUtils.IsStringEmpty(s));

    [Fact]
    public void CLog_writes_one_coloured_line_per_dollar_piece()
    {
        using var host = TestHosts.Create();
        host.Run(() => MyUtils.CLog("A", "b$c", "red"));
        // The first two arguments join to "Ab$c" before the split at the dollar, so the prefix
        // appears on the first line only and each piece gets its own colour tag.
        Assert.Equal(["<color=red>Ab</color>", "<color=red>c</color>"], host.Context.Log.Messages());
    }

    [Fact]
    public void Random_helpers_stay_in_range_and_use_the_readable_alphabet()
    {
        using var host = TestHosts.Create();
        host.Run(() =>
        {
            var s = MyUtils.CreateRandomString(2000);
            Assert.Equal(2000, s.Length);
            Assert.All(s, c => Assert.Contains(c, MyUtils.RandomAlphabet));
            Assert.DoesNotContain('l', s);
            Assert.DoesNotContain('I', s);
            Assert.Equal(60, MyUtils.RandomAlphabet.Length);
            Assert.Equal("", MyUtils.CreateRandomString(0));
            // One draw could fall in range by luck, so each axis is checked over a thousand
            // vectors.
            for (int i = 0; i < 1000; i++)
            {
                var v = MyUtils.RandomVector(0.5f);
                Assert.InRange(v.X, -0.5f, 0.5f);
                Assert.InRange(v.Y, -0.5f, 0.5f);
                Assert.InRange(v.Z, -0.5f, 0.5f);
            }
            var t = MyUtils.CreateTexture1x1(Engine.Mathematics.Color.red);
            Assert.Equal((1, 1), (t.width, t.height));
            Assert.Equal(Engine.Mathematics.Color.red, t.GetPixel(0, 0));
        });
    }

    [Fact]
    public void DrawOutlineText_draws_four_outline_copies_then_the_label_and_restores_the_gui_colour()
    {
        using var host = TestHosts.Create();
        var style = new Engine.UI.GUIStyle();
        style.normal.textColor = Engine.Mathematics.Color.green; // neither colour: a copy left in it would show
        host.Run(() =>
        {
            Engine.UI.GUI.color = Engine.Mathematics.Color.cyan;
            MyUtils.DrawOutlineText(new Engine.Mathematics.Rect(10, 20, 100, 30), "Ann", style, Engine.Mathematics.Color.red, Engine.Mathematics.Color.white, 4f);
            Assert.Equal(Engine.Mathematics.Color.cyan, Engine.UI.GUI.color);
        });
        var drawn = host.Context.UI.Immediate;
        // A width of 4 shifts the copies by half of it, 2: left 8, right 12, then up 18 and down
        // 22 around (10, 20). The label comes last, at the unshifted place, so it lies on top.
        Assert.Equal([8f, 12f, 10f, 10f, 10f], drawn.Select(d => d.Rect.x));
        Assert.Equal([20f, 20f, 18f, 22f, 20f], drawn.Select(d => d.Rect.y));
        // Outline copies in the outline colour; the label in its own colour under the restored GUI tint (white x cyan).
        var red = Engine.Mathematics.Color.red;
        // Red multiplied by the cyan tint would come out black, so red here shows that the outline
        // copies are drawn without that tint.
        Assert.Equal([red, red, red, red, Engine.Mathematics.Color.cyan], drawn.Select(d => d.Text!.Runs[0].Color));
        Assert.Equal(Engine.Mathematics.Color.white, style.normal.textColor);
    }
}
