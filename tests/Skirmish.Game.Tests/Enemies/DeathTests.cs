using System.Numerics;
using Skirmish.Engine.Networking;
using Skirmish.Engine.Physics;
using Skirmish.Game.Content.Enemies;
using Skirmish.Game.Core;
using Skirmish.Game.Enemies;
using Skirmish.Net.Protocol;
using static Skirmish.Game.Tests.Enemies.EnemyMatch;
using Skirmish.Game.Combat;

namespace Skirmish.Game.Tests.Enemies;

public sealed class DeathTests
{
    /// <summary>Client <paramref name="shooter"/> hits the enemy the way a rifle does: "TakeDamage" to everybody.</summary>
    private static void Shoot(GameCluster g, int shooter, int viewId, float damage) => g[shooter].Run(() =>
        Copy(g, shooter, viewId)!.GetComponent<NetworkView>()!.RPC(Names.Rpc.TakeDamage, RpcTarget.All, damage, "P2"));

    [Theory]
    [InlineData(EnemyTemplates.Zombie, 100f, "Zombie Death", "Zombie Hurt", 10f)]
    [InlineData(EnemyTemplates.Goblin, 60f, "Goblin Death", "Goblin Hurt", 10f)]
    public void Every_kind_dies_once_to_a_players_shots_on_every_client_and_is_removed_for_everyone(
        string kind, float health, string deathSound, string hurtSound, float removeAfter)
    {
        using var g = Start(2, mode: 0);
        int id = ViewId(Place(g, kind, new Vector3(5, 0.05f, 40f), hold: true));
        g.Cluster.RunSeconds(0.3f);

        // Exactly the health leaves it alive at 0; the next hit of any amount kills.
        Shoot(g, 1, id, health);
        g.Cluster.RunSeconds(0.3f);
        Assert.False(g[0].Run(() => Copy(g, 0, id)!.GetComponent<DamageReceiver>()!.IsDead));
        Assert.Equal(0f, g[1].Run(() => Copy(g, 1, id)!.GetComponent<DamageReceiver>()!.health)); // streamed from the owner
        // The killing blow reaches the master's copy alone (a blast there); client 1 still sees the death.
        g[0].Run(() => Copy(g, 0, id)!.GetComponent<DamageReceiver>()!.TakeDamage(0.5f, "Explosion"));
        for (int i = 0; i < 3; i++) Shoot(g, 1, id, 0.5f);
        g.Cluster.RunSeconds(0.3f);

        for (int c = 0; c < 2; c++)
        {
            var copy = Copy(g, c, id)!;
            Assert.True(g[c].Run(() => copy.GetComponent<DamageReceiver>()!.IsDead), $"client {c} keeps a living copy");
            Assert.Equal(1, Played(g, c, deathSound));
            Assert.Equal(c == 0 ? 5 : 4, Played(g, c, hurtSound));
        }
        // A dead goblin counts for nobody and no ray finds it.
        Assert.Equal(Names.Tags.Untagged, Copy(g, 1, id)!.tag);
        Assert.False(g[0].Run(() => Copy(g, 0, id)!.GetComponent<CapsuleCollider>()!.enabled));

        g.Cluster.RunSeconds(removeAfter - 1f);
        Assert.NotNull(Copy(g, 1, id));
        g.Cluster.RunSeconds(1.2f);
        Assert.Null(Copy(g, 0, id));
        Assert.Null(Copy(g, 1, id));
    }

    [Fact]
    public void Bad_damage_changes_nothing_and_the_action_form_is_not_implemented()
    {
        using var g = Start(1, mode: 0);
        var zombie = Place(g, EnemyTemplates.Zombie, new Vector3(5, 0.05f, 40f), hold: true);
        var receiver = g[0].Run(() => zombie.GetComponent<DamageReceiver>()!);
        g[0].Run(() =>
        {
            Assert.Throws<NotImplementedException>(() => receiver.OnDamaged(() => throw new InvalidOperationException("must not run")));
            receiver.TakeDamage(float.NaN, "x");
            receiver.TakeDamage(-50f, "x");
        });
        g.Cluster.RunFrames(2);
        Assert.Equal(100f, receiver.health);
        Assert.False(receiver.IsDead);
    }

