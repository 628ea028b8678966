using Skirmish.Engine.Core;
using Skirmish.Game.Bots;
using Skirmish.Game.Core;
using Skirmish.Game.Lobby;

namespace Skirmish.Game.Tests.Bots;

/// <summary>Rooms with bots: made from the menu with a fill-to number and a level, the referee running the bots.</summary>
internal static class BotMatch
{
    /// <summary>A Deathmatch room filled to <paramref name="fill"/> soldiers, with <paramref name="people"/> clients in it.</summary>
    public static GameCluster Start(int people, int fill, BotDifficulty level = BotDifficulty.Normal, int mapIndex = 0, bool referee = true)
    {
        var g = new GameCluster(people, referee: referee);
        Create(g, 0, fill, level, mapIndex);
        for (int i = 1; i < people; i++) g.JoinRoom(i);
        return g;
    }

    public static void Create(GameCluster g, int client, int fill, BotDifficulty level, int mapIndex = 0)
    {
        g.ConnectThroughMenu(client);
        var list = g.Get<ServerList>(client);
        g[client].Run(() =>
        {
            list.server_create_setup.server_name_input_field!.text = "arena";
            list.SetMap(mapIndex);
            // The menu's entries: 0 the server's default, 1 off, then the fill-to counts.
            list.SetBots(2 + BotRoomOptions.FillChoices.ToList().IndexOf(fill));
            list.SetBotLevel((int)level);
            list.CreateServer();
        });
        g.WaitForAvatar(client);
        g.WaitForReferee(client);
    }

    /// <summary>The bots the master runs now.</summary>
    public static IReadOnlyList<BotEntry> Bots(GameCluster g) => g.OnMaster(() => BotDirector.Instance?.Bots.ToList() ?? []);

    /// <summary>The master's context, entered, for reading its bots' state.</summary>
    public static T OnMaster<T>(GameCluster g, Func<T> read) => g.OnMaster(read);
}
