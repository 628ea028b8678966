using System.Numerics;
using Skirmish.Engine.Scene;
using Skirmish.Engine.UI;
using Skirmish.Game.Content.Ui;
using Skirmish.Game.Replay;
using static Skirmish.Game.Content.Ui.UiKit;

namespace Skirmish.Game.Content.Replay;

/// <summary>The menu's replay list and the bar shown over a replay.</summary>
public static class ReplayScreenTemplate
{
    /// <summary>Builds the list, hidden, under <paramref name="parent"/>.</summary>
    public static ReplayList BuildList(Transform parent)
    {
        var holder = Group(parent, "Replays");
        var list = holder.AddComponent<ReplayList>();
        var panel = Backdrop(holder.transform, "ReplaysPanel", Palette.Backdrop);
        list.panel = panel;
        var box = Panel(panel.transform, "ReplaysBox", Center, Vector2.Zero, new Vector2(860, 560), Palette.Panel, 14);
        Label(box.transform, "ReplaysTitle", "REPLAYS", 28, TopLeft, new Vector2(32, 18), new Vector2(300, 40), TextAnchor.MiddleLeft, Palette.Accent, true);
        Button(box.transform, "ReplaysRefresh", "REFRESH", TopRight, new Vector2(-28, 20), new Vector2(130, 36), list.Refresh, Palette.PanelLight, 16);
        var (_, content) = ScrollList(box.transform, "ReplayList", Top, new Vector2(0, 76), new Vector2(800, 380));
        list.list_parent = content;
        list.empty_hint = Label(box.transform, "NoReplays", "", 18, Top, new Vector2(0, 240), new Vector2(700, 60), TextAnchor.MiddleCenter, Palette.TextDim);
        list.message_text = Label(box.transform, "ReplayMessage", "", 16, BottomLeft, new Vector2(32, -74), new Vector2(796, 40), TextAnchor.MiddleLeft, Palette.Danger);
        list.message_text.gameObject.SetActive(false);
        Button(box.transform, "ReplaysBack", "BACK", BottomRight, new Vector2(-28, -20), new Vector2(150, 46), list.Close, fontSize: 20);
        list.row_builder = Row;
        list.bar_builder = BuildBar;
        panel.SetActive(false);
        return list;
    }

    private static GameObject Row(ReplayEntry entry, Action play)
    {
        var row = new GameObject("ReplayEntry(Clone)");
        row.AddComponent<RectTransform>().sizeDelta = new Vector2(0, 56);
        row.AddComponent<LayoutElement>().preferredHeight = 56;
        var image = row.AddComponent<Image>();
        image.color = Palette.PanelLight;
        image.shape = ImageShape.RoundedRectangle;
        image.cornerRadius = 6;
        var button = row.AddComponent<Button>();
        button.targetGraphic = image;
        button.onClick.AddListener(play);
        Label(row.transform, "ReplayTitle", entry.Describe(), 17, TopLeft, new Vector2(16, 4), new Vector2(756, 26), TextAnchor.MiddleLeft, Palette.Text, true);
        var players = entry.Players.Count == 0 ? "no players" : string.Join(", ", entry.Players);
        if (players.Length > 110) players = players[..107] + "...";
        Label(row.transform, "ReplayPlayers", players, 14, TopLeft, new Vector2(16, 30), new Vector2(756, 22), TextAnchor.MiddleLeft, Palette.TextDim);
        return row;
    }

    /// <summary>The bar along the bottom of a replay: time, state, camera, the timeline, the keys.</summary>
    public static GameObject BuildBar()
    {
        var canvas = Canvas("ReplayCanvas", 50);
        var director = canvas.AddComponent<ReplayDirector>();
        var bar = Panel(canvas.transform, "ReplayBar", Bottom, new Vector2(0, -12), new Vector2(1000, 96), Palette.Panel, 12);
        director.bar = bar;
        var root = bar.transform;
        director.time_text = Label(root, "ReplayTime", "0:00 / 0:00", 20, TopLeft, new Vector2(20, 8), new Vector2(200, 28), TextAnchor.MiddleLeft, Palette.Text, true);
        director.state_text = Label(root, "ReplayState", "", 18, Top, new Vector2(0, 8), new Vector2(260, 28), TextAnchor.MiddleCenter, Palette.Accent, true);
        director.camera_text = Label(root, "ReplayCamera", "", 18, TopRight, new Vector2(-20, 8), new Vector2(320, 28), TextAnchor.MiddleRight, Palette.Text);
        var line = Panel(root, "ReplayTimeline", Top, new Vector2(0, 44), new Vector2(960, 12), Palette.Field, 4);
        director.timeline = line.GetComponent<RectTransform>();
        var fill = Panel(line.transform, "ReplayTimelineFill", Left, Vector2.Zero, new Vector2(0, 12), Palette.Accent, 4);
        var rt = fill.GetComponent<RectTransform>()!;
        rt.pivot = new Vector2(0, 0.5f);
        director.timeline_fill = rt;
        Label(root, "ReplayKeys", "Space pause · . step · - / = speed · PgUp / PgDn 5 s · click the line to seek · C camera · right mouse look · Esc menu",
            14, Top, new Vector2(0, 64), new Vector2(960, 24), TextAnchor.MiddleCenter, Palette.TextDim);
        return canvas;
    }
}
