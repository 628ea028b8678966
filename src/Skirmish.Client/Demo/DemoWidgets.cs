/*
 * Assembles a mock "create room" panel on the canvas it is given, with its contents fixed in code.
 * Each widget follows one pattern: DemoUi makes the visible boxes and labels, then the behaviour
 * component is added and pointed at them. No handlers are attached here, so the widgets only show
 * their own state.
 */
using System.Numerics;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Scene;
using Skirmish.Engine.UI;

using static Skirmish.Client.Demo.DemoUi;

namespace Skirmish.Client.Demo;

/// <summary>A small room panel on the demo HUD with one of every widget: button, toggle, drop-down, text input and a scroll list.</summary>
internal static class DemoWidgets
{
    private static readonly Color PanelColor = new(0.05f, 0.06f, 0.1f, 0.78f);
    private static readonly Color FieldColor = new(0.16f, 0.18f, 0.24f, 0.95f);

    /// <summary>
    /// Called once per scene build, from the end of BuildHud; the canvas must already have its
    /// RectTransform, because the panel is anchored to it.
    /// </summary>
    public static void Build(Transform canvas)
    {
        // Held to the middle of the right edge, 16 in and 30 up. The parts inside mostly use
        // offsets from the panel's centre, so with a height of 330 they must stay between -165 at
        // the top and 165 at the bottom.
        var panel = Box(canvas, "RoomPanel", new Vector2(1f, 0.5f), new Vector2(-16, -30), new Vector2(300, 330), PanelColor, ImageShape.RoundedRectangle);
        Label(panel.transform, "PanelTitle", "<b>Create room</b>", 20, new Vector2(0, -140), new Vector2(270, 30));

        var field = Box(panel.transform, "RoomName", new Vector2(0.5f, 0.5f), new Vector2(0, -100), new Vector2(270, 34), FieldColor, ImageShape.RoundedRectangle);
        var input = field.AddComponent<InputField>();
        // The label starts empty because the input field supplies its text; it is connected before
        // the text is set below.
        input.textComponent = Label(field.transform, "Text", "", 17, Vector2.Zero, new Vector2(250, 30), TextAnchor.MiddleLeft);
        input.characterLimit = 24;
        input.text = "Night Ops";

        var drop = Box(panel.transform, "MapDropdown", new Vector2(0.5f, 0.5f), new Vector2(0, -56), new Vector2(270, 34), FieldColor, ImageShape.RoundedRectangle);
        var dd = drop.AddComponent<Dropdown>();
        dd.captionText = Label(drop.transform, "Caption", "", 17, Vector2.Zero, new Vector2(250, 30), TextAnchor.MiddleLeft);
        // The options go in before the value, which is an index into them: 0 selects City_Night.
        dd.AddOptions(["City_Night", "Forest"]);
        dd.value = 0;
        Label(drop.transform, "Arrow", "\u25BC", 14, new Vector2(115, 0), new Vector2(20, 30), TextAnchor.MiddleCenter);

        var tog = new GameObject("EnemiesToggle", panel.transform);
        tog.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(0, -14), new Vector2(270, 30));
        var boxGo = Box(tog.transform, "Box", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(26, 26), FieldColor, ImageShape.RoundedRectangle);
        var check = Box(boxGo.transform, "Check", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(16, 16), new Color(0.35f, 0.85f, 0.4f), ImageShape.RoundedRectangle);
        var toggle = tog.AddComponent<Toggle>();
        toggle.targetGraphic = boxGo.GetComponent<Image>();
        toggle.graphic = check.GetComponent<Image>();
        toggle.isOn = true;
        // At offset 20 and 230 wide, the label runs from -95 to 135 around the row's centre,
        // leaving the left 40 free for the tick box.
        Label(tog.transform, "Label", "Zombies, orcs and goblins", 16, new Vector2(20, 0), new Vector2(230, 28), TextAnchor.MiddleLeft);

        // A clipped list of rooms that scrolls with the wheel or a drag.
        var view = Box(panel.transform, "RoomList", new Vector2(0.5f, 0.5f), new Vector2(0, 50), new Vector2(270, 90), new Color(0f, 0f, 0f, 0.35f), ImageShape.Rectangle);
        // Clips the rows to the 90-high view; without it the list would run on over the button
        // below.
        view.AddComponent<RectMask>();
        var content = new GameObject("Content", view.transform);
        var crt = content.AddComponent<RectTransform>();
        // Both anchors lie on the view's top edge, one at each end, so the content follows the
        // view's width. The pivot at the top makes extra height grow downward.
        crt.anchorMin = new Vector2(0, 0); crt.anchorMax = new Vector2(1, 0); crt.pivot = new Vector2(0.5f, 0f);
        // With stretched anchors, a width of 0 means exactly as wide as the view. The height
        // allows 30 for each of six rows: 28 for the row and 2 for the spacing.
        crt.sizeDelta = new Vector2(0, 6 * 30);
        var layout = content.AddComponent<VerticalLayoutGroup>();
        layout.spacing = 2f;
        layout.fitToContent = true;
        string[] rooms = ["<color=#ffcc55>Night Ops</color>  4/8", "Downtown  2/8", "<color=#88ee88>Forest run</color>  7/8", "Sniper alley  1/4", "Zombie night  3/8", "Training  0/8"];
        foreach (var r in rooms)
        {
            // The offset is zero for each row because the layout group stacks them. Six rows come
            // to 6 × 28 + 5 × 2 = 178, about twice the view's height, so there is something to
            // scroll.
            var row = Box(content.transform, "Row", new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(260, 28), new Color(1f, 1f, 1f, 0.06f), ImageShape.Rectangle);
            Label(row.transform, "RowText", r, 15, Vector2.Zero, new Vector2(250, 26), TextAnchor.MiddleLeft);
        }
        var scroll = view.AddComponent<ScrollRect>();
        scroll.content = crt;
        scroll.viewport = view.GetComponent<RectTransform>();

        var btn = Box(panel.transform, "CreateButton", new Vector2(0.5f, 0.5f), new Vector2(0, 130), new Vector2(270, 40), new Color(0.2f, 0.55f, 0.95f), ImageShape.RoundedRectangle);
        btn.AddComponent<Button>();
        Label(btn.transform, "Label", "<b>CREATE</b>", 18, Vector2.Zero, new Vector2(260, 36), TextAnchor.MiddleCenter);
    }
}
