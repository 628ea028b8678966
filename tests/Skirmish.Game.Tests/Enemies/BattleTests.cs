using System.Numerics;
using Skirmish.Engine.AI;
using Skirmish.Engine.Scene;
using Skirmish.Game.Content.Enemies;
using Skirmish.Game.Enemies;
using static Skirmish.Game.Tests.Enemies.EnemyMatch;

namespace Skirmish.Game.Tests.Enemies;

public sealed class BattleTests
{
    private static readonly Vector3 Spot = new(0, 0.05f, 40f);

    private static float Flat(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    [Theory]
    [InlineData(3f, true, false)]  // beyond its distance: walks towards the nearer soldier
    [InlineData(2f, false, false)] // within it: stands and faces
    [InlineData(3f, true, true)]   // the same where the referee runs it, from the avatars' streams
    [InlineData(2f, false, true)]
    public void A_goblin_hunts_the_nearer_of_two_soldiers_and_stands_facing_it_within_its_distance(float near, bool walks, bool referee)
    {
        using var g = Start(2, mode: 0, referee);
        Put(g, 0, Spot + new Vector3(0, 0, 10f));
        Put(g, 1, Spot + new Vector3(0, 0, -near));
        g.Cluster.RunSeconds(0.5f);
        var (goblin, battle) = g.OnMaster(() =>
        {
            var go = Place(g, EnemyTemplates.Goblin, Spot, yaw: 90f);
            var b = go.GetComponent<GoblinBattleBehavior>()!;
            b.desiredAttackDistance = 2.5f;
            go.GetComponent<AIManager>()!.Switch(b);
            return (go, b);
        });
        g.Cluster.RunSeconds(0.6f);
        var target = MasterCopy(g, ViewId(Avatar(g, 1)))!;
        Assert.Same(target.transform, battle.Target);
        float moved = Flat(goblin.transform.position, Spot);
        if (walks) Assert.True(moved > 0.3f, "the goblin does not walk to its target");
        else Assert.True(moved < 0.05f, $"the goblin moved {moved:0.00} m inside its distance");
        var to = Vector3.Normalize((target.transform.position - goblin.transform.position) with { Y = 0 });
        Assert.True(Vector3.Dot(goblin.transform.forward, to) > 0.95f, "the goblin looks away from its target");
    }

    [Theory]
    [InlineData(2.0f, false, 3, true, false)]  // in reach and in its trigger volume: a blow every 2 s
    [InlineData(2.0f, false, 0, false, false)] // in reach, but its trigger volume never met the soldier
    [InlineData(3.0f, false, 0, true, false)]  // inside the standing distance but out of reach
    [InlineData(5.0f, true, 0, true, false)]   // too far: it walks up to 4 m and stands there
    [InlineData(2.0f, false, 3, true, true)]   // the referee's orc strikes a player's avatar as a player master's would
    [InlineData(5.0f, true, 0, true, true)]
    public void An_orc_closes_in_to_its_distance_and_strikes_at_most_every_two_seconds(float distance, bool walks, int blows, bool reachVolume, bool referee)
    {
        using var g = Start(2, mode: 0, referee);
        Put(g, 0, new Vector3(40f, 0.05f, 0));
        Put(g, 1, Spot + new Vector3(0, 0, distance));
        g.Cluster.RunSeconds(0.5f);
        // The orc's target is the most recent avatar: client 1's, which joined last.
        Assert.Same(MasterCopy(g, ViewId(Avatar(g, 1))), g.OnMaster(() => Skirmish.Game.Enemies.Player.Instance!.gameObject));
        var orc = g.OnMaster(() =>
        {
            var o = Place(g, EnemyTemplates.Orc, Spot);
            var battle = o.GetComponent<BattleBehavior>()!;
            battle.desiredAttackDistance = 4f; // the default, in place of the template's closer one
            battle.CheckPosition();
            if (!reachVolume) Skirmish.Game.Core.FindObject.Find(o, "Reach")!.GetComponent<Engine.Physics.Collider>()!.enabled = false;
            return o;
        });

        g.Cluster.RunSeconds(4.5f);

        float moved = Flat(orc.transform.position, Spot);
        if (walks) Assert.InRange(Flat(orc.transform.position, Spot + new Vector3(0, 0, distance)), 2.8f, 4.1f);
        else Assert.True(moved < 0.2f, $"the orc moved {moved:0.00} m");
        Assert.Equal(100f - blows * Skirmish.Game.Enemies.Player.OrcBlowDamage, Health(g, 1));
    }

    [Fact]
    public void A_goblin_counts_every_object_tagged_player_and_keeps_its_target_current_while_its_battle_is_off()
    {
        using var g = Start(1, mode: 0);
        Put(g, 0, Spot + new Vector3(0, 0, 20f));
        g.Cluster.RunSeconds(0.3f);
        var (goblin, battle) = g[0].Run(() =>
        {
            var go = Place(g, EnemyTemplates.Goblin, Spot);
            var b = go.GetComponent<GoblinBattleBehavior>()!;
            go.GetComponent<AIManager>()!.Switch(b);
            return (go, b);
        });
        g.Cluster.RunSeconds(0.3f);
        Assert.Same(Avatar(g, 0).transform, battle.Target);

        // A decoy tagged "Player" that is no avatar, nearer than the soldier, appears while the battle is off.
        var decoy = g[0].Run(() =>
        {
            goblin.GetComponent<AIManager>()!.enabled = false;
            battle.enabled = false;
            var d = new GameObject("Decoy") { tag = Skirmish.Game.Core.Names.Tags.Player };
            d.transform.position = Spot + new Vector3(6f, 0, 0);
            return d;
        });
        var at = goblin.transform.position;
        g.Cluster.RunSeconds(0.5f);
        Assert.Same(decoy.transform, battle.Target);
        Assert.Contains(decoy.transform, battle.Players);
        Assert.True(Flat(goblin.transform.position, at) < 0.3f, "a goblin whose battle is off is not steered by it");
    }
}
