/*
 * Checks how a dropdown opens, reports a choice and closes, using clicks at screen positions
 * worked out from the box and its 30-unit items. Each test builds the dropdown inside Host.Run,
 * ticks once so that the caption and layout are ready, then clicks. The changes list collects what
 * onValueChanged sends, so it shows both the reported index and how often a report was made.
 */
using System.Numerics;
using Skirmish.Engine.Scene;
using Skirmish.Engine.UI;

namespace Skirmish.Engine.Tests.UI;

public sealed class DropdownTests
{
    [Fact]
    public void Opening_then_choosing_an_item_sets_the_value_and_clicking_outside_only_closes()
    {
        using var f = new UiFixture();
        var go = f.Box("Map", 100, 100, 200, 30);
        var changes = new List<int>();
        var drop = f.Host.Run(() =>
        {
            var caption = new GameObject("Label", go.transform).AddComponent<Text>();
            var d = go.AddComponent<Dropdown>();
            d.captionText = caption;
            d.AddOptions(["City_Night", "Forest"]);
            d.onValueChanged.AddListener(changes.Add);
            return d;
        });
        f.Host.Tick();
        Assert.Equal("City_Night", drop.captionText!.text);

        // The box spans x 100..300 and y 100..130, so this point is inside it.
        f.Click(150, 115);
        Assert.True(drop.IsExpanded);
        // Items are 30 tall right below the box: the second one spans y 160..190.
        f.Click(150, 175);
        Assert.False(drop.IsExpanded);
        Assert.Equal(1, drop.value);
        Assert.Equal("Forest", drop.captionText.text);

        f.Click(150, 115);
        f.Click(900, 600);
        Assert.False(drop.IsExpanded);
        // Indexes count from zero, so Forest is 1. The second opening ended with a click outside
        // and must add no entry.
        Assert.Equal([1], changes);
    }
}

public sealed class DropdownNoSelectionTests
{
    [Fact]
    public void With_no_selection_the_default_text_shows_and_picking_the_first_option_reports_it()
    {
        using var f = new UiFixture();
        var go = f.Box("Players", 100, 100, 200, 30);
        var changes = new List<int>();
        var drop = f.Host.Run(() =>
        {
            var d = go.AddComponent<Dropdown>();
            d.captionText = new GameObject("Label", go.transform).AddComponent<Text>();
            d.AddOptions(["2", "4"]);
            d.noneText = "10";
            // The selection is cleared before the listener is attached, so the list can hold only
            // what the later click reports.
            d.ClearSelection();
            d.onValueChanged.AddListener(changes.Add);
            return d;
        });
        f.Host.Tick();
        Assert.Equal("10", drop.captionText!.text);
        f.Click(150, 115);
        f.Click(150, 145); // the first item, right below the box
        // Going from no selection to index 0 has to count as a change. If the cleared state were
        // treated as index 0, this pick would look like no change and the list would stay empty.
        Assert.Equal([0], changes);
        Assert.Equal("2", drop.captionText.text);
    }
}
