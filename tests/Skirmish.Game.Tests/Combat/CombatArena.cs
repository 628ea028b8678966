using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Hosting;
using Skirmish.Engine.Input;
using Skirmish.Engine.Networking;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.Scene;
using Skirmish.Game.Combat;
using Skirmish.Game.Content.Avatar;
using Skirmish.Game.Content.Hud;
using Skirmish.Game.Content.Props;
using Skirmish.Game.Content.Weapons;
using Skirmish.Game.Core;
using Skirmish.Game.Hud;
using Skirmish.Game.Player;
using Skirmish.Game.Tests.Player;
using Skirmish.Net.Client;
using Skirmish.TestKit;

namespace Skirmish.Game.Tests.Combat;

/// <summary>Loads the arena the moment its room is joined, as the room browser loads a map, so nothing sent on joining is lost.</summary>
internal sealed class LoadArenaOnJoin : NetworkBehaviour
{
    public override void OnJoinedRoom() => Network.LoadLevel(CombatArena.Scene);
}

/// <summary>A target with health that counts every hit it takes and who dealt it.</summary>
internal sealed class TargetDummy : DamageReceiver
{
    public readonly List<(float Damage, string From)> Hits = new();
    public int Deaths;

    [RemoteCallable]
    public override void TakeDamage(float damage, string fromPlayerId)
    {
        // Recorded before the damage is applied, so the hit that kills is counted as well.
        Hits.Add((damage, fromPlayerId));
        ApplyDamage(damage);
    }

    protected override void OnDeath() => Deaths++;
}

/// <summary>
/// A flat arena with the real HUD, the scoreboard and the armed avatar, offline or in a room. A
/// test camera that outranks the avatars' own aims every shot, so rays go where a test says.
/// </summary>
internal sealed class CombatArena : IDisposable
{
    public const string Scene = "CombatArena";
    public const string LobbyScene = "CombatLobby";

    /// <summary>
    /// Null for an offline arena. Exactly one of Cluster and single is set, and the indexer and the
    /// run methods choose between them by testing this one.
    /// </summary>
    public readonly TestCluster? Cluster;
    private readonly HeadlessHost? single;

    /// <summary>
    /// Setup must come before LoadNow, which can only load a scene that has been registered.
    /// </summary>
    private CombatArena(HeadlessHost host)
    {
        single = host;
        host.Run(() => Setup(host.Context));
        host.Context.Scenes.LoadNow(Scene);
    }

    /// <summary>
    /// Client 0 creates the room and must be inside it before the others, from index 1, ask to join
    /// by name. The arena is loaded only once everybody is in; a wait that runs out throws
    /// TimeoutException instead of leaving a half-built arena.
    /// </summary>
    private CombatArena(int clients, bool udp)
    {
        Cluster = udp ? TestCluster.Udp(clients, Setup) : TestCluster.InProcess(clients, Setup);
        Cluster.ConnectAll();
        Cluster[0].Run(() => Network.CreateRoom("arena", new RoomOptions { MaxPlayers = 8 }));
        if (!Cluster.RunUntil(() => Cluster[0].Context.Network.Client.InRoom)) throw new TimeoutException("room");
        for (int i = 1; i < clients; i++) Join(Cluster[i]);
        foreach (var c in Cluster.Clients) c.Context.Scenes.LoadNow(Scene);
    }

    public static CombatArena Offline() => new(TestHosts.Create());

    public static CombatArena Room(int clients, bool udp = false) => new(clients, udp);

    public HeadlessHost this[int i] => Cluster is not null ? Cluster[i] : single!;

    public void RunFrames(int n)
    {
        if (Cluster is not null) Cluster.RunFrames(n);
        else single!.RunFrames(n);
    }

    /// <summary>
    /// Rounds up to whole frames. The small subtraction absorbs floating-point error: a quotient of
    /// 30.00001 becomes 29.99991 and gives 30 frames, not 31.
    /// </summary>
    public void RunSeconds(float s) => RunFrames((int)Math.Ceiling(s / TestHosts.FrameTime - 1e-4));

