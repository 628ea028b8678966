using System.Numerics;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Networking;
using Skirmish.Engine.Scene;
using Skirmish.Game.Content.Enemies;
using Skirmish.Game.Core;
using Skirmish.Game.Enemies;
using static Skirmish.Game.Tests.Enemies.EnemyMatch;

namespace Skirmish.Game.Tests.Enemies;

public sealed class ZombiesMatchTests
{
    [Theory]
    [InlineData(2)]
    [InlineData(7)]
    public void A_respawn_in_zombies_picks_the_spawn_point_no_enemy_stands_near(int clear)
    {
        using var g = Start(1, mode: 1);
        var gm = g.Get<GameManager>(0);
        g[0].Run(() =>
        {
            gm.spawners!.SetActive(false);
            foreach (var e in GameObject.FindGameObjectsWithTag(Names.Tags.Enemy)) Network.Destroy(e);
            for (int i = 0; i < gm.spawn_points.Count; i++)
                if (i != clear) Place(g, EnemyTemplates.Goblin, gm.spawn_points[i].position + new Vector3(1.5f, 0, 0), hold: true);
        });
        for (int round = 0; round < 3; round++)
        {
            g[0].Run(() => gm.Respawn(0f));
            g.Cluster.RunFrames(3);
            var at = g[0].Run(() => gm.player!.transform.position);
            Assert.True(Vector3.Distance(at, gm.spawn_points[clear].position) < 0.5f, $"respawned at {at}");
        }
    }

    [Fact]
    public void A_fresh_avatar_in_zombies_is_not_bitten_while_its_ring_glows_and_is_bitten_after()
    {
        using var g = Start(1, mode: 1);
        var gm = g.Get<GameManager>(0);
        g[0].Run(() => gm.spawners!.SetActive(false));
        g[0].Run(() => gm.Respawn(0f));
        g.Cluster.RunFrames(2);
        var avatar = Avatar(g, 0);
        Assert.NotNull(g[0].Run(() => GameObject.Find(SpawnProtection.RingName)));
        g[0].Run(() =>
        {
            var t = avatar.transform;
            var z = Network.InstantiateRoomObject(EnemyTemplates.Zombie, t.position + t.forward * 1.2f, QuaternionMath.LookRotation(-t.forward, Vector3.UnitY), 0)!;
            Hold(z);
            z.GetComponent<GoblinBattleBehavior>()!.Target = t;
        });
        g.Cluster.RunSeconds(SpawnProtection.Seconds - 0.3f);
        Assert.Equal(100f, Health(g, 0));
        g.Cluster.RunSeconds(2f);
        Assert.True(Health(g, 0) < 100f, "bitten once the protection is over");
        Assert.Null(g[0].Run(() => GameObject.Find(SpawnProtection.RingName)));
    }

    [Fact]
    public void On_forest_every_zombie_keeps_moving_for_a_minute_unless_it_is_biting()
    {
        using var g = new GameCluster(1);
        g.CreateRoom(0, mapIndex: 1, mode: 1);
        Assert.Equal(Names.Scenes.Forest, g[0].Context.Scenes.CurrentName);
        var gm = g.Get<GameManager>(0);
        var track = new Dictionary<int, List<Vector3>>();
        var biting = new Dictionary<int, int>();
        const int frames = 60 * 50;
        bool respawning = false;
        for (int f = 0; f < frames; f++)
        {
            g.Cluster.RunFrames(1);
            g[0].Run(() =>
            {
                // The player jogs round the clearing, and presses RESPAWN when killed.
                var avatar = gm.player;
                var manager = avatar?.GetComponent<Skirmish.Game.Player.PlayerManager>();
                if (manager is null || manager.current_hp <= 0f)
                {
                    if (!respawning) gm.Respawn(0f);
                    respawning = true;
                }
                else
                {
                    respawning = false;
                    float a = f * 0.02f * 2.5f / 10f;
                    avatar!.transform.position = new Vector3(MathF.Sin(a) * 10f, 0.05f, MathF.Cos(a) * 10f);
                    if (avatar.GetComponent<Engine.Physics.Rigidbody>() is { } body) body.velocity = Vector3.Zero;
                }
                foreach (var e in GameObject.FindGameObjectsWithTag(Names.Tags.Enemy))
                {
                    int id = ViewId(e);
                    if (!track.TryGetValue(id, out var path)) track[id] = path = new List<Vector3>();
                    path.Add(e.transform.position);
                    if (e.GetComponent<Engine.Animation.Animator>()?.GetBool(EnemySync.AttackParameter) ?? false) biting[id] = f;
                }
            });
        }
        Assert.True(track.Count >= 15, $"{track.Count} enemies");
        var faults = new List<string>();
        foreach (var (id, path) in track)
        {
            float farthest = path.Max(p => Flat(p, path[0]));
            if (farthest < 5f) faults.Add($"enemy {id} never went 5 m from {path[0]} (at most {farthest:F1})");
            if (path.Count < 10 * 50) continue; // spawned in the last ten seconds: nothing to judge yet
            var last = path.Skip(path.Count - 10 * 50).ToList();
            float spread = last.Max(p => Flat(p, last[0]));
            bool bitLately = biting.TryGetValue(id, out int at) && at > frames - 10 * 50;
            if (spread < 0.5f && !bitLately) faults.Add($"enemy {id} stood still at {last[0]} for the last 10 s without biting");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    private static float Flat(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();
}
