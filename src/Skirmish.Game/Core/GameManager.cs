using System.Collections;
using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Networking;
using Skirmish.Engine.Routines;
using Skirmish.Engine.Scene;
using Skirmish.Net.Client;
using Skirmish.Net.Protocol;

namespace Skirmish.Game.Core;

/// <summary>
/// The match manager of a map: spawns and respawns the local avatar, turns on the enemy spawners in
/// game mode 1, returns to the main menu when the connection drops, and spawns the objects picked
/// in the spawn menu as room objects, through the master client.
/// </summary>
public sealed class GameManager : NetworkBehaviour
{
    private static readonly ContextLocal<GameManager?> instance = new();

    /// <summary>How long after an accepted spawn request the next one is dropped.</summary>
    public const float SpawnLockSeconds = 0.6f;

    private readonly Dictionary<int, double> lastSpawnByActor = new();
    private readonly List<GameObject> enemies = new();
    private readonly List<float> clearance = new();
    private bool zombies;

    /// <summary>In "Zombies", a spawn point with no enemy this close is preferred.</summary>
    public const float EnemyFreeRadius = 20f;

    public static GameManager? Instance { get => instance.Value; private set => instance.Value = value; }

    /// <summary>Candidate avatar spawn points (position and rotation); set in the scene.</summary>
    public List<Transform> spawn_points = new();

    /// <summary>The local player's current avatar, or null (dead and replaced, or seated in a vehicle).</summary>
    public GameObject? player;

    /// <summary>The overview camera shown until the first avatar exists.</summary>
    public GameObject? scene_camera;

    /// <summary>The container of enemy spawners, active only in game mode 1.</summary>
    public GameObject? spawners;

    /// <summary>True for 0.6 s after each accepted spawn request.</summary>
    public bool spawn_process;

    /// <summary>
    /// The templates the spawn menu offers. The master creates nothing else for a request, so a
    /// client cannot make the room spawn avatars, projectiles or other templates by name.
    /// </summary>
    public HashSet<string> spawnable_templates = new(StringComparer.Ordinal);