    /// <summary>
    /// Returns false when the condition has not held within maxFrames, so callers must check the
    /// result.
    /// </summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600) =>
        Cluster is not null ? Cluster.RunUntil(condition, maxFrames) : single!.RunUntil(condition, maxFrames);

    /// <summary>A client that joins the room late, after the others have played.</summary>
    public HeadlessHost AddLateClient()
    {
        var c = Cluster!.AddClient();
        // The lobby is loaded before joining because its LoadArenaOnJoin has to exist when
        // OnJoinedRoom is raised; that callback, not this method, loads the arena. Works only for
        // a room arena, since Cluster is null offline.
        c.Context.Scenes.LoadNow(LobbyScene);
        Cluster.Connect(c, $"P{Cluster.Clients.Count}");
        if (!Cluster.RunUntil(() => c.Context.Network.Client.IsConnected)) throw new TimeoutException("connect");
        Join(c);
        if (!Cluster.RunUntil(() => c.Context.Scenes.CurrentName == Scene)) throw new TimeoutException("arena");
        return c;
    }

    private void Join(HeadlessHost c)
    {
        c.Run(() => Network.JoinRoom("arena"));
        if (!Cluster!.RunUntil(() => c.Context.Network.Client.InRoom)) throw new TimeoutException("join");
    }

    /// <summary>Client <paramref name="i"/>'s avatar at a foot position, facing +Z; it becomes the client's player.</summary>
    public WeaponManager Spawn(int i, Vector3 position)
    {
        // Needs the arena scene loaded, because GameManager.Instance comes from it. The two frames
        // afterwards run on every client of the arena, not just this one.
        var go = this[i].Run(() =>
        {
            var avatar = Network.Instantiate(Names.Templates.MyPlayer, position, Quaternion.Identity)!;
            GameManager.Instance!.player = avatar;
            return avatar;
        });
        RunFrames(2);
        return go.GetComponent<WeaponManager>()!;
    }

    /// <summary>Client <paramref name="client"/>'s copy of the avatar that <paramref name="owner"/> owns.</summary>
    public WeaponManager CopyOf(int client, int owner)
    {
        // Actor numbers are shared by the whole room, so the owner's number finds the matching
        // avatar on another client. First throws if the copy has not arrived, so wait for it where
        // it may be late.
        int actor = this[owner].Context.Network.Client.LocalPlayer!.ActorNumber;
        return this[client].Run(() => EngineObject.FindObjectsOfType<WeaponManager>().First(w => w.networkView!.OwnerActorNr == actor));
    }

    /// <summary>Like <see cref="CopyOf"/>, or null while the copy has not arrived.</summary>
    public WeaponManager? TryCopyOf(int client, int owner)
    {
        int actor = this[owner].Context.Network.Client.LocalPlayer!.ActorNumber;
        return this[client].Run(() => EngineObject.FindObjectsOfType<WeaponManager>().FirstOrDefault(w => w.networkView!.OwnerActorNr == actor));
    }

    /// <summary>Points client <paramref name="i"/>'s test camera from <paramref name="from"/> at <paramref name="at"/>.</summary>
    public void Aim(int i, Vector3 from, Vector3 at) => this[i].Run(() =>
    {
        // Found by the name given in BuildScene. The two points must differ, or normalizing their
        // zero difference yields NaN.
        var cam = GameObject.Find("Test Camera")!.transform;
        cam.position = from;
        cam.rotation = Engine.Mathematics.QuaternionMath.LookRotation(Vector3.Normalize(at - from), Vector3.UnitY);
    });

    public void Hold(int i, string button) => this[i].Run(() => VirtualInput.SetButtonDown(button));

    public void Release(int i, string button) => this[i].Run(() => VirtualInput.SetButtonUp(button));

    /// <summary>
    /// One frame with the button down and one with it up, so that a second Press is again seen as a
    /// new press.
    /// </summary>
    public void Press(int i, string button)
    {
        Hold(i, button);
        RunFrames(1);
        Release(i, button);
        RunFrames(1);
    }

