using System.Numerics;
using Skirmish.Engine.Audio;
using Skirmish.Engine.Core;
using Skirmish.Engine.Networking;
using Skirmish.Engine.Scene;
using Skirmish.Game.Core;
using Skirmish.Game.Enemies;
using Skirmish.Game.Player;

namespace Skirmish.Game.Tests.Enemies;

/// <summary>Helpers for matches with enemies: clients in one City_Night room, enemies placed by the master.</summary>
internal static class EnemyMatch
{
    /// <summary>A room in game mode <paramref name="mode"/> (1: the spawners run) with every client joined.</summary>
    public static GameCluster Start(int clients, int mode, bool referee = false)
    {
        var g = new GameCluster(clients, referee: referee);
        g.CreateRoom(0, mode: mode);
        for (int i = 1; i < clients; i++) g.JoinRoom(i);
        return g;
    }

    public static List<GameObject> Tagged(GameCluster g, int client) =>
        g[client].Run(() => GameObject.FindGameObjectsWithTag(Names.Tags.Enemy).ToList());

    /// <summary>The copy of an enemy on a client, by view id; null once it is gone there.</summary>
    public static GameObject? Copy(GameCluster g, int client, int viewId) =>
        g[client].Run(() => g[client].Context.Network.Views.TryGetValue(viewId, out var v) && !v.IsDestroyed ? v.gameObject : null);

    /// <summary>The master's copy of an object, by view id (the referee's, when the room has one).</summary>
    public static GameObject? MasterCopy(GameCluster g, int viewId) =>
        g.OnMaster(() => EngineContext.Current.Network.Views.TryGetValue(viewId, out var v) && !v.IsDestroyed ? v.gameObject : null);

    /// <summary>The master creates an enemy at a point; with <paramref name="hold"/> it neither walks nor turns by itself.</summary>
    public static GameObject Place(GameCluster g, string template, Vector3 at, float yaw = 0f, bool hold = false) =>
        g.OnMaster(() =>
        {
            var go = Network.InstantiateRoomObject(template, at, Engine.Mathematics.QuaternionMath.Euler(0, yaw, 0), 0)!;
            if (hold) Hold(go);
            return go;
        });

    /// <summary>Stops the enemy's own movement and facing, so a test places it and its target by hand.</summary>
    public static void Hold(GameObject enemy)
    {
        foreach (var b in enemy.GetComponents<Engine.AI.AIBehavior>()) b.enabled = false;
        if (enemy.GetComponent<Engine.AI.AIManager>() is { } brain) brain.enabled = false;
        if (enemy.GetComponent<Engine.Navigation.NavMeshAgent>() is { } agent) agent.enabled = false;
    }

    public static int ViewId(GameObject go) => go.GetComponent<NetworkView>()!.viewID;

    public static GameObject Avatar(GameCluster g, int client) => g.Get<GameManager>(client).player!;

    /// <summary>The avatar's health as its owner counts it.</summary>
    public static float Health(GameCluster g, int client) => g[client].Run(() => Avatar(g, client).GetComponent<PlayerManager>()!.current_hp);

    /// <summary>Puts a client's avatar at a point, at rest; positions of other copies follow by the stream.</summary>
    public static void Put(GameCluster g, int client, Vector3 at) => g[client].Run(() =>
    {
        var avatar = Avatar(g, client);
        avatar.transform.position = at;
        if (avatar.GetComponent<Engine.Physics.Rigidbody>() is { } rb) rb.velocity = Vector3.Zero;
    });

    /// <summary>Clips of that name that started on a client since its log began.</summary>
    public static int Played(GameCluster g, int client, string clip) =>
        g[client].Run(() => ((SilentAudioBackend)g[client].Context.Audio.Backend).Started.Count(e => e.ClipName == clip));
}
