/*
 * Checks who spawns enemies, where spawning stops, and that the enemies survive a change of
 * master. Matches start in mode 1 when the spawners should run and in mode 0 when they should not.
 * Enemies are counted by tag on each client, while EnemySync tells which client simulates them.
 */
using System.Numerics;
using Skirmish.Engine.Networking;
using Skirmish.Game.Enemies;
using Skirmish.Game.Hud;
using static Skirmish.Game.Tests.Enemies.EnemyMatch;

namespace Skirmish.Game.Tests.Enemies;

public sealed class SpawnerTests
{
    [Fact]
    public void In_zombies_mode_only_the_master_spawns_and_all_spawners_together_stop_at_fifteen()
    {
        using var g = Start(2, mode: 1);
        // The spawners are enabled on client 1 too, so its silence comes from not being master
        // rather than from switched-off components.
        Assert.All(g[1].Run(() => Engine.Scene.EngineObject.FindObjectsOfType<Spawner>()), s => Assert.True(s.isActiveAndEnabled));
        g.Require(() => Tagged(g, 0).Count >= 15, "fifteen enemies");
        // Three more seconds give any spawner that ignores the shared limit time to exceed it.
        g.Cluster.RunSeconds(3f);
        Assert.Equal(15, Tagged(g, 0).Count);
        Assert.Equal(15, Tagged(g, 1).Count);
        Assert.Contains(Spawner.LimitReached, g[0].Context.Log.Messages());
        Assert.DoesNotContain(Spawner.LimitReached, g[1].Context.Log.Messages());
        // Room objects of the master: controlled there, run nowhere else.
        Assert.All(Tagged(g, 1), e => Assert.False(g[1].Run(() => e.GetComponent<EnemySync>()!.Simulating)));
        Assert.All(Tagged(g, 0), e => Assert.True(g[0].Run(() => e.GetComponent<NetworkView>()!.IsRoomObject && e.GetComponent<EnemySync>()!.Simulating)));

        // One loses the tag: the next attempt fills the place again.
        var first = Tagged(g, 0)[0];
        // The limit counts tags, not objects: the untagged enemy still exists, yet its place is
        // free and the count returns to 15.
        g[0].Run(() => first.tag = Skirmish.Game.Core.Names.Tags.Untagged);
        g.Cluster.RunSeconds(0.6f);
        Assert.Equal(15, Tagged(g, 0).Count);
    }

    [Fact]
    public void Without_zombies_mode_no_enemy_appears()
    {
        using var g = Start(1, mode: 0);
        g.Cluster.RunSeconds(3f);
        Assert.Empty(Tagged(g, 0));
    }

    [Fact]
    public void When_the_master_leaves_the_new_master_runs_the_enemies_on_from_where_they_are()
    {
        using var g = Start(3, mode: 1);
        // Waits on client 1, the next master, since it can only take over enemies it already has.
        g.Require(() => Tagged(g, 1).Count == 15, "fifteen enemies");
        g.Cluster.RunSeconds(1f);
        var before = Tagged(g, 1).ToDictionary(ViewId, e => e.transform.position);
        g[0].Run(() => g.Get<GuiManager>(0).ExitLobby());
        g.Require(() => g[1].Context.Network.Client.IsMasterClient, "the new master");
        g.Cluster.RunFrames(2);

        var after = Tagged(g, 1);
        // The same view ids before and after mean that nothing was removed or spawned anew; both
        // sides are sorted because search order does not matter.
        Assert.Equal(before.Keys.OrderBy(k => k), after.Select(ViewId).OrderBy(k => k));
        foreach (var e in after)
        {
            Assert.True(g[1].Run(() => e.GetComponent<EnemySync>()!.Simulating));
            // The 2 m leave room for walking during the handover.
            Assert.True(Vector3.Distance(before[ViewId(e)], e.transform.position) < 2f, "taken over where it was, not reset");
        }
        // They go on hunting: the new master moves them and the third client follows.
        var probe = after[0];
        var at = probe.transform.position;
        // The new master's avatar becomes prey 8 m away, giving the enemy a reason to move.
        Put(g, 1, at + new Vector3(8f, 0, 0));
        g.Cluster.RunSeconds(2f);
        Assert.True(Vector3.Distance(at, probe.transform.position) > 1f, "the taken-over enemy stands still");
        var remote = Copy(g, 2, ViewId(probe))!;
        // The third client only follows the stream, so its copy may lag by up to 1.5 m.
        Assert.True(Vector3.Distance(remote.transform.position, probe.transform.position) < 1.5f);
        Assert.Equal(15, Tagged(g, 2).Count);
    }
}