    /// <summary>How far a spawn-menu object reaches round its origin (m): it is put that much farther ahead.</summary>
    public Dictionary<string, float> spawn_clearance = new(StringComparer.Ordinal);

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        // The room's referee plays the master's part only: no avatar, HUD or seat of its own.
        // A replay's spectator watches with the HUD but has no avatar of its own.
        if (ReplayMode.IsWatching) Instantiate(Names.Templates.PlayerCanvas, Vector3.Zero, Quaternion.Identity);
        else if (!RefereeMode.IsReferee)
        {
            StartCoroutine(SpawnPlayer(0f));
            Network.SetLocalPlayerProperties(new Dictionary<string, NetValue> { [Names.CurVehicleViewId] = 0 });
        }
        var match = MatchSettings.Current ?? (Network.CurrentRoom is { } room ? MatchSettings.Of(room) : null);
        zombies = match?.GameMode == 1;
        if (zombies) spawners?.SetActive(true);
    }

    public IEnumerator SpawnPlayer(float respawnTime)
    {
        yield return new WaitForSeconds(respawnTime);
        Instantiate(Names.Templates.PlayerCanvas, Vector3.Zero, Quaternion.Identity);
        if (!TryPickSpawnPoint(out var point)) yield break;
        player = Network.Instantiate(Names.Templates.MyPlayer, point.position, point.rotation, 0);
        scene_camera?.SetActive(false);
    }

    /// <summary>Starts <see cref="RespawnIE"/> as a routine of this component.</summary>
    public void Respawn(float respawnTime) => StartCoroutine(RespawnIE(respawnTime));

    public IEnumerator RespawnIE(float respawnTime)
    {
        yield return new WaitForSeconds(respawnTime);
        if (player.IsAlive()) Network.Destroy(player);
        player = null;
        if (!TryPickSpawnPoint(out var point)) yield break;
        player = Network.Instantiate(Names.Templates.MyPlayer, point.position, point.rotation, 0);
    }

    /// <summary>Spawns a spawn-menu object 2 m above and 4 m in front of the local avatar.</summary>
    public void SpawnOjectGui(string name)
    {
        if (!player.IsAlive()) return;
        var t = player!.transform;
        // A vehicle comes down clear of the soldier whichever way it faces, and far enough to be seen whole.
        float ahead = 4f + (spawn_clearance.TryGetValue(name, out float r) ? r : 0f);
        SpawnObject(name, t.position + Vector3.UnitY * 2f + t.forward * ahead);
    }

    public void SpawnObject(string name, Vector3 position)
    {
        if (spawn_process) return;
        StartCoroutine(SpawnObjectTimer());
        if (Network.IsMasterClient || !Network.InRoom) SpawnObjectMaster(name, position);
        else networkView?.RPC(Names.Rpc.SpawnObjectMaster, RpcTarget.Master, name, position);
    }

    public IEnumerator SpawnObjectTimer()
    {
        spawn_process = true;
        yield return new WaitForSeconds(SpawnLockSeconds);
        spawn_process = false;
    }

    /// <summary>Creates the requested room object on the master client.</summary>
    public void SpawnObjectMaster(string name, Vector3 position) =>
        SpawnObjectMaster(name, position, new RpcInfo(Network.LocalPlayer?.ActorNumber ?? 0, Network.LocalPlayer, true));

    [RemoteCallable(Reason = "any player may ask for a spawn-menu object; the master checks the template and the asker's spawn lock")]
    public void SpawnObjectMaster(string name, Vector3 position, RpcInfo info)
    {
        if (!spawnable_templates.Contains(name))
        {
            Engine.Diagnostics.Debug.LogWarning($"Spawn request for '{name}' from actor {info.SenderActorNumber} refused: not a spawn-menu object.");
            return;
        }
        double now = gameObject.Context.Clock.TimePrecise;
        if (lastSpawnByActor.TryGetValue(info.SenderActorNumber, out double last)
            && now - last + Engine.Timing.Clock.DueTolerance < SpawnLockSeconds)
            return;
        lastSpawnByActor[info.SenderActorNumber] = now;
        Network.InstantiateRoomObject(name, position, Quaternion.Identity, 0);
    }

    public override void OnDisconnected(DisconnectInfo cause)
    {
        // A referee has no menu to go back to: its host ends it with its link.
        // A replay disconnects to seek; it leaves through its own controls.
        if (!RefereeMode.IsReferee && !ReplayMode.IsWatching) SceneManager.LoadScene(Names.Scenes.MainMenu);
    }

    private bool TryPickSpawnPoint(out Transform point)
    {
        spawn_points.RemoveAll(p => p is null);
        if (spawn_points.Count == 0)
        {
            Engine.Diagnostics.Debug.LogError("GameManager has no spawn points; no avatar can be created.");
            point = null!;
            return false;
        }
        point = zombies ? PointAwayFromEnemies() : spawn_points[Rng.Range(0, spawn_points.Count)];
        return true;
    }

    /// <summary>
    /// In "Zombies" the pack gathers where the last avatar stood: a spawn point with no enemy within
    /// <see cref="EnemyFreeRadius"/>, chosen at random among those, or else the one whose nearest
    /// enemy is farthest.
    /// </summary>
    private Transform PointAwayFromEnemies()
    {
        gameObject.Context.Objects.FindAllWithTag(Names.Tags.Enemy, enemies);
        clearance.Clear();
        int free = 0, farthest = 0;
        for (int i = 0; i < spawn_points.Count; i++)
        {
            float nearest = float.MaxValue;
            for (int e = 0; e < enemies.Count; e++) nearest = MathF.Min(nearest, Vector3.Distance(spawn_points[i].position, enemies[e].transform.position));
            clearance.Add(nearest);
            if (nearest >= EnemyFreeRadius) free++;
            if (nearest > clearance[farthest]) farthest = i;
        }
        enemies.Clear();
        if (free == 0) return spawn_points[farthest];
        int pick = Rng.Range(0, free);
        for (int i = 0; i < spawn_points.Count; i++)
            if (clearance[i] >= EnemyFreeRadius && pick-- == 0) return spawn_points[i];
        return spawn_points[farthest];
    }
}
