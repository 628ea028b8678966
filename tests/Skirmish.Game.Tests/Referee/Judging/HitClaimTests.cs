using System.Numerics;
using Skirmish.Engine.Physics;
using Skirmish.Game.Combat;
using Skirmish.Game.Core;
using static Skirmish.Game.Tests.Referee.Judging.RefereedArena;

namespace Skirmish.Game.Tests.Referee.Judging;

public sealed class HitClaimTests
{
    private const int Rifle = 0;

    public static TheoryData<string, int, float, bool, DamageVerdict> Claims => new()
    {
        { "rifle at 150 m in the open", Rifle, 150f, false, DamageVerdict.Accepted },
        { "rifle at 150 m behind a wall", Rifle, 150f, true, DamageVerdict.NoLineOfSight },
        { "flame thrower at 150 m", WeaponManager.FlameThrowerSlot, 150f, false, DamageVerdict.OutOfReach },
        { "flame thrower at 5 m", WeaponManager.FlameThrowerSlot, 5f, false, DamageVerdict.Accepted },
    };

    [Theory]
    [MemberData(nameof(Claims))]
    public void The_referee_lets_a_hit_through_only_within_reach_and_in_sight(string what, int slot, float distance, bool wall, DamageVerdict expected)
    {
        using var a = new RefereedArena(2);
        // Across the map's diagonal, so 150 m fits inside its walls.
        var from = new Vector3(-50f, Altitude, -50f);
        var dir = Vector3.Normalize(new Vector3(1f, 0f, 1f));
        a.Place((0, from), (1, from + dir * distance));
        if (wall) a.Wall(from + dir * (distance * 0.5f) + Vector3.UnitY * 1f, new Vector3(12f, 12f, 12f));
        a.Draw(0, slot);
        float damage = a.DamageOf(0, slot);

        a.Claim(0, 1, damage);
        a.G.Cluster.RunFrames(5);

        Assert.True(MathF.Abs((expected == DamageVerdict.Accepted ? 10_000f - damage : 10_000f) - a.Health(1)) < 0.01f, $"{what}: health {a.Health(1)}");
        Assert.Equal(expected == DamageVerdict.Accepted ? 0 : 1, a.Judge.Refused);
        if (expected != DamageVerdict.Accepted) Assert.Equal(1, a.Judge.RefusedFor(expected));
        if (expected != DamageVerdict.Accepted) Assert.Contains(a.Referee.Log.Messages(), m => m.Contains("Refused a hit claim") && m.Contains(DamageVerdictText.Explain(expected)));
        Assert.Equal(expected == DamageVerdict.Accepted ? 1 : 0, a.Judge.Accepted);
    }

    [Fact]
    public void A_claim_straight_to_the_victim_bypassing_the_referee_deals_nothing()
    {
        using var a = new RefereedArena(2);
        a.Place((0, new Vector3(0f, Altitude, 0f)), (1, new Vector3(0f, Altitude, 10f)));
        var target = a.CopyOn(0, 1);
        a.G[0].Run(() => target.networkView!.RPC(Skirmish.Game.Core.Names.Rpc.TakeDamage, Skirmish.Net.Protocol.RpcTarget.All, 20f, "P1"));
        a.G[0].Run(() => target.networkView!.RPC(Skirmish.Game.Core.Names.Rpc.TakeDamage, Skirmish.Net.Protocol.RpcTarget.All, 20f, "P1", a.Actor(0)));
        a.G.Cluster.RunFrames(5);
        Assert.Equal(10_000f - 20f, a.Health(1), 2); // the referee passed the first on; nothing else counted
        Assert.Equal(1, a.Judge.Accepted);
    }

    [Fact]
    public void The_first_shot_after_each_switch_is_judged_with_the_weapon_just_drawn()
    {
        using var a = new RefereedArena(2);
        a.Place((0, new Vector3(0f, Altitude, 0f)), (1, new Vector3(0f, Altitude, 4f)));
        float expected = 10_000f;
        var target = a.CopyOn(0, 1);
        foreach (int slot in new[] { 1, WeaponManager.SniperSlot, 3, 2, WeaponManager.FlameThrowerSlot, 7 })
        {
            float damage = a.DamageOf(0, slot);
            // Drawn and fired in one frame, as a held trigger through a switch does.
            a.G[0].Run(() =>
            {
                a.Avatar(0).GetComponent<WeaponManager>()!.ChangeWeapon(slot);
                target.networkView!.RPC(Skirmish.Game.Core.Names.Rpc.TakeDamage, Skirmish.Net.Protocol.RpcTarget.Master, damage, "P1");
            });
            expected -= damage;
            a.G.Require(() => a.Health(1) <= expected + 0.01f, $"the first shot of slot {slot}");
            a.G.Cluster.RunSeconds(1.5f);
        }
        Assert.Equal(0, a.Judge.Refused);
    }

