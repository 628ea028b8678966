/*
 * Checks who may change an avatar's health and what the other clients learn of it. Most tests open
 * a room in which client 0 owns the victim and client 1 holds a copy of it. A hit is sent as a
 * call to everyone: the owner's avatar lowers its health and reports a death, while copies only
 * react visibly or audibly. Client 0 is master and appears as P1, client 1 as P2. Frames must run
 * after a remote hit before its effects can be read.
 */
using System.Numerics;
using Skirmish.Engine.Animation;
using Skirmish.Engine.Networking;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.Scene;
using Skirmish.Engine.UI;
using Skirmish.Game.Combat;
using Skirmish.Game.Core;
using Skirmish.Game.Hud;
using Skirmish.Game.Player;
using Skirmish.Net.Protocol;

namespace Skirmish.Game.Tests.Player;

public sealed class AvatarHealthTests
{
    // These tests judge health, not weapons: on every client the sender's soldier is armed to deal
    // any amount in one shot, so the owner's check of what a weapon can do never stands in the way.
    private static void Hit(SoldierArena arena, int client, PlayerManager target, float damage, string from)
    {
        int sender = arena[client].Run(() => Network.LocalPlayer!.ActorNumber);
        // Every client looks up its own instance of the sender's avatar, so the weapon has to be
        // raised on each. A client where the sender has no avatar or weapon is skipped.
        foreach (var host in arena.Cluster!.Clients)
            host.Run(() =>
            {
                if (DamageClaimValidator.AvatarOf(sender)?.CurrentWeapon is { } w) w.damage = PlayerManager.MaxDamage;
            });
        // The target must be the instance belonging to the sending client, since the call goes out
        // through that instance's network view.
        arena[client].Run(() => target.networkView!.RPC(Names.Rpc.TakeDamage, RpcTarget.All, damage, from));
    }

    /// <summary>
    /// Starting from 100, the second row gives 100 - 70 - 45 = -15. The displayed text alone cannot
    /// tell life from death: 0.6 and -0.4 both read as 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 100f, "0", true)]      // 0 counts as dead
    [InlineData(70f, 45f, "0", true)]     // -15 is kept but never shown
    [InlineData(99.4f, 0f, "0", false)]    // 0.6 left, still alive
    [InlineData(100.4f, 0f, "0", true)]    // -0.4 truncates toward zero
    public void Damage_lowers_health_on_the_owner_and_a_fatal_hit_reports_one_kill_and_one_death(float first, float second, string text, bool dies)
    {
        using var arena = SoldierArena.Room(2);
        var victim = arena.Spawn(0, Vector3.Zero);
        arena.Spawn(1, new Vector3(5, 0, 0));
        var copy = arena.CopyOf(1, owner: 0)!;

        Hit(arena, 1, copy, first, "P2");
        // A second amount of 0 means that only one hit is sent.
        if (second > 0f) Hit(arena, 1, copy, second, "P2");
        arena.RunFrames(10);

        Assert.Equal(text, arena.HpText(0));
        Assert.Equal(dies, victim.death);
        // Each pair is killer, then victim. The same list must turn up on both clients.
        var expected = dies ? new List<(string, string)> { ("P2", "P1") } : [];
        Assert.Equal(expected, arena.Reports(0));
        Assert.Equal(expected, arena.Reports(1));
        // Read on the attacker's client, so the death count has to have crossed the network.
        Assert.Equal(dies ? 1 : 0, arena[1].Run(() => PlayerProperties.GetDeaths(Network.PlayerList.First(p => p.NickName == "P1"))));
        Assert.Equal(100f, copy.current_hp); // a copy's health never changes
        Assert.Equal(dies, arena.Find<GuiManager>(0).respawn_panel!.activeSelf);
    }

