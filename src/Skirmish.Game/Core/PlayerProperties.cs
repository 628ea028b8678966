using Skirmish.Engine.Networking;
using Skirmish.Net.Client;
using Skirmish.Net.Protocol;

namespace Skirmish.Game.Core;

/// <summary>
/// A player's kills and deaths in the room, kept in the player's own properties so every client can
/// read them. Only a player writes its own counters; a counter never set reads 0.
/// </summary>
public static class PlayerProperties
{
    public static int GetKills(NetPlayer player) => Read(player, PropiertiesKeys.Kills);
    public static void SetKills(NetPlayer player, int newScore) => Write(player, PropiertiesKeys.Kills, newScore);
    public static void AddKills(NetPlayer player, int scoreToAddToCurrent) => SetKills(player, GetKills(player) + scoreToAddToCurrent);

    public static int GetDeaths(NetPlayer player) => Read(player, PropiertiesKeys.Deaths);
    public static void SetDeaths(NetPlayer player, int newScore) => Write(player, PropiertiesKeys.Deaths, newScore);
    public static void AddDeaths(NetPlayer player, int scoreToAddToCurrent) => SetDeaths(player, GetDeaths(player) + scoreToAddToCurrent);

    private static int Read(NetPlayer player, string key) => player.GetProperty(key).TryGetInt(out int v) ? v : 0;

    private static void Write(NetPlayer player, string key, int value)
    {
        // The service only lets a client change its own properties; anything else would be refused.
        if (!player.IsLocal) return;
        Network.SetLocalPlayerProperties(new Dictionary<string, NetValue> { [key] = value });
    }
}
