using System.Numerics;
using Skirmish.Engine.Animation;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Scene;
using Skirmish.Game.Content.Enemies;
using Skirmish.Game.Enemies;
using static Skirmish.Game.Tests.Enemies.EnemyMatch;

namespace Skirmish.Game.Tests.Enemies;

public sealed class BiteTests
{
    private static readonly Vector3 Spot = new(0, 0.05f, 30f);

    /// <summary>A held zombie at <see cref="Spot"/> facing +Z, aimed at client 1's avatar placed <paramref name="ahead"/> metres in front.</summary>
    private static (GameCluster G, GameObject Zombie) Setup(float ahead, bool referee = false)
    {
        var g = Start(2, mode: 0, referee);
        Put(g, 1, Spot + new Vector3(0, 0, ahead));
        g.Cluster.RunSeconds(0.5f); // the avatar's stream reaches the master
        var avatarOnMaster = MasterCopy(g, ViewId(Avatar(g, 1)))!;
        var zombie = g.OnMaster(() =>
        {
            var z = Engine.Networking.Network.InstantiateRoomObject(EnemyTemplates.Zombie, Spot, Quaternion.Identity, 0)!;
            Hold(z);
            z.GetComponent<GoblinBattleBehavior>()!.Target = avatarOnMaster.transform;
            return z;
        });
        // Every copy knows the target, as each client's own view of the scene would give it.
        g.Require(() => Copy(g, 1, ViewId(zombie)) is not null, "the zombie on client 1");
        g[1].Run(() =>
        {
            var copy = Copy(g, 1, ViewId(zombie))!;
            Hold(copy);
            copy.GetComponent<GoblinBattleBehavior>()!.Target = Avatar(g, 1).transform;
        });
        return (g, zombie);
    }

    [Theory]
    [InlineData(1.4f, 4, false)]   // in front, in reach: at 0, 1.5, 3 and 4.5 s
    [InlineData(-1.4f, 0, false)]  // behind
    [InlineData(1.6f, 0, false)]   // out of reach
    [InlineData(1.4f, 4, true)]    // the referee's zombie bites a player's avatar as a player master's would
    [InlineData(1.6f, 0, true)]
    public void A_zombie_bites_in_front_within_reach_once_per_attempt_and_the_owner_loses_ten_per_bite(float ahead, int bites, bool referee)
    {
        var (g, _) = Setup(ahead, referee);
        using var _g = g;
        g.Cluster.RunSeconds(4.6f);
        // Client 1 owns the avatar; two clients hold the zombie, yet each bite costs 10 once.
        Assert.Equal(100f - 10f * bites, Health(g, 1));
        Assert.Equal(bites == 0 ? 0 : 2, Played(g, 0, "Bite")); // at 0 and 3 s: at most once per 2.6 s
        Assert.InRange(Played(g, 1, "Bite"), bites == 0 ? 0 : 1, 2);
    }

    [Fact]
    public void A_bite_holds_the_zombie_until_its_target_steps_out_of_reach()
    {
        var (g, zombie) = Setup(1.2f);
        using var _g = g;
        g.Cluster.RunFrames(3);
        var body = g[0].Run(() => zombie.GetComponent<Rigidbody>()!);
        var animator = g[0].Run(() => zombie.GetComponent<Animator>()!);
        Assert.Equal(RigidbodyConstraints.FreezeAll, body.constraints);
        Assert.True(animator.GetBool(EnemySync.AttackParameter));
        var remote = Copy(g, 1, ViewId(zombie))!;
        g.Cluster.RunSeconds(0.3f);
        Assert.True(g[1].Run(() => remote.GetComponent<Animator>()!.GetBool(EnemySync.AttackParameter)), "other clients see the attack");

        Put(g, 1, Spot + new Vector3(0, 0, 1.8f));
        g.Cluster.RunSeconds(0.4f); // the stream carries the step to the master
        Assert.Equal(RigidbodyConstraints.None, body.constraints);
        Assert.False(animator.GetBool(EnemySync.AttackParameter));
    }

    [Fact]
    public void A_zombie_left_to_itself_walks_up_to_the_soldier_and_bites()
    {
        using var g = Start(1, mode: 0);
        Put(g, 0, new Vector3(0, 0.05f, 20f));
        g.Cluster.RunFrames(5);
        Place(g, EnemyTemplates.Zombie, new Vector3(0, 0.05f, 32f), yaw: 90f);
        g.Require(() => Health(g, 0) < 100f, "a bite", maxFrames: 600);
    }

    [Fact]
    public void A_biting_zombie_stays_put_though_its_agent_has_somewhere_to_go()
    {
        var (g, zombie) = Setup(1.2f);
        using var _g = g;
        g.Cluster.RunFrames(3);
        var body = g[0].Run(() => zombie.GetComponent<Rigidbody>()!);
        Assert.Equal(RigidbodyConstraints.FreezeAll, body.constraints);
        var at = g[0].Run(() =>
        {
            var agent = zombie.GetComponent<Engine.Navigation.NavMeshAgent>()!;
            agent.enabled = true;
            agent.SetDestination(zombie.transform.position + new Vector3(0, 0, -8f));
            return zombie.transform.position;
        });
        g.Cluster.RunSeconds(1f);
        Assert.Equal(RigidbodyConstraints.FreezeAll, body.constraints);
        Assert.True(Vector3.Distance(at, g[0].Run(() => zombie.transform.position)) < 0.01f, "the frozen zombie walked off");
    }
}
