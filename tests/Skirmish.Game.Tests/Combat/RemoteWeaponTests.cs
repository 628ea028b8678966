using System.Numerics;
using Skirmish.Engine.Animation;
using Skirmish.Engine.Audio;
using Skirmish.Game.Combat;
using Skirmish.Game.Core;
using Skirmish.Engine.Networking;
using Skirmish.Net.Protocol;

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

    [Theory]
    [InlineData(0.25f, 7)]
    [InlineData(0.45f, 4)]
    public void A_copy_replays_a_held_fire_at_its_own_records_rate(float rate, int replays)
    {
        using var arena = CombatArena.Room(2);
        var owner = arena.Spawn(0, Vector3.Zero);
        arena.Spawn(1, new Vector3(30f, 0f, 0f));
        arena.Aim(0, new Vector3(0f, 1.5f, -3f), new Vector3(0f, 40f, 100f));
        // One shot whose firing period lasts long past the count, so the stream says "firing" throughout.
        var w = arena.Draw(0, owner, 1, w => w.ATTACK_RATE = 10f);
        var copy = arena.CopyOf(1, owner: 0);
        copy.weapons[1].ATTACK_RATE = rate;
        var audio = (SilentAudioBackend)arena[1].Context.Audio.Backend;
        string sound = w.fire_sound!.name;
        int Plays() => audio.Started.Count(e => e.ClipName == sound);
        arena[0].Run(() => { owner.player_controller!.aiming = true; owner.TryAttack(); });
        Assert.True(arena.RunUntil(() => Plays() == 1));
        arena.RunSeconds(1.9f);
        Assert.Equal(1 + replays, Plays());
    }

    [Theory]
    [InlineData(3f, true)]
    [InlineData(9.5f, true)]
    [InlineData(10.5f, false)] // farther from the owner's avatar than a muzzle can be
    [InlineData(800f, false)]
    public void A_launch_is_flown_only_where_it_starts_near_the_senders_avatar(float offset, bool flown)
    {
        using var arena = CombatArena.Room(2);
        var owner = arena.Spawn(0, Vector3.Zero);
        arena.Spawn(1, new Vector3(30f, 0f, 0f));
        arena.RunFrames(5);
        arena[0].Run(() => owner.networkView!.RPC(Names.Rpc.RPGShoot, RpcTarget.Others, new Vector3(offset, 0f, 0f), new Vector3(-90f, 0f, 0f), "P1"));
        arena.RunFrames(5);
        Assert.Equal(flown ? 1 : 0, arena.Count(1, Names.Templates.Rocket + "(Clone)"));
        Assert.Equal(!flown, arena[1].Context.Log.Messages().Any(m => m.Contains("from their avatar; ignored")));
    }
}
