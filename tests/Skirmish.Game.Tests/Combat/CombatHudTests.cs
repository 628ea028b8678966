using System.Numerics;
using Skirmish.Engine.Input;
using Skirmish.Engine.Networking;
using Skirmish.Game.Combat;
using Skirmish.Game.Core;
using Skirmish.Game.Hud;
using Skirmish.Game.Pickups;
using Skirmish.Engine.Scene;
using Skirmish.Net.Protocol;

namespace Skirmish.Game.Tests.Combat;

public sealed class CombatHudTests
{
    [Fact]
    public void The_crosshair_opens_with_the_spread_wider_while_moving_and_marks_a_hit()
    {
        using var arena = CombatArena.Offline();
        var keys = new ScriptedInputDevice();
        arena[0].Context.Input.Device = keys;
        var wm = arena.Spawn(0, Vector3.Zero);
        var cross = arena.Find<CrosshairView>(0);
        arena.Draw(0, wm, 2, w => w.random = 0.02f);
        arena.RunSeconds(0.5f);
        Assert.Equal(CrosshairView.MinGap + 0.02f * 720f, cross.Gap, 1);

        keys.Press(Key.W);
        arena.RunSeconds(0.5f);
        Assert.Equal(CrosshairView.MinGap + 0.02f * HitResolution.MovingSpreadFactor * 720f, cross.Gap, 1);
        keys.Release(Key.W);

        arena.Draw(0, wm, WeaponManager.SniperSlot);
        arena.RunSeconds(0.5f);
        Assert.Equal(CrosshairView.MinGap, cross.Gap, 1);

        Assert.False(arena[0].Run(() => cross.HitMarkerShown));
        var dummy = arena.Dummy(0, wm.transform.position + new Vector3(0f, 0f, 8f));
        // From beside the shooter: a rifle round through its own body would stop there.
        arena.Aim(0, wm.transform.position + new Vector3(0.9f, 1.2f, -3f), dummy.transform.position + new Vector3(0f, 1f, 0f));
        arena[0].Run(() => { wm.player_controller!.aiming = true; wm.TryAttack(); });
        Assert.Single(dummy.Hits);
        arena.RunFrames(1);
        Assert.True(arena[0].Run(() => cross.HitMarkerShown));
        arena.RunSeconds(CrosshairView.HitMarkerTime + 0.05f);
        Assert.False(arena[0].Run(() => cross.HitMarkerShown));
    }

    [Fact]
    public void A_shot_from_another_player_lights_the_ring_on_the_side_they_stand()
    {
        using var arena = CombatArena.Room(2);
        var me = arena.Spawn(0, Vector3.Zero);
        arena.Spawn(1, new Vector3(10f, 0f, 0f)); // to the right of the camera, which looks along +Z
        // The shooter's copy on the victim's client must have reached its place first, since the
        // ring there has to point towards it.
        Assert.True(arena.RunUntil(() => arena.CopyOf(0, owner: 1).transform.position.X > 9.9f));
        var copyOfMe = arena.CopyOf(1, owner: 0);
        arena[1].Run(() => copyOfMe.networkView!.RPC(Names.Rpc.TakeDamage, RpcTarget.All, 5f, "P2"));
        Assert.True(arena.RunUntil(() => me.player_manager!.current_hp < 100f));
        var ring = arena.Find<DamageIndicator>(0);
        // The mark with the strongest glow. Marks 2 and 3 for 60 and 90 degrees mean 30 degrees a
        // mark, so mark 9 is 270 degrees, straight left.
        int brightest = Enumerable.Range(0, ring.marks.Length).MaxBy(ring.Glow);
        Assert.InRange(brightest, 2, 3); // 60 to 90 degrees right of ahead
        Assert.Equal(0f, ring.Glow(9)); // nothing on the left
        arena.RunSeconds(DamageIndicator.FadeTime + 0.1f);
        Assert.All(Enumerable.Range(0, ring.marks.Length), i => Assert.Equal(0f, ring.Glow(i)));
    }

    [Fact]
    public void The_HUD_names_the_drawn_weapon_and_each_pick_up_shows_a_short_notice()
    {
        using var arena = CombatArena.Offline();
        var wm = arena.Spawn(0, Vector3.Zero);
        var bonuses = arena[0].Run(() =>
        {
            var gm = EngineObject.FindObjectOfType<GameManager>(true)!;
            gm.player = wm.gameObject;
            return gm.gameObject.AddComponent<BonusManager>();
        });
        var hud = arena.Find<WeaponHud>(0);
        string Name() => hud.weapon_name!.text;
        string? Notice() => hud.NoticeShown ? hud.notice!.text : null;
        Assert.Equal(("Carbine", "20/100"), (Name(), arena.AmmoText(0)));

        var steps = new (Action Act, string Name, string Ammo, string? Notice)[]
        {
            (() => bonuses.UseBonus(BonusType.Shotgun), "Shotgun", "8/24", "Shotgun"),
            (() => bonuses.UseBonus(BonusType.Shotgun), "Shotgun", "8/40", "Shotgun +16"),
            (() => bonuses.UseBonus(BonusType.M4A1), "M4A1", "30/90", "M4A1"),
            (() => bonuses.UseBonus(BonusType.Hp), "M4A1", "30/90", BonusManager.HpNotice),
            (() => wm.ChangeWeapon(4), "Rocket launcher", "1/4", BonusManager.HpNotice),
        };
        foreach (var (act, name, ammo, notice) in steps)
        {
            arena[0].Run(act);
            arena.RunFrames(1);
            Assert.Equal((name, ammo, notice), (Name(), arena.AmmoText(0), Notice()));
        }
        arena.RunSeconds(WeaponHud.NoticeSeconds);
        Assert.Null(Notice());
    }

    [Fact]
    public void Another_players_copy_never_writes_its_counts_or_its_weapon_to_the_local_HUD()
    {
        using var arena = CombatArena.Room(2);
        arena.Spawn(0, Vector3.Zero);
        var mine = arena.Spawn(1, new Vector3(5f, 0f, 0f));
        arena.RunFrames(5);
        var copy = arena.CopyOf(1, owner: 0);
        var hud = arena.Find<WeaponHud>(1);
        var shown = (arena.AmmoText(1), hud.weapon_name!.text);
        arena[1].Run(() =>
        {
            copy.AddWeapon(2);
            copy.AddWeapon(2);
            copy.ChangeWeapon(3);
            copy.UpdateBulletText();
        });
        arena.RunFrames(5);
        Assert.Equal(shown, (arena.AmmoText(1), hud.weapon_name.text));
        Assert.False(hud.NoticeShown);
        Assert.Equal(WeaponManager.StartingSlot, mine.current_local_weapon);
    }
}
