using System.Numerics;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Networking;
using Skirmish.Game.Combat;
using Skirmish.Game.Core;
using Skirmish.Net.Protocol;
using static Skirmish.Game.Tests.Referee.Judging.RefereedArena;

namespace Skirmish.Game.Tests.Referee.Judging;

public sealed class BlastTests
{
    private const int RpgSlot = 4;

    /// <summary>A launch as the shooter's game makes it: its own copy at once, the call to the others.</summary>
    private static void Launch(RefereedArena a, Vector3 at, Vector3 towards)
    {
        a.G[0].Run(() =>
        {
            var wm = a.Avatar(0).GetComponent<WeaponManager>()!;
            var rotation = QuaternionMath.ToEuler(QuaternionMath.LookRotation(Vector3.Normalize(towards - at), Vector3.UnitY));
            wm.RPGShoot(at, rotation, "P1", new RpcInfo(0, null, true));
            wm.networkView!.RPC(Names.Rpc.RPGShoot, RpcTarget.Others, at, rotation, "P1");
        });
    }

    [Fact]
    public void Five_rockets_in_one_frame_with_the_rifle_drawn_hurt_nobody()
    {
        using var a = new RefereedArena(2);
        var victim = new Vector3(0f, Altitude, 6f);
        a.Place((0, new Vector3(0f, Altitude, 0f)), (1, victim));
        a.G[0].Run(() =>
        {
            var view = a.Avatar(0).GetComponent<WeaponManager>()!.networkView!;
            for (var i = 0; i < 5; i++) view.RPC(Names.Rpc.RPGShoot, RpcTarget.Others, victim + Vector3.UnitY, Vector3.Zero, "P1");
        });
        a.G.Cluster.RunSeconds(2f);
        Assert.Equal(10_000f, a.Health(1));
        Assert.Equal(5, a.Judge.RefusedFor(DamageVerdict.NotThatWeapon));
        Assert.Equal(0, a.Judge.Accepted);
    }

    [Fact]
    public void An_honest_rocket_kill_is_scored_once_and_the_launcher_runs_dry()
    {
        using var a = new RefereedArena(2);
        var from = new Vector3(0f, Altitude, 0f);
        var victim = new Vector3(0f, Altitude, 12f);
        a.Place((0, from), (1, victim));
        a.G[1].Run(() => a.Avatar(1).current_hp = 100f);
        a.Draw(0, RpgSlot);

        Launch(a, from + new Vector3(0f, 1.5f, 1f), victim + Vector3.UnitY);
        a.G.Require(() => a.G[1].Run(() => a.Avatar(1).death), "the victim's death by the referee's blast");
        a.G.Require(() => Enumerable.Range(0, 2).All(c => a.Kills(c, 0) == 1 && a.Deaths(c, 1) == 1), "the kill and the death on both scoreboards");
        a.G.Cluster.RunSeconds(1f);
        Assert.Equal(1, a.Kills(1, 0));
        Assert.Equal(100f - 300f, a.Health(1)); // one blast, not one per copy of the rocket
        Assert.Equal(10_000f, a.Health(0));

        // Clip of one and four in reserve: two more launches, then nothing is left to fire.
        for (var i = 0; i < 3; i++)
        {
            a.G.Cluster.RunSeconds(1.5f);
            Launch(a, from + new Vector3(0f, 1.5f, -1f), from + new Vector3(0f, 1.5f, -50f));
        }
        a.G.Cluster.RunFrames(5);
        Assert.Equal(3, a.Judge.Accepted);
        Assert.Equal(1, a.Judge.RefusedFor(DamageVerdict.NoAmmo));
    }
}
