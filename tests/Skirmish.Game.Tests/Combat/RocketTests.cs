using System.Numerics;
using Skirmish.Engine.Networking;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Scene;
using Skirmish.Game.Combat;
using Skirmish.Game.Core;
using Skirmish.Net.Protocol;

namespace Skirmish.Game.Tests.Combat;

public sealed class RocketTests
{
    /// <summary>
    /// Instantiates locally in one client's world, with no network call, and turns the rocket so
    /// that it flies along heading.
    /// </summary>
    private static Rocket Launch(CombatArena arena, int client, Vector3 at, Vector3 heading)
    {
        var go = arena[client].Run(() => EngineObject.Instantiate(Names.Templates.Rocket, at,
            Engine.Mathematics.QuaternionMath.LookRotation(heading, Vector3.UnitY)))!;
        return go.GetComponent<Rocket>()!;
    }

    [Fact]
    public void A_blast_hurts_fully_within_3_m_less_beyond_nothing_from_5_m_and_each_target_once_however_many_colliders_it_has()
    {
        using var arena = CombatArena.Offline();
        var near = arena.Spawn(0, new Vector3(3f, 0f, 0f));
        var far = arena.Spawn(0, new Vector3(-6f, 0f, 0f));
        var dummy = arena.Dummy(0, new Vector3(0f, 0f, 4f));
        arena[0].Run(() =>
        {
            // A second collider on each: the avatar's on a child, the dummy's on itself.
            var extra = new GameObject("Backpack", near.transform);
            extra.transform.localPosition = new Vector3(0f, 1.2f, -0.3f);
            extra.AddComponent<BoxCollider>().size = new Vector3(0.4f, 0.5f, 0.2f);
            dummy.gameObject.AddComponent<SphereCollider>().radius = 0.5f;
        });
        arena.RunFrames(2);
        arena[0].Run(() =>
        {
            var rocket = Launch(arena, 0, new Vector3(0f, 0f, 0f), Vector3.UnitY);
            rocket.damage = 60f;
            rocket.from_player_id = "Shooter";
            rocket.Explode();
        });
        Assert.Equal(40f, near.player_manager!.current_hp, 1);
        Assert.Equal(100f, far.player_manager!.current_hp); // out of harm's way, though still pushed
        Assert.Equal([(30f, "Shooter")], dummy.Hits); // halfway from 3 m to 5 m: half of 60
        Assert.True(near.GetComponent<Rigidbody>()!.velocity.X > 1f, "the blast pushes the avatar away");
        Assert.True(far.GetComponent<Rigidbody>()!.velocity.X < -1f, "and pushes as far as its radius");
    }

    [Theory]
    [InlineData(6f)]
    [InlineData(9f)]
    public void A_soldier_who_fires_a_rocket_at_a_target_6_m_or_more_away_keeps_full_health(float distance)
    {
        using var arena = CombatArena.Offline();
        var wm = arena.Spawn(0, Vector3.Zero);
        var target = arena.Dummy(0, new Vector3(0f, 0f, distance));
        arena.RunFrames(2);
        arena.Aim(0, new Vector3(0.6f, 1.7f, -2.5f), target.transform.position + new Vector3(0f, 1f, 0f));
        arena.Draw(0, wm, 4, w => w.NEXT_ATTACK_EVENT = 0f);
        arena[0].Run(() => { wm.player_controller!.aiming = true; wm.TryAttack(); });
        var rocket = arena.Find<Rocket>(0);
        Assert.True(arena.RunUntil(() => rocket.explode, 60));
        Assert.Single(target.Hits);
        Assert.Equal(100f, wm.player_manager!.current_hp);
    }

    [Fact]
    public void A_rocket_fired_at_a_close_wall_hurts_its_own_shooter_who_is_named_as_the_killer()
    {
        using var arena = CombatArena.Room(1);
        var wm = arena.Spawn(0, Vector3.Zero);
        arena[0].Run(() =>
        {
            var wall = new GameObject("Wall");
            wall.transform.position = new Vector3(0f, 1.5f, 3f);
            wall.AddComponent<BoxCollider>().size = new Vector3(10f, 3f, 0.5f);
        });
        arena.Aim(0, new Vector3(0f, 1.5f, -2f), new Vector3(0f, 1.5f, 10f));
        // A next attack time of 0 makes the shot due now, so the direct TryAttack below is not
        // held back by the weapon's rate.
        arena.Draw(0, wm, 4, w => w.NEXT_ATTACK_EVENT = 0f);
        arena[0].Run(() => { wm.player_controller!.aiming = true; wm.TryAttack(); });
        var rocket = arena.Find<Rocket>(0);
        Assert.True(arena.RunUntil(() => rocket.explode, 60));
        // The wall's face is at z 2.75. A blast beyond z 2 shows that the rocket left the
        // shooter's own colliders alone, yet it is near enough to kill.
        Assert.True(rocket.transform.position.Z > 2f, $"exploded at {rocket.transform.position}, not in the shooter's hands");
        Assert.True(wm.player_manager!.current_hp <= 0f);
        Assert.True(arena.RunUntil(() => arena.Reports(0).Count > 0));
        // Attacker first, then victim: the same player is both.
        Assert.Equal([("P1", "P1")], arena.Reports(0));
        // The object outlives its blast by the linger time; the extra 0.1 s covers frame rounding.
        arena.RunSeconds(Rocket.LingerAfterBlast + 0.1f);
        Assert.True(rocket.IsDestroyed);
    }

