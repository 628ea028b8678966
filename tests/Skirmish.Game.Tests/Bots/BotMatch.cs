using System.Numerics;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Scene;
using Skirmish.Game.Bots;
using Skirmish.Game.Core;
using Skirmish.Game.Lobby;
using Skirmish.Game.Player;

namespace Skirmish.Game.Tests.Bots;

/// <summary>Rooms with bots: made from the menu with a fill-to number and a level, the referee running the bots.</summary>
internal static class BotMatch
{
    /// <summary>A Deathmatch room filled to <paramref name="fill"/> soldiers, with <paramref name="people"/> clients in it.</summary>
    public static GameCluster Start(int people, int fill, BotDifficulty level = BotDifficulty.Normal, int mapIndex = 0, Action<Skirmish.Engine.Core.EngineContext>? refereeSetup = null)
    {
        var g = new GameCluster(people, referee: true, refereeSetup: refereeSetup);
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
            int choice = BotRoomOptions.FillChoices.ToList().IndexOf(fill);
            if (choice < 0) throw new ArgumentException($"the menu offers no 'Fill to {fill}'");
            list.SetBots(2 + choice);
            list.SetBotLevel((int)level);
            list.CreateServer();
        });
        g.WaitForAvatar(client);
        g.WaitForReferee(client);
    }

    /// <summary>The bots the master runs now.</summary>
    public static List<BotEntry> Bots(GameCluster g) => g.OnMaster(() => BotDirector.Instance?.Bots.ToList() ?? []);

    /// <summary>Waits for the first bot's avatar and returns it.</summary>
    public static BotEntry FirstBot(GameCluster g)
    {
        g.Require(() => Bots(g) is [{ Brain: { IsDestroyed: false } }, ..], "a bot");
        return Bots(g)[0];
    }

    /// <summary>Bot avatars a client sees, by their names.</summary>
    public static List<string> BotsSeen(GameCluster g, int client) => g[client].Run(() =>
        GameObject.FindGameObjectsWithTag(Names.Tags.Player).Select(a => a.GetComponent<PlayerManager>()?.bot_name).OfType<string>().ToList());

    /// <summary>Puts a bot at a point, at rest, looking toward <paramref name="lookAt"/>.</summary>
    public static void Put(GameCluster g, BotEntry bot, Vector3 at, Vector3 lookAt) => g.RunOnMaster(() =>
    {
        var brain = bot.Brain!;
        brain.transform.position = at;
        var d = lookAt - at;
        d.Y = 0f;
        brain.transform.rotation = QuaternionMath.LookRotation(Vector3.Normalize(d), Vector3.UnitY);
        brain.Input.Look = d;
        brain.Controller.rotateDirection_current = Vector3.Normalize(d);
        if (brain.GetComponent<Rigidbody>() is { } rb) rb.velocity = Vector3.Zero;
        // Put somewhere else, it remembers nobody from where it was.
        brain.Senses.Forget();
    });

    public static T On<T>(GameCluster g, BotEntry bot, Func<BotBrain, T> read) => g.OnMaster(() => read(bot.Brain!));

    /// <summary>A street in City_Night with nothing between its two ends (the north-south one).</summary>
    public static readonly Vector3 StreetNorth = new(0f, 0.1f, 32f), StreetSouth = new(0f, 0.1f, 12f);

    /// <summary>Two places in City_Night with a building between: the east-west street, and the gap behind the block north of it.</summary>
    public static readonly Vector3 FrontOfBlock = new(19f, 0.1f, 4f), BehindBlock = new(19f, 0.1f, 24.5f);
}
