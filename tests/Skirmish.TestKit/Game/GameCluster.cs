using Skirmish.Engine.Core;
using Skirmish.Engine.Hosting;
using Skirmish.Engine.Networking;
using Skirmish.Engine.Scene;
using Skirmish.Game.Content;
using Skirmish.Game.Core;
using Skirmish.Game.Lobby;
using Skirmish.Game.Referee;
using Skirmish.Game.Vehicles;
using Skirmish.Net.Logging;

namespace Skirmish.TestKit;

/// <summary>
/// Game clients with the real content on a test cluster: each starts in the main menu and connects
/// through it, over the cluster's transport.
/// </summary>
public sealed class GameCluster : IDisposable
{
    /// <summary>A spawnable test object: a networked box.</summary>
    public const string TestCrate = "TestCrate";

    public readonly TestCluster Cluster;

    /// <summary>The referees of the cluster's rooms (stepped in lockstep after the server), or null without.</summary>
    public readonly RefereeHost? Referees;

    /// <param name="udp">Clients reach the server over real UDP on loopback instead of the in-process transport.</param>
    /// <param name="referee">Every room gets a referee from a host stepped with the cluster.</param>
    /// <param name="refereeSetup">Runs on each referee's context (probes, faults).</param>
    /// <param name="refereeChecksMovement">The referee puts back avatars that move faster than a soldier; off by default, since tests place avatars by hand.</param>
    public GameCluster(int clients, Skirmish.Net.Server.ServerSettings? settings = null, bool udp = false, bool referee = false,
        Action<EngineContext>? refereeSetup = null, bool refereeChecksMovement = false)
    {
        TestCluster cluster = null!;
        if (referee)
            Referees = new RefereeHost(new RefereeHostOptions { Workers = 0, FrameTime = TestHosts.FrameTime, Setup = ctx =>
                {
                    // The referee creates what players ask for, so it knows the test's templates as they do.
                    AddTestCrate(ctx);
                    if (!refereeChecksMovement) MovementJudge.Off(ctx);
                    refereeSetup?.Invoke(ctx);
                }, ExtraRoomTemplates = [TestCrate] },
                new ForwardLog(() => cluster.ClientLog));
        cluster = udp ? TestCluster.Udp(clients, Setup, settings, referees: Referees)
            : TestCluster.InProcess(clients, Setup, settings, referees: Referees);
        Cluster = cluster;
        if (Referees is { } host) cluster.Steppers.Add(host.Step);
        cluster.GameVersion = GameContent.Version;
        foreach (var c in cluster.Clients) c.Context.Scenes.LoadNow(Names.Scenes.MainMenu);
    }

    private static void Setup(EngineContext ctx)
    {
        GameContent.Register(ctx);
        AddTestCrate(ctx);
    }

    private static void AddTestCrate(EngineContext ctx)
    {
        ctx.Templates.Register(TestCrate, () =>
        {
            var go = new GameObject(TestCrate);
            go.AddComponent<NetworkView>();
            return go;
        });
        ctx.Scenes.Loaded += _ =>
        {
            if (GameManager.Instance is { } gm) gm.spawnable_templates.Add(TestCrate);
        };
    }

    public HeadlessHost this[int i] => Cluster[i];

    /// <summary>The nickname each client connects with through the menu: "P1", "P2", ...</summary>
    public static string NickName(int client) => $"P{client + 1}";

    public HeadlessHost AddClient()
    {
        var c = Cluster.AddClient();
        c.Context.Scenes.LoadNow(Names.Scenes.MainMenu);
        return c;
    }

    public T? Find<T>(int client) where T : class => Cluster[client].Run(() => EngineObject.FindObjectOfType<T>());

    public T Get<T>(int client) where T : class => Find<T>(client) ?? throw new InvalidOperationException($"No {typeof(T).Name} on client {client}.");

    /// <summary>Presses the menu's connect button and waits for the multiplayer panel.</summary>
    public void ConnectThroughMenu(int client)
    {
        var menu = Get<MainMenu>(client);
        Cluster[client].Run(() =>
        {
            Skirmish.Engine.Storage.PlayerPrefs.SetString(Names.Settings.Nickname, NickName(client));
            menu.Connect();
        });
        Require(() => Cluster[client].Context.Network.Client.InLobby && menu.multiplayer_menu!.activeSelf, "the lobby");
    }

