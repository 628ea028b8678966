using System.Numerics;
using Skirmish.Engine.Animation;
using Skirmish.Engine.Timing;
using Skirmish.Game.Combat;
using Skirmish.Game.Core;
using Skirmish.Game.Player;

namespace Skirmish.Game.Tests.Combat;

public sealed class WeaponManagerTests
{
    private const string Fire = Names.Inputs.Fire;

    /// <summary>
    /// Gives an offline arena with one avatar. The caller owns the arena and must dispose of it,
    /// which is why each test binds it to a using variable.
    /// </summary>
    private static (CombatArena Arena, WeaponManager Wm) Armed()
    {
        var arena = CombatArena.Offline();
        var wm = arena.Spawn(0, Vector3.Zero);
        arena.Aim(0, new Vector3(0, 1.5f, -3), new Vector3(0, 20, 100)); // at the sky: shots hit nothing
        return (arena, wm);
    }

    [Fact]
    public void Held_fire_shoots_once_per_attack_rate_on_the_physics_clock_and_release_stops_at_once()
    {
        var (arena, wm) = Armed();
        using var _ = arena;
        var w = arena.Draw(0, wm, 1, w => { w.ATTACK_RATE = 0.3f; w.AMMO_IN_CLIP = 30; w.CLIP_SIZE = 30; });
        var clocks = new List<float>();
        arena.Hold(0, Fire);
        for (int i = 0; i < 50; i++) // one second
        {
            int before = w.AMMO_IN_CLIP;
            arena.RunFrames(1);
            // A drop in the clip marks a shot; the physics clock is read after that same frame, so
            // the intervals below compare like with like.
            if (w.AMMO_IN_CLIP < before) clocks.Add(arena[0].Run(() => Time.fixedTime));
        }
        Assert.Equal(4, clocks.Count); // at 0, 0.3, 0.6 and 0.9 s
        // A shot may come up to one 0.02 s step late but not early; the extra 0.001 covers float
        // rounding.
        for (int i = 1; i < clocks.Count; i++) Assert.InRange(clocks[i] - clocks[i - 1], 0.3f - 1e-3f, 0.3f + 0.021f);
        // The next shot is due one full interval after the last one.
        Assert.Equal(clocks[^1] + 0.3f, w.NEXT_ATTACK_EVENT, 3);
        // Four shots from 30 leave 26, and the reserve is untouched.
        Assert.Equal("26/90", arena.AmmoText(0));
        Assert.True(arena.Find<Animator>(0).GetBool(WeaponManager.AttackBool) || wm.attack);

        arena.Release(0, Fire);
        arena.RunFrames(1);
        Assert.False(wm.attack);
        Assert.False(wm.player_controller!.aiming);
        Assert.False(arena.Find<Animator>(0).GetBool(WeaponManager.AttackBool));
    }

    [Fact]
    public void An_empty_clip_reloads_by_itself_after_the_reload_time_and_fires_nothing_meanwhile()
    {
        var (arena, wm) = Armed();
        using var _ = arena;
        // The reserve of 4 is smaller than the clip of 5, so the reload cannot fill the clip and
        // must take just what there is.
        var w = arena.Draw(0, wm, 2, w => { w.AMMO_IN_CLIP = 2; w.CLIP_SIZE = 5; w.HAS_AMMO = 4; w.ATTACK_RATE = 0.1f; w.RELOAD_RATE = 1f; });
        arena.Hold(0, Fire);
        arena.RunUntil(() => w.AMMO_IN_CLIP == 0);
        Assert.True(arena.RunUntil(() => wm.reload, 20));
        float started = arena[0].Run(() => Time.time);
        arena.RunUntil(() => arena[0].Run(() => Time.time) >= started + 0.85f);
        Assert.Equal((0, 4), (w.AMMO_IN_CLIP, w.HAS_AMMO)); // not yet, and no shot from an empty clip
        Assert.True(arena[0].Run(() => wm.IS_RELOADING));
        Assert.True(arena.RunUntil(() => w.AMMO_IN_CLIP > 0, 10));
        // With RELOAD_RATE at 1 s the cartridges arrive between 0.85 and 0.95 s, a little before
        // the reload flag drops, so the test waits for each separately.
        Assert.InRange(arena[0].Run(() => Time.time) - started, 0.85f, 0.95f);
        // The whole reserve fits: it all goes into the clip. Held fire then goes on.
        Assert.True(arena.RunUntil(() => !wm.reload, 10));
        // Although fire is held on an empty clip throughout, the reload must start once and not
        // again each frame.
        Assert.Single(arena[0].Context.Log.Messages(), m => m == WeaponManager.StartReloadLog);
        Assert.Equal(0, w.HAS_AMMO);
        // Less than the 4 loaded: held fire has already used some of them.
        Assert.True(w.AMMO_IN_CLIP < 4);
    }

