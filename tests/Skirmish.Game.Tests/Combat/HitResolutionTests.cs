using System.Numerics;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Scene;
using Skirmish.Game.Combat;
using Skirmish.Game.Core;

namespace Skirmish.Game.Tests.Combat;

public sealed class HitResolutionTests
{
    private static readonly Vector3 Eye = new(0f, 1.5f, 0f);

    /// <summary>Fires one shot of <paramref name="slot"/> from the test camera at <see cref="Eye"/> along +Z.</summary>
    private static void Shoot(CombatArena arena, WeaponManager wm, int slot, float spread = 0f, float damage = 10f)
    {
        arena.Aim(0, Eye, Eye + Vector3.UnitZ);
        // Resetting NEXT_ATTACK_EVENT lets repeated calls fire without waiting for the weapon's
        // rate, and the clip is refilled each time.
        var w = arena.Draw(0, wm, slot, w => { w.random = spread; w.damage = damage; w.AMMO_IN_CLIP = 50; w.NEXT_ATTACK_EVENT = 0f; });
        arena[0].Run(() => { wm.player_controller!.aiming = true; wm.TryAttack(); });
    }

    [Theory]
    [InlineData(1, 20f, 1)]  // a rifle: one ray
    [InlineData(3, 20f, 3)]  // the shotgun: three pellets, each the full damage
    [InlineData(8, 6.5f, 3)] // the flame thrower within its 7 m of the camera
    [InlineData(8, 7.5f, 0)] // and just beyond it
    public void Each_ray_that_strikes_an_enemy_deals_the_weapons_damage(int slot, float distance, int hits)
    {
        using var arena = CombatArena.Offline();
        // Standing 2 m behind the camera shows where range is measured from: the 6.5 m target is
        // 8.5 m from the avatar, yet the flame reaches it.
        var wm = arena.Spawn(0, new Vector3(0f, 0f, -2f));
        // The box's face is 0.4 m before its centre.
        var dummy = arena.Dummy(0, new Vector3(0f, 0f, distance + 0.4f));
        Shoot(arena, wm, slot, damage: 10f);
        arena.RunFrames(1);
        Assert.Equal(hits, dummy.Hits.Count);
        Assert.All(dummy.Hits, h => Assert.Equal(10f, h.Damage));
        // Three pellets of 10 leave 70 health, one rifle ray leaves 90, and a miss leaves 100.
        Assert.Equal(100f - 10f * hits, dummy.health);
        Assert.Equal(hits > 0 ? hits : 0, arena.Count(0, "Blood(Clone)"));
    }

    [Fact]
    public void Rifle_rays_and_shotgun_pellets_scatter_around_the_crosshair_and_the_sniper_rifle_always_strikes_the_centre()
    {
        using var arena = CombatArena.Offline();
        var wm = arena.Spawn(0, new Vector3(5f, 0f, -2f));
        arena[0].Run(() =>
        {
            var wall = new GameObject("Wall");
            wall.transform.position = new Vector3(0f, 1.5f, 50f);
            wall.AddComponent<BoxCollider>().size = new Vector3(60f, 60f, 1f);
        });
        List<Vector3> Impacts(int slot)
        {
            for (int i = 0; i < 12; i++) Shoot(arena, wm, slot, spread: 0.05f);
            var at = arena.PositionsOf(0, "Impact(Clone)").ToList();
            arena[0].Run(() => { foreach (var o in arena[0].Context.Objects.All.Where(o => o.name == "Impact(Clone)").ToList()) EngineObject.DestroyImmediate(o); });
            return at;
        }
        var rifle = Impacts(1);
        var sniper = Impacts(WeaponManager.SniperSlot);
        var pellets = Impacts(3);
        Assert.Equal(36, pellets.Count);
        // The cone is centred on the crosshair: its pellets fall on both sides of it, about evenly.
        Assert.InRange(pellets.Average(p => p.X), -0.6f, 0.6f);
        Assert.InRange(pellets.Average(p => p.Y), 1.5f - 0.6f, 1.5f + 0.6f);
        Assert.Contains(pellets, p => p.X < -0.5f);
        Assert.Contains(pellets, p => p.X > 0.5f);
        Assert.Equal(12, rifle.Count);
        Assert.True(rifle.Max(p => MathF.Abs(p.X)) > 0.5f, "rifle shots should scatter around the centre");
        Assert.All(rifle, p => Assert.InRange(MathF.Abs(p.X), 0f, 50f * 0.05f * 2f));
        Assert.Equal(12, sniper.Count);
        Assert.All(sniper, p => Assert.Equal(0f, p.X, 3));
        Assert.All(sniper, p => Assert.Equal(1.5f, p.Y, 3));
    }

