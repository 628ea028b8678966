using System.Numerics;
using Skirmish.Engine.Animation;
using Skirmish.Engine.Audio;
using Skirmish.Game.Combat;
using Skirmish.Game.Core;

namespace Skirmish.Game.Tests.Combat;

public sealed class RemoteWeaponTests
{
    [Fact]
    public void A_copy_replays_the_owners_fire_at_the_weapons_rate_shows_the_flame_and_the_reload_and_casts_nothing()
    {
        using var arena = CombatArena.Room(2);
        var owner = arena.Spawn(0, Vector3.Zero);
        arena.Spawn(1, new Vector3(30f, 0f, 0f));
        arena.Aim(0, new Vector3(0f, 1.5f, -3f), new Vector3(0f, 40f, 100f));
        var w = arena.Draw(0, owner, WeaponManager.FlameThrowerSlot, w => { w.ATTACK_RATE = 0.2f; w.AMMO_IN_CLIP = 500; w.CLIP_SIZE = 500; });
        var copy = arena.CopyOf(1, owner: 0);
        copy.weapons[WeaponManager.FlameThrowerSlot].ATTACK_RATE = 0.25f; // a copy keeps time by its own record
        var audio = (SilentAudioBackend)arena[1].Context.Audio.Backend;
        var anim = copy.GetComponent<Animator>()!;
        string sound = w.fire_sound!.name;

        arena.Hold(0, Names.Inputs.Fire);
        Assert.True(arena.RunUntil(() => copy.network_attack));
        Assert.True(copy.FlameThrowerFlame!.activeSelf);
        int before = audio.Started.Count(e => e.ClipName == sound);
        bool sawAttack = false;
        for (int i = 0; i < 50; i++)
        {
            arena.RunFrames(1);
            sawAttack |= anim.GetBool(WeaponManager.AttackBool);
        }
        int replayed = audio.Started.Count(e => e.ClipName == sound) - before;
        // One second at one shot per 0.25 s; the owner's flag drops briefly before each of its shots, and a stream sample may catch that.
        Assert.InRange(replayed, 3, 5);
        Assert.True(sawAttack);
        Assert.Equal(100, copy.weapons[WeaponManager.FlameThrowerSlot].AMMO_IN_CLIP); // the copy counts nothing: still its full template clip

        arena.Release(0, Names.Inputs.Fire);
        Assert.True(arena.RunUntil(() => !copy.network_attack));
        Assert.False(copy.FlameThrowerFlame.activeSelf);

        arena[0].Run(() => { w.AMMO_IN_CLIP = 10; w.HAS_AMMO = 50; w.RELOAD_RATE = 1f; owner.TryReload(); });
        Assert.True(arena.RunUntil(() => anim.GetBool(WeaponManager.ReloadBool), 40));
    }
}