    [Fact]
    public void The_last_cartridge_of_an_empty_reserve_drops_the_slot_and_draws_the_starting_weapon()
    {
        var (arena, wm) = Armed();
        using var _ = arena;
        // The slot must be owned first, so that losing it can be seen. Draw comes after, because
        // AddWeapon may add to the reserve that this test needs at 0.
        arena[0].Run(() => wm.AddWeapon(2));
        var w = arena.Draw(0, wm, 2, w => { w.AMMO_IN_CLIP = 1; w.HAS_AMMO = 0; });
        arena.Hold(0, Fire);
        arena.RunFrames(2);
        arena.Release(0, Fire);
        Assert.False(wm.has_weapons[2]);
        Assert.Equal(0, wm.current_local_weapon);
        Assert.True(wm.weapons[0].gameObject.activeSelf);
        Assert.False(w.gameObject.activeSelf);
        var start = wm.weapons[0];
        // The HUD must show the starting weapon's counts, not the 0/0 of the dropped one.
        Assert.Equal($"{start.AMMO_IN_CLIP}/{start.HAS_AMMO}", arena.AmmoText(0));
    }

    [Theory]
    [InlineData(false, 0, 60, true)]   // a new weapon with an empty reserve gets two clips and is drawn
    [InlineData(false, 15, 15, true)]  // a new weapon that still has a reserve keeps it
    [InlineData(true, 15, 75, false)]  // an owned weapon gets two clips more and is not drawn
    public void AddWeapon_grants_a_new_slot_or_two_clips_for_an_owned_one(bool owned, int reserve, int expected, bool drawn)
    {
        var (arena, wm) = Armed();
        using var _ = arena;
        var w = wm.weapons[1];
        arena[0].Run(() =>
        {
            // Ownership, clip size and reserve must be set before AddWeapon, which decides by
            // them. Two clips of 30 are 60, so an owned weapon goes from 15 to 75.
            wm.has_weapons[1] = owned;
            w.CLIP_SIZE = 30;
            w.HAS_AMMO = reserve;
            wm.AddWeapon(1);
        });
        Assert.True(wm.has_weapons[1]);
        Assert.Equal(expected, w.HAS_AMMO);
        Assert.Equal(drawn ? 1 : 0, wm.current_local_weapon);
        Assert.Equal(drawn, w.gameObject.activeSelf);
        // An owned weapon is not drawn; its new reserve is written to the log instead.
        if (!drawn) Assert.Contains(arena[0].Context.Log.Messages(), m => m == expected.ToString());
        arena[0].Run(() => wm.AddWeapon(99)); // no such slot: nothing happens
    }

    [Fact]
    public void NextWeapon_visits_every_slot_in_turn_and_wraps_to_the_first()
    {
        var (arena, wm) = Armed();
        using var _ = arena;
        var seen = new List<int>();
        for (int i = 0; i < wm.weapons.Length; i++)
        {
            arena.Press(0, Names.Inputs.NextWeapon);
            seen.Add(wm.current_local_weapon);
            // Exactly one weapon object is active after each press, so the previous one was put
            // away.
            Assert.Single(wm.weapons, x => x.gameObject.activeSelf);
        }
        // Starting from slot 0, with n slots the order is 1 to n − 1 and then 0.
        Assert.Equal([.. Enumerable.Range(1, wm.weapons.Length - 1), 0], seen);
    }