    [Fact]
    public void After_death_further_hits_report_nothing_the_copies_only_hear_it_and_healing_does_not_revive()
    {
        using var arena = SoldierArena.Room(2);
        var victim = arena.Spawn(0, Vector3.Zero);
        arena.Spawn(1, new Vector3(5, 0, 0));
        var copy = arena.CopyOf(1, owner: 0)!;

        Hit(arena, 0, victim, 60f, "Zombie"); // enemies bite on the master, here the victim's own client
        Hit(arena, 0, victim, 60f, "Zombie");
        arena.RunFrames(10);
        // The bites take health from 100 to 40 and then to -20, which is the death. This hit
        // lowers it to -80, yet must add neither a second report nor a second death.
        Hit(arena, 1, copy, 60f, "P2");
        arena.RunFrames(10);

        Assert.Equal([("Zombie", "P1")], arena.Reports(1));
        Assert.Equal(-80f, victim.current_hp);
        Assert.Equal("0", arena.HpText(0));
        Assert.Equal(1, arena[0].Run(() => PlayerProperties.GetDeaths(Network.LocalPlayer!)));
        Assert.True(arena.Find<Animator>(0).GetBool(PlayerManager.DeathBool));
        // The copy played the death sound but keeps its own flags unset.
        Assert.Single(arena.Audio(1).Started, e => e.ClipName == "Death");
        Assert.False(copy.death);
        Assert.False(copy.GetComponent<Animator>()!.GetBool(PlayerManager.DeathBool));

        // -80 + 500 is clamped to 100. Health and its text recover, but the death flag is separate
        // and stays set.
        arena[0].Run(() => victim.AddHp(500f));
        Assert.Equal(100f, victim.current_hp);
        Assert.True(victim.death);
        Assert.Equal("100", arena.HpText(0));
    }

    [Fact]
    public void Healing_clamps_at_100_and_a_copy_that_is_hit_only_flinches()
    {
        using var arena = SoldierArena.Room(2);
        var owner = arena.Spawn(0, Vector3.Zero);
        arena.Spawn(1, new Vector3(5, 0, 0));
        arena[0].Run(() => owner.TakeDamage(20f, "P2"));
        // 80 + 50 would be 130, so the clamp is what gives 100.
        arena[0].Run(() => owner.AddHp(50f));
        Assert.Equal(100f, owner.current_hp);
        var ownAnimator = owner.GetComponent<Animator>()!;
        // The earlier hit may have left the trigger set; clearing it makes the next check prove a
        // new flinch.
        ownAnimator.ResetTrigger(PlayerManager.DamagedTrigger);
        arena[0].Run(() => owner.TakeDamage(0f, "P2")); // a hit of nothing still flinches
        Assert.True(ownAnimator.IsTriggerSet(PlayerManager.DamagedTrigger));

        var copy = arena.CopyOf(1, owner: 0)!;
        var animator = copy.GetComponent<Animator>()!;
        animator.ResetTrigger(PlayerManager.DamagedTrigger);
        // Called directly on the copy, with an amount that would kill the owner. Only the flinch
        // may follow: no health change and no kill report.
        arena[1].Run(() => copy.TakeDamage(500f, "P2"));
        Assert.Equal(100f, copy.current_hp);
        Assert.True(animator.IsTriggerSet(PlayerManager.DamagedTrigger));
        Assert.Empty(arena.Reports(1));
    }

    [Fact]
    public void The_attacker_of_a_hit_is_its_sender_whatever_name_the_call_gives_except_a_zombie_bite()
    {
        // The third client makes P3 a real player who could be wrongly credited, and serves as a
        // witness that takes no part in the fight.
        using var arena = SoldierArena.Room(3);
        var victim = arena.Spawn(0, Vector3.Zero);
        arena.Spawn(1, new Vector3(5, 0, 0));
        var copy = arena.CopyOf(1, owner: 0)!;
        Hit(arena, 1, copy, 60f, "Zombie"); // P2 is not the master, where enemies are simulated: refused
        arena.RunFrames(10);
        Assert.Equal(PlayerManager.MaxHp, victim.current_hp);
        // Accepted, because this sender is the master. It leaves 40, so the next hit is the fatal
        // one and decides the credit.
        Hit(arena, 0, victim, 60f, "Zombie");
        Hit(arena, 1, copy, 60f, "P3"); // P2 fires, naming P3
        arena.RunFrames(10);
        Assert.Equal([("P2", "P1")], arena.Reports(2));
        // The credit is also checked by actor number, which does not rest on the name in the call.
        Assert.Equal([2], arena.Find<KillReports>(2).KillerActors);
    }