    [Theory]
    [InlineData(Names.Props.ExplosiveBarrel, 1, true, 1)]
    [InlineData(Names.Props.Crate, 1, false, 1)]
    [InlineData(Names.Props.ExplosiveBarrel, 8, true, 0)] // the flame sets it off and shows no impact
    public void A_shot_prop_shows_an_impact_and_only_an_explosive_one_is_set_off(string template, int slot, bool fused, int impacts)
    {
        using var arena = CombatArena.Offline();
        var wm = arena.Spawn(0, new Vector3(3f, 0f, -2f));
        var prop = arena[0].Run(() => Engine.Networking.Network.InstantiateRoomObject(template, new Vector3(0f, 1f, 4f), Quaternion.Identity))!.GetComponent<Prop>()!;
        arena.RunFrames(3);
        // Freezes the prop, in both its body and its own flag, so it is still in the line of fire
        // when the shot is taken.
        prop.GetComponent<Rigidbody>()!.isKinematic = true;
        prop.is_kinematic = true;
        arena.Aim(0, Eye, new Vector3(0f, 1.45f, 4f));
        arena.Draw(0, wm, slot, w => { w.random = 0f; w.AMMO_IN_CLIP = 5; });
        arena[0].Run(() => { wm.player_controller!.aiming = true; wm.TryAttack(); });
        // Read straight after the attack with no frame in between, so it sees the fuse being set
        // rather than the explosion that may follow.
        Assert.Equal(fused, prop.explode_setup.explode);
        Assert.Equal(impacts, arena.Count(0, "Impact(Clone)"));
    }

    [Theory]
    [InlineData(1, true, 0, 0)]  // a rifle round that meets its own body beyond the muzzle shows blood and hurts nobody
    [InlineData(3, true, 3, 0)]  // each shotgun pellet there hurts the shooter
    [InlineData(8, true, 3, 0)]  // and each flame ray
    [InlineData(3, false, 0, 3)] // from the camera behind the shoulder, the shot passes the body before the muzzle
    [InlineData(8, false, 0, 3)]
    public void The_shooters_own_body_stops_a_ray_only_beyond_the_muzzle(int slot, bool facingTheCamera, int selfHits, int dummyHits)
    {
        using var arena = CombatArena.Offline();
        var wm = arena.Spawn(0, new Vector3(0f, 0f, 1f)); // right in the line of fire
        var dummy = arena.Dummy(0, new Vector3(0f, 0f, 5f));
        arena.Aim(0, Eye, Eye + Vector3.UnitZ);
        arena.Draw(0, wm, slot, w => { w.random = 0f; w.damage = 10f; w.AMMO_IN_CLIP = 50; w.NEXT_ATTACK_EVENT = 0f; });
        arena[0].Run(() =>
        {
            // Turned round, the avatar holds its gun between the camera and its own body.
            wm.transform.rotation = facingTheCamera ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) : Quaternion.Identity;
            wm.player_controller!.aiming = true;
            wm.TryAttack();
        });
        arena.RunFrames(1);
        Assert.Equal(dummyHits, dummy.Hits.Count);
        Assert.Equal(100f - 10f * selfHits, wm.player_manager!.current_hp);
        Assert.Equal(slot == 1 ? 1 : 3, arena.Count(0, "Blood(Clone)"));
    }

    [Fact]
    public void A_hit_on_another_player_hurts_them_on_their_client_and_everyone_sees_the_blood()
    {
        using var arena = CombatArena.Room(2);
        var shooter = arena.Spawn(0, new Vector3(3f, 0f, -5f));
        var victim = arena.Spawn(1, new Vector3(0f, 0f, 6f));
        // The ray is resolved in the shooter's own world, so the victim's copy there must have
        // arrived at its place before the shot.
        Assert.True(arena.RunUntil(() => arena.CopyOf(0, owner: 1).transform.position.Z > 5.9f));
        Shoot(arena, shooter, 1, damage: 14f); // one M4A1 round, all the victim believes of it
        Assert.True(arena.RunUntil(() => victim.player_manager!.current_hp < 100f));
        // One round of 14 from 100 leaves exactly 86, so the hit was applied once, not once per
        // client.
        Assert.Equal(86f, victim.player_manager!.current_hp);
        Assert.True(arena.RunUntil(() => arena.Count(1, "Blood(Clone)") == 1));
        Assert.Equal(1, arena.Count(0, "Blood(Clone)"));
        // The shooter's copy keeps full health: only the victim's own client takes the damage off.
        Assert.Equal(100f, arena.CopyOf(0, owner: 1).player_manager!.current_hp);
    }
}
