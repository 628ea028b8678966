using System.Numerics;
using Skirmish.Engine.Scene;
using Skirmish.Engine.UI;
using Skirmish.Game.Content.Ui;
using Skirmish.Game.Lobby;
using static Skirmish.Game.Content.Ui.UiKit;

namespace Skirmish.Game.Content.Menu;

/// <summary>One row of the room list: name, map, game mode, players; a click joins.</summary>
public static class ServerEntryTemplate
{
    public static readonly Prefab Prefab = new("ServerButton", Build);

    private static GameObject Build()
    {
        var row = new GameObject("ServerButton");
        var rt = row.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(0, 44);
        row.AddComponent<LayoutElement>().preferredHeight = 44;
        var image = row.AddComponent<Image>();
        image.color = Palette.PanelLight;
        image.shape = ImageShape.RoundedRectangle;
        image.cornerRadius = 6;
        var button = row.AddComponent<Button>();
        button.targetGraphic = image;
        var entry = row.AddComponent<ServerButton>();
        button.onClick.AddListener(entry.JoinRoom);
        entry.room_name_text = Label(row.transform, "RoomName", "", 18, Left, new Vector2(16, 0), new Vector2(190, 40), TextAnchor.MiddleLeft, Palette.Text, true);
        entry.map_name_text = Label(row.transform, "MapName", "", 16, Left, new Vector2(212, 0), new Vector2(120, 40), TextAnchor.MiddleLeft, Palette.TextDim);
        entry.mode_text = Label(row.transform, "GameMode", "", 16, Left, new Vector2(336, 0), new Vector2(100, 40), TextAnchor.MiddleLeft, Palette.TextDim);
        entry.players_text = Label(row.transform, "Players", "", 16, Left, new Vector2(440, 0), new Vector2(60, 40), TextAnchor.MiddleLeft, Palette.Accent, true);
        return row;
    }
}