    /// <summary>
    /// NaN needs its own row: it is neither below zero nor above the maximum, so a plain range
    /// comparison lets it through.
    /// </summary>
    [Theory]
    [InlineData(-5f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(PlayerManager.MaxDamage + 1f)]
    public void A_hit_of_a_negative_non_finite_or_absurd_amount_is_refused(float damage)
    {
        using var arena = SoldierArena.Room(2);
        var victim = arena.Spawn(0, Vector3.Zero);
        arena.Spawn(1, new Vector3(5, 0, 0));
        var animator = victim.GetComponent<Animator>()!;
        animator.ResetTrigger(PlayerManager.DamagedTrigger);
        // The amount is tried first as a call from another client, then below as a direct call on
        // the owner. Both must leave health and the flinch trigger untouched.
        Hit(arena, 1, arena.CopyOf(1, owner: 0)!, damage, "P2");
        arena.RunFrames(10);
        arena[0].Run(() => victim.TakeDamage(damage, "Explosion")); // the same amount from a blast on this client
        Assert.Equal(PlayerManager.MaxHp, victim.current_hp);
        Assert.False(animator.IsTriggerSet(PlayerManager.DamagedTrigger));
        Assert.Contains(arena[0].Context.Log.Messages(), m => m.StartsWith($"TakeDamage of {damage}") && m.Contains("refused"));

        // Shows that the limit is inclusive. From full health it also kills, so the earlier
        // refusals were due to the amount.
        Hit(arena, 1, arena.CopyOf(1, owner: 0)!, PlayerManager.MaxDamage, "P2"); // the bound itself is a hit
        arena.RunFrames(10);
        Assert.True(victim.death);
    }

    [Fact]
    public void A_forged_death_call_from_another_player_is_ignored()
    {
        using var arena = SoldierArena.Room(2);
        arena.Spawn(0, Vector3.Zero);
        arena.Spawn(1, new Vector3(5, 0, 0));
        var copyOnOne = arena.CopyOf(1, owner: 0)!;
        // Sent to the others, the call runs on client 0, which owns the avatar and can see that
        // the sender does not.
        arena[1].Run(() => copyOnOne.networkView!.RPC(Names.Rpc.Death, RpcTarget.Others));
        arena.RunFrames(10);
        Assert.DoesNotContain(arena.Audio(0).Started, e => e.ClipName == "Death");
        Assert.Contains(arena[0].Context.Log.Messages(), m => m.Contains("does not own it"));
    }

    [Fact]
    public void The_owner_gets_the_camera_and_other_players_see_the_owners_name()
    {
        using var arena = SoldierArena.Room(2);
        var mine = arena.Spawn(0, Vector3.Zero);
        arena.Spawn(1, new Vector3(5, 0, 0));
        arena.RunFrames(3);

        // The camera rig is detached from the avatar and stands at the root of the scene.
        Assert.Null(mine.camera!.transform.parent);
        Assert.True(mine.camera.activeSelf);
        Assert.Same(mine.camera.GetComponentInChildren<Camera>(), arena[0].Run(() => Camera.main));
        Assert.False(mine.nick_name!.activeSelf);

        var copy = arena.CopyOf(0, owner: 1)!;
        Assert.True(copy.nick_name!.activeSelf);
        Assert.Equal("P2", copy.nick_name.GetComponentInChildren<Text>(true)!.text);
        Assert.False(copy.camera!.activeInHierarchy);
        // The copy's body is kinematic, so local forces do not push it away from the position its
        // owner sends.
        Assert.True(copy.GetComponent<Engine.Physics.Rigidbody>()!.isKinematic);

        // The label turns its back to the viewer.
        var label = copy.nick_name.transform;
        var toLabel = Vector3.Normalize(label.position - arena[0].Run(() => Camera.main)!.transform.position);
        // A dot product above 0.999 keeps the label within about 2.6 degrees of the line from the
        // camera through it.
        Assert.True(Vector3.Dot(label.forward, toLabel) > 0.999f);

        // As the rig is no longer a child, destroying the avatar does not remove it through the
        // hierarchy; it has to be destroyed separately.
        arena[0].Run(() => Network.Destroy(mine.gameObject));
        arena.RunFrames(2);
        Assert.True(mine.camera.IsDestroyed); // the detached rig goes with its avatar
    }
}