    /// <summary>Stands in for the score display that answers an orc's death.</summary>
    private sealed class ScoreDisplay : Engine.Scene.Component
    {
        public int reacts;

        public void React() => reacts++;
    }

    [Fact]
    public void Shots_and_blasts_do_not_hurt_an_orc_and_its_death_is_scored_once_however_often_the_corpse_is_hit()
    {
        using var g = Start(2, mode: 0);
        var orc = Place(g, EnemyTemplates.Orc, new Vector3(5, 0.05f, 40f), hold: true);
        int id = ViewId(orc);
        var score = g[0].Run(() => new Engine.Scene.GameObject(Names.Objects.GuiScore).AddComponent<ScoreDisplay>());
        g.Cluster.RunSeconds(0.3f);
        var receiver = g[0].Run(() => orc.GetComponent<DamageReceiver>()!);
        float full = receiver.health;

        for (int i = 0; i < 3; i++) Shoot(g, 1, id, 500f);
        g[0].Run(() => receiver.TakeDamage(500f, "P1")); // how a blast reaches it
        g.Cluster.RunSeconds(0.3f);
        Assert.Equal(full, receiver.health);
        Assert.False(receiver.IsDead);
        Assert.Equal(0, Played(g, 0, "Orc Hurt"));

        g[0].Run(() =>
        {
            receiver.ApplyDamage(full + 1f);
            receiver.ApplyDamage(10f);
        });
        g.Cluster.RunSeconds(0.3f);
        Assert.True(receiver.IsDead);
        Assert.True(g[1].Run(() => Copy(g, 1, id)!.GetComponent<DamageReceiver>()!.IsDead), "the other client sees the death");
        Assert.Equal(1, score.reacts);
        Assert.Equal(1, Played(g, 0, "Orc Death"));
        Assert.Equal(2, Played(g, 0, "Orc Hurt"));
        g.Cluster.RunSeconds(2.6f);
        Assert.Null(Copy(g, 0, id));
        Assert.Null(Copy(g, 1, id));
    }

    [Fact]
    public void A_late_joiner_sees_the_living_enemies_and_none_of_the_dead()
    {
        using var g = Start(1, mode: 0);
        var ids = new[] { -6f, 0f, 6f }.Select(x => ViewId(Place(g, EnemyTemplates.Goblin, new Vector3(x, 0.05f, 40f), hold: true))).ToList();
        g.Cluster.RunFrames(3);
        // One hit is enough: a goblin starts with 60, and 60 - 100 is below zero.
        Shoot(g, 0, ids[0], 100f);
        g.Cluster.RunSeconds(0.5f);

        // Joining after the death means client 1 never received the killing RPC and must get the
        // right picture from the join itself.
        g.AddClient();
        g.JoinRoom(1);
        g.Cluster.RunSeconds(1f);
        // The body is not yet due for removal, so a missing copy and an inactive one both pass;
        // only an active copy fails.
        Assert.Null(Copy(g, 1, ids[0]) is { activeInHierarchy: true } ? Copy(g, 1, ids[0]) : null);
        Assert.Equal(ids.Skip(1).OrderBy(i => i), Tagged(g, 1).Select(ViewId).OrderBy(i => i));

        // Goes past the goblin's ten seconds, after which even an inactive copy must be gone.
        g.Cluster.RunSeconds(10f);
        Assert.Null(Copy(g, 1, ids[0]));
        Assert.Equal(2, Tagged(g, 1).Count);
    }

    [Fact]
    public void A_corpse_whose_master_leaves_is_removed_by_the_new_master()
    {
        using var g = Start(2, mode: 0);
        int id = ViewId(Place(g, EnemyTemplates.Goblin, new Vector3(5, 0.05f, 40f), hold: true));
        g.Cluster.RunSeconds(0.3f);
        Shoot(g, 0, id, 500f);
        g.Cluster.RunSeconds(1f);
        Assert.True(g[1].Run(() => Copy(g, 1, id)!.GetComponent<DamageReceiver>()!.IsDead));
        g[0].Run(() => g.Get<Skirmish.Game.Hud.GuiManager>(0).ExitLobby());
        g.Require(() => g[1].Context.Network.Client.IsMasterClient, "the new master");
        g.Cluster.RunSeconds(10.5f);
        Assert.Null(Copy(g, 1, id));
    }
}
