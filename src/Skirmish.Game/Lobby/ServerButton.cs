using Skirmish.Engine.Scene;
using Skirmish.Engine.UI;
using Skirmish.Game.Core;
using Skirmish.Net.Client;
using Skirmish.Net.Discovery;

namespace Skirmish.Game.Lobby;

/// <summary>One room in the room list: its name, map, game mode and players, and joining it on a click.</summary>
public sealed class ServerButton : Component
{
    public Text? room_name_text;
    public Text? map_name_text;
    /// <summary>The room's game mode, beside its map.</summary>
    public Text? mode_text;
    public Text? players_text;
    public RoomInfo? room_info;
    public ServerList? server_list;
    /// <summary>Set when the entry is a game found on the local network rather than a room of this server.</summary>
    public LanGame? lan_game;

    public void SetupInfo(RoomInfo info, ServerList sl)
    {
        room_info = info;
        server_list = sl;
        if (room_name_text is not null) room_name_text.text = RichText.Escape(info.Name);
        if (map_name_text is not null)
            map_name_text.text = RichText.Escape(info.CustomProperties.TryGetValue(PropiertiesKeys.MapKey, out var m) ? m.AsString ?? "" : "");
        if (mode_text is not null)
            mode_text.text = info.CustomProperties.TryGetValue(PropiertiesKeys.GameMode, out var mode) && mode.Kind == Skirmish.Net.Protocol.NetValueKind.Int
                ? GameModes.Describe(mode.AsInt) : "";
        if (players_text is not null) players_text.text = $"{info.PlayerCount}/{info.MaxPlayers}";
    }

    /// <summary>A game found on the local network: its room, the server's name, map and players.</summary>
    public void SetupLan(LanGame game, ServerList sl)
    {
        lan_game = game;
        room_info = null;
        server_list = sl;
        if (room_name_text is not null) room_name_text.text = RichText.Escape($"{game.RoomName} · LAN {game.ServerName}");
        if (map_name_text is not null) map_name_text.text = RichText.Escape(game.Map);
        if (mode_text is not null) mode_text.text = ""; // the network answer does not carry it
        if (players_text is not null) players_text.text = $"{game.Players}/{game.MaxPlayers}";
    }

    /// <summary>Joins the room unless it was full at the last refresh.</summary>
    public void JoinRoom()
    {
        if (lan_game is { } g)
        {
            if (g.Players < g.MaxPlayers) server_list?.ConnectLan(g);
            return;
        }
        if (room_info is null || room_info.PlayerCount >= room_info.MaxPlayers) return;
        server_list?.ConnectRoom(room_info.Name);
    }
}