    [Fact]
    public void A_rocket_flies_at_what_the_crosshair_covers_not_parallel_to_the_view_into_a_low_kerb()
    {
        using var arena = CombatArena.Offline();
        var wm = arena.Spawn(0, Vector3.Zero);
        var target = arena.Dummy(0, new Vector3(0f, 1f, 25f));
        arena[0].Run(() =>
        {
            // A kerb 6 m ahead, just under the line from the camera to the target.
            var kerb = new GameObject("Kerb");
            kerb.transform.position = new Vector3(0f, 0.25f, 6f);
            kerb.AddComponent<BoxCollider>().size = new Vector3(10f, 0.5f, 1f);
        });
        arena.RunFrames(2);
        arena.Aim(0, new Vector3(0f, 1.9f, -3f), target.transform.position);
        arena.Draw(0, wm, 4, w => w.NEXT_ATTACK_EVENT = 0f);
        arena[0].Run(() => { wm.player_controller!.aiming = true; wm.TryAttack(); });
        var rocket = arena.Find<Rocket>(0);
        Assert.True(arena.RunUntil(() => rocket.explode, 120));
        // The kerb spans z 5.5 to 6.5 and the dummy stands at 25, so z above 20 means that the
        // rocket cleared the kerb. That far off, the blast leaves the shooter's health untouched.
        Assert.True(rocket.transform.position.Z > 20f, $"exploded at {rocket.transform.position}, short of the target");
        Assert.Equal(100f, wm.player_manager!.current_hp);
    }

    [Fact]
    public void A_rocket_that_meets_nothing_explodes_at_the_end_of_its_life()
    {
        using var arena = CombatArena.Offline();
        var rocket = Launch(arena, 0, new Vector3(0f, 5f, 0f), Vector3.UnitY);
        rocket.life_time = 0.5f;
        // Checks on both sides of the 0.5 s life: still flying at 0.45 s, exploded by 0.55 s.
        // Having climbed over 10 m by the first check, it was moving faster than 22 m/s.
        arena.RunSeconds(0.45f);
        Assert.False(rocket.explode);
        Assert.True(rocket.transform.position.Y > 15f); // flying at its speed meanwhile
        arena.RunSeconds(0.1f);
        Assert.True(rocket.explode);
        Assert.False(rocket.rocket!.activeSelf);
    }

    [Fact]
    public void Every_client_flies_the_owners_rocket_and_nobody_else_can_launch_one_from_that_avatar()
    {
        using var arena = CombatArena.Room(2);
        var wm = arena.Spawn(0, Vector3.Zero);
        arena.Spawn(1, new Vector3(5f, 0f, 0f));
        arena.RunFrames(5);
        var copy = arena.CopyOf(1, owner: 0);
        // Client 1 sends the launch call through its copy of client 0's avatar. Client 0 must
        // launch nothing and must log the refusal.
        arena[1].Run(() => copy.networkView!.RPC(Names.Rpc.RPGShoot, RpcTarget.Others, Vector3.Zero, Vector3.Zero, "Forger"));
        arena.RunFrames(5);
        Assert.Equal(0, arena.Count(0, Names.Templates.Rocket + "(Clone)"));
        Assert.Contains(arena[0].Context.Log.Messages(), m => m.Contains("who does not own it"));

        // Aimed upwards, so the projectile meets nothing and is still in flight when both worlds
        // are counted.
        arena.Aim(0, new Vector3(0f, 1.5f, -2f), new Vector3(0f, 30f, 30f));
        arena.Draw(0, wm, 5, w => w.NEXT_ATTACK_EVENT = 0f);
        arena[0].Run(() => { wm.player_controller!.aiming = true; wm.TryAttack(); });
        Assert.True(arena.RunUntil(() => arena.Count(1, Names.Templates.GrenadeLauncherAmmo + "(Clone)") == 1));
        // Slot 5 fires a different template that carries the same Rocket component. The shooter's
        // name must travel with it, as kills are credited by that name.
        var theirs = arena.Find<Rocket>(1);
        Assert.Equal("P1", theirs.from_player_id);
        // The owner must not launch a second one when its own call goes out.
        Assert.Equal(1, arena.Count(0, Names.Templates.GrenadeLauncherAmmo + "(Clone)"));
    }
}