    /// <summary>Creates a room from the menu with the given choices and waits until the map's avatar exists.</summary>
    public void CreateRoom(int client, string name = "arena", int mapIndex = 0, int mode = 0)
    {
        ConnectThroughMenu(client);
        var list = Get<ServerList>(client);
        Cluster[client].Run(() =>
        {
            list.server_create_setup.server_name_input_field!.text = name;
            list.SetMap(mapIndex);
            if (mode < list.gamemode_dropdown!.options.Count)
            {
                list.gamemode_dropdown.value = mode;
                list.SetMode();
            }
            else list.gamemode = mode; // a mode the menu does not offer, as an older or newer client might create

            list.CreateServer();
        });
        WaitForAvatar(client);
        WaitForReferee(client, name);
    }

    /// <summary>
    /// With referees: waits until the room's referee has started its map and the client holds the
    /// room objects it made there (the parked vehicles), as a player who just opened the room soon does.
    /// </summary>
    public void WaitForReferee(int client, string room = "arena")
    {
        if (Referees is not { } host) return;
        Require(() => host.IsSettled(room)
            && Cluster[client].Run(() => EngineObject.FindObjectsOfType<VehicleSeat>().Count) == InReferee(room, () => EngineObject.FindObjectsOfType<VehicleSeat>().Count),
            "the referee on its map");
    }

    /// <summary>The context of a room's referee (with referees on).</summary>
    public EngineContext RefereeOf(string room = "arena") =>
        Referees?.ContextOf(room) ?? throw new InvalidOperationException($"Room '{room}' has no referee.");

    /// <summary>Reads the referee's game state, as its own context sees it.</summary>
    public T InReferee<T>(string room, Func<T> read)
    {
        using var _ = RefereeOf(room).Enter();
        return read();
    }

    /// <inheritdoc cref="InReferee{T}(string, Func{T})"/>
    public T InReferee<T>(Func<T> read) => InReferee("arena", read);

    /// <summary>Reads <paramref name="read"/> where the master's work is done: in the referee, or else on the master client.</summary>
    public T OnMaster<T>(Func<T> read, string room = "arena")
    {
        var result = default(T)!;
        RunOnMaster(() => result = read(), room);
        return result;
    }

    /// <summary>Runs <paramref name="action"/> where the master's work is done: in the referee, or else on the master client.</summary>
    public void RunOnMaster(Action action, string room = "arena")
    {
        if (Referees is null)
        {
            Cluster.Clients.First(c => c.Context.Network.Client.IsMasterClient).Run(action);
            return;
        }
        using var _ = RefereeOf(room).Enter();
        action();
    }

    /// <summary>The context that does the master's work: the referee's, or else the master client's.</summary>
    public EngineContext MasterContext(string room = "arena") =>
        Referees?.ContextOf(room) ?? Cluster.Clients.First(c => c.Context.Network.Client.IsMasterClient).Context;

    /// <summary>Joins an existing room from the menu's room list and waits for the avatar.</summary>
    public void JoinRoom(int client, string name = "arena")
    {
        ConnectThroughMenu(client);
        Cluster.RunSeconds(0.3f);
        Cluster[client].Run(() => Get<ServerList>(client).ConnectRoom(name));
        WaitForAvatar(client);
    }

    public void WaitForAvatar(int client) =>
        Require(() => Cluster[client].Run(() => GameManager.Instance?.player.IsAlive() ?? false), "the avatar");

    public void Require(Func<bool> condition, string what, int maxFrames = 1500)
    {
        if (!Cluster.RunUntil(condition, maxFrames)) throw new TimeoutException($"Waited in vain for {what}.");
    }

    /// <summary>Objects with the given root name on a client.</summary>
    public int Count(int client, string objectName) =>
        Cluster[client].Run(() => Cluster[client].Context.Objects.All.Count(o => o.name == objectName && !o.IsDestroyed));

    public void Dispose()
    {
        Referees?.Dispose();
        Cluster.Dispose();
    }

    /// <summary>The referees' lines go where the clients' do, so an unexpected error fails the test.</summary>
    private sealed class ForwardLog(Func<RecordingNetLog> target) : INetLog
    {
        public bool IsEnabled(NetLogLevel level) => true;
        public void Write(NetLogLevel level, string message) => target().Write(level, message);
    }
}