    [Fact]
    public void A_dead_avatar_neither_fires_nor_reloads_nor_switches()
    {
        var (arena, wm) = Armed();
        using var _ = arena;
        var w = arena.Draw(0, wm, 1, w => w.AMMO_IN_CLIP = 3);
        // 500 is far more than the avatar's health, so one hit kills it.
        arena[0].Run(() => wm.player_manager!.TakeDamage(500f, "Zombie"));
        arena.Hold(0, Fire);
        arena.Hold(0, Names.Inputs.Reload);
        arena.Press(0, Names.Inputs.NextWeapon);
        arena.RunFrames(20);
        // Still 3 in the clip and slot 1 in hand: a shot, a reload or a switch would have changed
        // one of these.
        Assert.Equal((3, 1), (w.AMMO_IN_CLIP, wm.current_local_weapon));
        Assert.False(wm.reload);
    }

    [Fact]
    public void A_projectile_shot_takes_two_cartridges_so_a_clip_of_one_reads_minus_one_until_the_reload_takes_two()
    {
        var (arena, wm) = Armed();
        using var _ = arena;
        var w = arena.Draw(0, wm, 4, w => { w.AMMO_IN_CLIP = 1; w.CLIP_SIZE = 1; w.HAS_AMMO = 4; w.ATTACK_RATE = 0.2f; w.RELOAD_RATE = 0.3f; });
        arena[0].Run(() => wm.has_weapons[4] = true);
        var texts = new List<string>();
        arena.Hold(0, Fire);
        for (int i = 0; i < 150; i++)
        {
            arena.RunFrames(1);
            if (texts.Count == 0 || texts[^1] != arena.AmmoText(0)) texts.Add(arena.AmmoText(0));
        }
        Assert.Equal(3, arena.Count(0, Names.Templates.Rocket + "(Clone)"));
        // Each reload moves two cartridges into the clip, and held fire takes them in the same frame.
        Assert.Equal(["-1/4", "-1/2", "-1/0"], texts);
        Assert.Equal(4, wm.current_local_weapon); // -1 is not "dry": the launcher stays drawn
    }

    [Fact]
    public void A_second_reload_started_after_a_switch_runs_beside_the_first_each_filling_the_weapon_drawn_when_it_ends()
    {
        var (arena, wm) = Armed();
        using var _ = arena;
        var first = arena.Draw(0, wm, 1, w => { w.AMMO_IN_CLIP = 10; w.CLIP_SIZE = 30; w.HAS_AMMO = 90; w.RELOAD_RATE = 1f; });
        arena.Press(0, Names.Inputs.Reload); // the first reload, due 0.9 s on
        arena.RunSeconds(0.2f);
        // The second weapon's empty clip starts its own reload at once, due 0.9 s after that.
        var second = arena.Draw(0, wm, 2, w => { w.AMMO_IN_CLIP = 0; w.CLIP_SIZE = 30; w.HAS_AMMO = 90; w.RELOAD_RATE = 1f; });
        arena.RunSeconds(0.75f);
        Assert.Equal((30, 60), (second.AMMO_IN_CLIP, second.HAS_AMMO)); // the first transfer, on the weapon now drawn
        arena[0].Run(() => second.AMMO_IN_CLIP = 25);
        arena.RunSeconds(0.3f);
        Assert.Equal((30, 55), (second.AMMO_IN_CLIP, second.HAS_AMMO)); // and the second one's
        Assert.Equal((10, 90), (first.AMMO_IN_CLIP, first.HAS_AMMO));
        Assert.Equal(2, arena[0].Context.Log.Messages().Count(m => m == WeaponManager.StartReloadLog));
    }
}
