/*
 * Lets the same test code run avatars offline or across several networked clients. Offline and
 * Room pick one of two private constructors, which fill either single or Cluster, and the indexer,
 * the frame time and the run methods choose between them. In both modes Setup registers the
 * templates and the scene before the scene is loaded, and only then can Spawn create avatars.
 * Spawn acts on the owning client, and CopyOf finds the matching avatar on another client once it
 * has arrived there.
 */
using System.Numerics;
using Skirmish.Engine.Audio;
using Skirmish.Engine.Core;
using Skirmish.Engine.Hosting;
using Skirmish.Engine.Networking;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Scene;
using Skirmish.Engine.UI;
using Skirmish.Game.Content.Avatar;
using Skirmish.Game.Content.Props;
using Skirmish.Game.Core;
using Skirmish.Game.Hud;
using Skirmish.Game.Player;
using Skirmish.Net.Client;
using Skirmish.TestKit;

namespace Skirmish.Game.Tests.Player;

/// <summary>Records every kill report that reaches the scoreboard's object.</summary>
internal sealed class KillReports : Component
{
    /// <summary>
    /// Filled together with KillerActors, so the same index in both lists means the same report.
    /// </summary>
    public readonly List<(string Killer, string Killed)> Reports = new();
    public readonly List<int> KillerActors = new();

    [RemoteCallable]
    public void KillMessage(string killer, string killed, int killerActor)
    {
        Reports.Add((killer, killed));
        KillerActors.Add(killerActor);
    }
}

/// <summary>
/// A flat arena with the scoreboard, the HUD's health text and sniper panel, and the real avatar
/// and prop templates: offline on one host, or on a cluster whose clients share a room.
/// </summary>
internal sealed class SoldierArena : IDisposable
{
    public const string Scene = "Arena";

    /// <summary>
    /// Null when the arena is offline; single is null when it is not.
    /// </summary>
    public readonly TestCluster? Cluster;
    private readonly HeadlessHost? single;

    private SoldierArena(HeadlessHost host)
    {
        single = host;
        host.Run(() => Setup(host.Context));
        host.Context.Scenes.LoadNow(Scene);
    }

    /// <summary>
    /// The order matters: client 0 must be inside the room before the others can join it by name,
    /// and the scene loads once all of them are in. A wait that runs out throws, so a failed setup
    /// is not mistaken for a failed test.
    /// </summary>
    private SoldierArena(int clients)
    {
        Cluster = TestCluster.InProcess(clients, Setup);
        Cluster.ConnectAll();
        Cluster[0].Run(() => Network.CreateRoom("arena", new RoomOptions { MaxPlayers = 8 }));
        if (!Cluster.RunUntil(() => Cluster[0].Context.Network.Client.InRoom)) throw new TimeoutException("room");
        for (int i = 1; i < clients; i++)
        {
            var c = Cluster[i];
            c.Run(() => Network.JoinRoom("arena"));
            if (!Cluster.RunUntil(() => c.Context.Network.Client.InRoom)) throw new TimeoutException("join");
        }
        foreach (var c in Cluster.Clients) c.Context.Scenes.LoadNow(Scene);
    }

    public static SoldierArena Offline() => new(TestHosts.Create());

    public static SoldierArena Room(int clients) => new(clients);

    public HeadlessHost this[int i] => Cluster is not null ? Cluster[i] : single!;

    public float FrameTime => Cluster?.FrameTime ?? single!.FrameTime;

    public void RunFrames(int n)
    {
        if (Cluster is not null) Cluster.RunFrames(n);
        else single!.RunFrames(n);
    }

    /// <summary>
    /// Rounds up to whole frames. The small subtraction absorbs floating-point error: a quotient of
    /// 15.00001 stays 15 frames instead of becoming 16, while 7.5 still gives 8.
    /// </summary>
    public void RunSeconds(float s) => RunFrames((int)Math.Ceiling(s / FrameTime - 1e-4));

    /// <summary>
    /// A condition that is not met in time gives false rather than an exception, so callers must
    /// check the result.
    /// </summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600)
    {
        if (Cluster is not null) return Cluster.RunUntil(condition, maxFrames);
        return single!.RunUntil(condition, maxFrames);
    }

    /// <summary>Creates client <paramref name="i"/>'s avatar at a foot position and lets it settle.</summary>
    public PlayerManager Spawn(int i, Vector3 position, float yaw = 0f)
    {
        var go = this[i].Run(() => Network.Instantiate(Names.Templates.MyPlayer, position, Engine.Mathematics.QuaternionMath.Euler(0, yaw, 0)))!;
        RunFrames(2);
        return go.GetComponent<PlayerManager>()!;
    }

    /// <summary>Client <paramref name="client"/>'s copy of the avatar owned by client <paramref name="owner"/>.</summary>
    public PlayerManager? CopyOf(int client, int owner)
    {
        // The actor number is the same on all clients in the room, which makes it the link between
        // an avatar and its copies. The result is null until the copy exists on that client.
        int actor = this[owner].Context.Network.Client.LocalPlayer!.ActorNumber;
        return this[client].Run(() => EngineObject.FindObjectsOfType<PlayerManager>().FirstOrDefault(p => p.networkView!.OwnerActorNr == actor));
    }

    /// <summary>
    /// The null-forgiving mark only quiets the compiler; a missing component surfaces as a null
    /// reference in the caller.
    /// </summary>
    public T Find<T>(int client) where T : class => this[client].Run(() => EngineObject.FindObjectOfType<T>(true))!;

    public List<(string, string)> Reports(int client) => Find<KillReports>(client).Reports;

    public string HpText(int client) => Find<GuiManager>(client).hp_text!.text;

    public SilentAudioBackend Audio(int client) => (SilentAudioBackend)this[client].Context.Audio.Backend;

    /// <summary>
    /// Runs on the single host or, as a callback, for the cluster's clients, so whatever a test
    /// spawns must be registered here for each of them.
    /// </summary>
    public static void Setup(EngineContext ctx)
    {
        AvatarTemplate.Register(ctx);
        PropTemplates.Register(ctx);
        ctx.Scenes.Register(Scene, BuildScene);
    }

    private static void BuildScene()
    {
        var ground = new GameObject("Ground");
        // A box 1 m thick centred at -0.5 puts the walking surface at height 0, which is why tests
        // spawn at Vector3.Zero.
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(200f, 1f, 200f);

        var score = new GameObject("ScoreManager");
        // The scene is built locally on each client, so the fixed id is what lets their scoreboard
        // views match.
        score.AddComponent<NetworkView>().SceneViewId = Names.SceneViews.ScoreManager;
        score.AddComponent<ScoreManager>();
        score.AddComponent<KillReports>();

        var canvas = new GameObject("PlayerCanvas") { tag = Names.Tags.PlayerCanvas };
        var gui = canvas.AddComponent<GuiManager>();
        gui.hp_text = new GameObject("HP", canvas.transform).AddComponent<Text>();
        gui.respawn_panel = new GameObject("Respawn Panel", canvas.transform);
        gui.respawn_panel.SetActive(false);
        // Starts hidden because an active sniper panel counts as aiming.
        new GameObject(Names.Hud.SniperPanel, canvas.transform).SetActive(false);
    }

    public void Dispose()
    {
        Cluster?.Dispose();
        single?.Dispose();
    }
}