    /// <summary>Draws <paramref name="slot"/> on the owner and sets its values for a test.</summary>
    public Weapon Draw(int client, WeaponManager wm, int slot, Action<Weapon>? tune = null)
    {
        this[client].Run(() => wm.ChangeWeapon(slot));
        var w = wm.weapons[slot];
        // Runs after ChangeWeapon, so values set here override whatever the change left on the
        // weapon. It is called outside the client's Run, so keep it to setting fields.
        tune?.Invoke(w);
        return w;
    }

    /// <summary>
    /// Searches inactive objects too, unlike All. The result is null when nothing matches, despite
    /// the non-null return type.
    /// </summary>
    public T Find<T>(int client) where T : class => this[client].Run(() => EngineObject.FindObjectOfType<T>(true))!;

    public List<T> All<T>(int client) where T : class => this[client].Run(() => EngineObject.FindObjectsOfType<T>());

    public string AmmoText(int client) => Find<GuiManager>(client).bullets_text!.text;

    public List<(string, string)> Reports(int client) => Find<KillReports>(client).Reports;

    /// <summary>
    /// Matches the exact object name, so spawned copies need their suffix, as in "Blood(Clone)".
    /// Destroyed objects that are still listed are left out.
    /// </summary>
    public int Count(int client, string rootName) =>
        this[client].Run(() => this[client].Context.Objects.All.Count(o => o.name == rootName && !o.IsDestroyed));

    /// <summary>
    /// ToList makes the query run inside the client's Run; a lazy result would be read later,
    /// outside it.
    /// </summary>
    public IEnumerable<Vector3> PositionsOf(int client, string rootName) =>
        this[client].Run(() => this[client].Context.Objects.All.Where(o => o.name == rootName && !o.IsDestroyed).Select(o => o.transform.position).ToList());

    public TargetDummy Dummy(int client, Vector3 position, string tag = Names.Tags.Enemy) => this[client].Run(() =>
    {
        var go = new GameObject("Dummy") { tag = tag };
        go.transform.position = position;
        go.AddComponent<NetworkView>();
        var body = go.AddComponent<Rigidbody>();
        // Kinematic, so the dummy neither falls nor is pushed away, and distances in tests stay
        // exact.
        body.isKinematic = true;
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(0.8f, 1.8f, 0.8f);
        // Raises the box by half its height, so it spans 0 to 1.8 above the given position, which
        // is therefore the foot point.
        box.center = new Vector3(0f, 0.9f, 0f);
        return go.AddComponent<TargetDummy>();
    });

    public static void Setup(EngineContext ctx)
    {
        AvatarTemplate.Register(ctx);
        WeaponContent.Register(ctx);
        PropTemplates.Register(ctx);
        ctx.Scenes.Register(Scene, BuildScene);
        ctx.Scenes.Register(LobbyScene, () => new GameObject("Lobby").AddComponent<LoadArenaOnJoin>());
    }

    private static void BuildScene()
    {
        var ground = new GameObject("Ground");
        // The slab is 1 thick and centred at -0.5, which puts its top at height 0, where the tests
        // place avatars and dummies.
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(400f, 1f, 400f);

        // Disabled, but it must exist: Spawn stores the player through GameManager.Instance.
        new GameObject(Names.Objects.GameManager).AddComponent<GameManager>().enabled = false;
        var score = new GameObject("ScoreManager");
        // Each client builds this scene for itself, so the view takes a fixed id that is the same
        // on all of them.
        score.AddComponent<NetworkView>().SceneViewId = Names.SceneViews.ScoreManager;
        score.AddComponent<ScoreManager>();
        score.AddComponent<KillReports>();
        PlayerCanvasTemplate.Build();

        var cam = new GameObject("Test Camera") { tag = Names.Tags.MainCamera }.AddComponent<Camera>();
        cam.depth = -100f;
        cam.transform.position = new Vector3(0f, 1.5f, -3f);
    }

    public void Dispose()
    {
        Cluster?.Dispose();
        single?.Dispose();
    }
}
