using Skirmish.Engine.Scene;
using Skirmish.Engine.UI;
using Skirmish.Game.Core;
using Skirmish.Net.Client;

namespace Skirmish.Game.Lobby;

/// <summary>One room in the room list: its name, map and players, and joining it on a click.</summary>
public sealed class ServerButton : Component
{
    public Text? room_name_text;
    public Text? map_name_text;
    public Text? players_text;
    public RoomInfo? room_info;
    public ServerList? server_list;

    public void SetupInfo(RoomInfo info, ServerList sl)
    {
        room_info = info;
        server_list = sl;
        if (room_name_text is not null) room_name_text.text = RichText.Escape(info.Name);
        if (map_name_text is not null)
            map_name_text.text = RichText.Escape(info.CustomProperties.TryGetValue(PropiertiesKeys.MapKey, out var m) ? m.AsString ?? "" : "");
        if (players_text is not null) players_text.text = $"{info.PlayerCount}/{info.MaxPlayers}";
    }

    /// <summary>Joins the room unless it was full at the last refresh.</summary>
    public void JoinRoom()
    {
        if (room_info is null || room_info.PlayerCount >= room_info.MaxPlayers) return;
        server_list?.ConnectRoom(room_info.Name);
    }
}
