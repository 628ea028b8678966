using System.Numerics;
using Skirmish.Engine.Scene;
using Skirmish.Engine.UI;
using Skirmish.Game.Content.Ui;
using static Skirmish.Game.Content.Ui.UiKit;

namespace Skirmish.Game.Content.Hud;

/// <summary>The chat line and scoreboard row templates.</summary>
public static class HudLineTemplates
{
    public static readonly Prefab ChatLine = new("ChatLine", () =>
    {
        // A faint dark band behind each line keeps it readable over lit windows and sky.
        var go = new GameObject("ChatLine");
        go.AddComponent<RectTransform>().sizeDelta = new Vector2(520, 30);
        go.AddComponent<LayoutElement>().preferredHeight = 30;
        var band = go.AddComponent<Image>();
        band.color = new Skirmish.Engine.Mathematics.Color(0.02f, 0.03f, 0.05f, 0.7f);
        band.shape = ImageShape.RoundedRectangle;
        band.cornerRadius = 5;
        band.raycastTarget = false;
        var label = Group(go.transform, "Text");
        label.GetComponent<RectTransform>()!.sizeDelta = new Vector2(-16, 0);
        var text = label.AddComponent<Text>();
        text.fontSize = 21;
        text.color = Palette.Text;
        text.alignment = TextAnchor.MiddleLeft;
        return go;
    });

    public static readonly Prefab ScoreRow = new("ScoreRow", () =>
    {
        var row = new GameObject("ScoreRow");
        row.AddComponent<RectTransform>().sizeDelta = new Vector2(500, 34);
        row.AddComponent<LayoutElement>().preferredHeight = 34;
        var image = row.AddComponent<Image>();
        image.color = Palette.PanelLight;
        image.shape = ImageShape.RoundedRectangle;
        image.cornerRadius = 6;
        image.raycastTarget = false;
        row.AddComponent<Button>().interactable = false;
        Label(row.transform, "Name", "", 18, Left, new Vector2(20, 0), new Vector2(280, 30), TextAnchor.MiddleLeft, Palette.Text, true);
        // The 500-wide row is centred in the 560-wide scoreboard, so its left edge is at 30. Kills
        // at 30 + 310 = 340 and Deaths at 30 + 400 = 430 then line up with their headings in
        // PlayerCanvasTemplate; move both together.
        Label(row.transform, "Kills", "", 18, Left, new Vector2(310, 0), new Vector2(80, 30), TextAnchor.MiddleCenter, Palette.Accent, true);
        Label(row.transform, "Deaths", "", 18, Left, new Vector2(400, 0), new Vector2(80, 30), TextAnchor.MiddleCenter, Palette.TextDim, true);
        return row;
    });
}