    [Theory]
    [InlineData(0.15f, true)]
    [InlineData(0.6f, false)]
    public void A_running_target_is_judged_where_a_shooter_with_that_lag_saw_it(float lag, bool accepted)
    {
        using var a = new RefereedArena(2);
        var shooter = new Vector3(0f, Altitude, -20f);
        var start = new Vector3(-10f, Altitude, 0f);
        a.Place((0, shooter), (1, start));
        // The line from the shooter to the running target passes behind this wall once the target is past x = 2.
        a.Wall(new Vector3(10f, Altitude + 1f, -5f), new Vector3(14f, 12f, 0.5f));
        var copy = a.CopyOn(0, 1);
        bool Seen() => a.G[0].Run(() =>
        {
            var at = copy.transform.position + Vector3.UnitY * 1.1f;
            var eye = shooter + Vector3.UnitY * 1.5f;
            var hits = Physics.RaycastAll(eye, Vector3.Normalize(at - eye), Vector3.Distance(at, eye));
            return hits.All(h => h.collider.attachedRigidbody is not null);
        });
        Assert.True(Seen());

        // The target runs at a soldier's pace; the shooter's view of it goes behind the wall, and its claim
        // of the last moment it saw it arrives after its lag.
        const float speed = 6f;
        var x = start.X;
        float hiddenFor = -1f;
        for (var frame = 0; frame < 400 && hiddenFor < lag; frame++)
        {
            x += speed * TestKit.TestHosts.FrameTime;
            var at = start with { X = x };
            a.G[1].Run(() => a.Avatar(1).transform.position = at);
            a.G.Cluster.RunFrames(1);
            if (hiddenFor >= 0f) hiddenFor += TestKit.TestHosts.FrameTime;
            else if (!Seen()) hiddenFor = 0f;
        }
        Assert.True(hiddenFor >= lag, "the target went behind the wall");
        a.Claim(0, 1, a.DamageOf(0, Rifle));
        a.G.Cluster.RunFrames(5);

        Assert.Equal(accepted ? 10_000f - a.DamageOf(0, Rifle) : 10_000f, a.Health(1), 2);
        Assert.Equal(accepted ? 0 : 1, a.Judge.RefusedFor(DamageVerdict.NoLineOfSight));
    }

    [Fact]
    public void A_forged_hit_on_an_enemy_is_refused_by_the_referee_that_runs_it()
    {
        using var a = new RefereedArena(2);
        var near = a.G[0].Run(() => a.Avatar(0).transform.position + new Vector3(0f, 0f, 3f));
        var zombie = a.InReferee(() =>
        {
            var go = Skirmish.Engine.Networking.Network.InstantiateRoomObject(Skirmish.Game.Content.Enemies.EnemyTemplates.Zombie, near, System.Numerics.Quaternion.Identity, 0)!;
            Skirmish.Game.Tests.Enemies.EnemyMatch.Hold(go);
            return go.GetComponent<DamageReceiver>()!;
        });
        var view = zombie.networkView!.viewID;
        a.G.Require(() => Skirmish.Game.Tests.Enemies.EnemyMatch.Copy(a.G, 0, view) is not null, "the zombie on the shooter's screen");
        a.G.Cluster.RunSeconds(0.5f);
        var copy = Skirmish.Game.Tests.Enemies.EnemyMatch.Copy(a.G, 0, view)!.GetComponent<Skirmish.Engine.Networking.NetworkView>()!;
        a.G[0].Run(() => copy.RPC(Skirmish.Game.Core.Names.Rpc.TakeDamage, Skirmish.Net.Protocol.RpcTarget.All, 1e9f, "P1"));
        a.G.Cluster.RunFrames(5);
        Assert.False(a.InReferee(() => zombie.IsDead));
        Assert.Equal(1, a.Judge.RefusedFor(DamageVerdict.TooMuchDamage));

        float before = a.InReferee(() => zombie.health);
        a.G[0].Run(() => copy.RPC(Skirmish.Game.Core.Names.Rpc.TakeDamage, Skirmish.Net.Protocol.RpcTarget.All, a.DamageOf(0, Rifle), "P1"));
        a.G.Cluster.RunFrames(5);
        Assert.Equal(before - a.DamageOf(0, Rifle), a.InReferee(() => zombie.health), 2);
    }

    [Fact]
    public void A_flood_of_forged_claims_is_logged_in_three_lines_and_a_count()
    {
        using var a = new RefereedArena(2);
        a.Place((0, new Vector3(0f, Altitude, 0f)), (1, new Vector3(0f, Altitude, 10f)));
        for (var i = 0; i < 10; i++) a.Claim(0, 1, 1e6f);
        a.G.Cluster.RunSeconds(Skirmish.Game.Referee.RefusalLog.IntervalSeconds + 0.5f);
        var lines = a.Referee.Log.Messages().Where(m => m.Contains("Refused a hit claim")).ToList();
        Assert.Equal(3, lines.Count);
        Assert.Contains($"… and 7 more hit claims refused: {DamageVerdictText.Explain(DamageVerdict.TooMuchDamage)} in the last 10 s", a.Referee.Log.Messages());
        Assert.Equal(10_000f, a.Health(1));
    }
}
