/*
 * Checks launchers, hitscan rounds and timed removal on a headless test host whose frames advance
 * by hand. Objects are built inside host.Run, then time moves on with RunSeconds or RunFrames, and
 * counters or object lists are read afterwards. The prefabs Spark and Round are chained: a
 * launcher clones Round, and a Round that hits something clones Spark, so counting clones by name
 * shows what was fired or hit.
 */
using System.Numerics;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Scene;
using Skirmish.Game.Combat.Kit;
using Skirmish.TestKit;

namespace Skirmish.Game.Tests.Combat;

public sealed class LauncherKitTests
{
    private static readonly Prefab Spark = new("Spark", () => new GameObject("Spark"));

    private static readonly Prefab Round = new("Round", () =>
    {
        var go = new GameObject("Round");
        go.AddComponent<BasicAmmoRayCast>().hitEffect = Spark;
        return go;
    });

    [Fact]
    public void A_launcher_fires_its_magazine_at_its_rate_then_misfires_and_a_reload_blocks_it_for_the_reload_delay()
    {
        using var host = TestHosts.Create();
        var launcher = host.Run(() =>
        {
            var go = new GameObject("Launcher");
            var l = go.AddComponent<BasicLauncher>();
            l._magazineSize = 3;
            l._shotDelay = 0.1f;
            l._reloadDelay = 0.5f;
            l._muzzleTransform = go.transform;
            l.ammunitionTemplate = Round;
            go.AddComponent<HeldTrigger>();
            return l;
        });
        // Rounds leave at about 0, 0.1 and 0.2 s, so the rest of the second has room for about
        // seven misfires; the range allows for frame rounding.
        host.RunSeconds(1f); // held fire: three rounds, 0.1 s apart, then one misfire per 0.1 s
        Assert.Equal(3, launcher.ShotsFired);
        Assert.InRange(launcher.Misfires, 5, 8);
        Assert.Equal(3, host.Run(() => host.Context.Objects.All.Count(o => o.name == "Round(Clone)")));

        // The trigger stays held, so the first shot comes as soon as the 0.5 s block ends: none by
        // 0.45 s, one by 0.55 s, and the next is not due until 0.1 s later.
        host.Run(launcher.Reload);
        int before = launcher.ShotsFired;
        host.RunSeconds(0.45f);
        Assert.Equal(before, launcher.ShotsFired);
        host.RunSeconds(0.1f);
        Assert.Equal(before + 1, launcher.ShotsFired);
    }

    [Fact]
    public void A_hitscan_round_keeps_casting_until_something_comes_into_its_line_and_then_hits_once()
    {
        using var host = TestHosts.Create();
        var round = host.Run(() => EngineObject.Instantiate(Round, Vector3.Zero, Quaternion.Identity).GetComponent<BasicAmmoRayCast>()!);
        host.RunFrames(5);
        Assert.False(round._hit);
        // One cast per frame, with a frame of slack for the start.
        Assert.True(round.Casts >= 4);
        host.Run(() =>
        {
            var wall = new GameObject("Wall");
            wall.transform.position = new Vector3(0f, 0f, 20f);
            wall.AddComponent<BoxCollider>().size = new Vector3(4f, 4f, 1f);
        });
        host.RunFrames(3);
        Assert.True(round._hit);
        int casts = round.Casts;
        host.RunFrames(3);
        Assert.Equal(casts, round.Casts);
        Assert.Equal(1, host.Run(() => host.Context.Objects.All.Count(o => o.name == "Spark(Clone)")));
    }

    [Theory]
    [InlineData(0f, 0, 1)]     // on its first frame
    [InlineData(0.5f, 22, 27)] // frames of 0.02 s
    public void DestroyTime_removes_its_object_after_its_time(float time, int stillThere, int gone)
    {
        using var host = TestHosts.Create();
        var go = host.Run(() =>
        {
            var g = new GameObject("Effect");
            g.AddComponent<DestroyTime>().time = time;
            return g;
        });
        // With stillThere at 0, the object is checked before a frame has run. For 0.5 s the
        // removal is due near frame 25, between the two checks.
        host.RunFrames(stillThere);
        Assert.False(go.IsDestroyed);
        host.RunFrames(gone - stillThere);
        Assert.True(go.IsDestroyed);
    }
}

/// <summary>Holds the trigger of the launcher on its object every frame.</summary>
internal sealed class HeldTrigger : Component
{
    protected override void Update() => GetComponent<BasicLauncher>()?.Fire();
}
