using System.Numerics;
using Skirmish.Engine.Networking;
using Skirmish.Engine.Physics;
using Skirmish.Game.Combat;
using Skirmish.Game.Core;
using Skirmish.Game.Player;
using Skirmish.TestKit;

namespace Skirmish.Game.Tests.Combat;

/// <summary>What the victim's client believes of a shooter who has just switched weapons, and who a blast's kill is scored for.</summary>
public sealed class SwitchAndBlastScoringTests
{
    private static void WaitFor(CombatArena arena, Func<bool> condition, string what) =>
        RealTime.WaitUntil(condition, what, () => arena.RunFrames(1));

    private static (WeaponManager Shooter, WeaponManager Victim) Duel(CombatArena arena)
    {
        var shooter = arena.Spawn(0, new Vector3(2f, 0f, -3f));
        var victim = arena.Spawn(1, new Vector3(0f, 0f, 3f));
        arena[1].Run(() => victim.GetComponent<Rigidbody>()!.isKinematic = true);
        WaitFor(arena, () => arena.TryCopyOf(0, owner: 1)?.transform.position.Z > 2.9f && arena.TryCopyOf(1, owner: 0)?.transform.position.X > 1.9f,
            "each avatar in place on the other client");
        return (shooter, victim);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_first_shot_after_each_weapon_switch_deals_its_damage(bool udp)
    {
        using var arena = CombatArena.Room(2, udp);
        var (shooter, victim) = Duel(arena);
        arena[1].Run(() => victim.player_manager!.current_hp = 10_000f);
        // From the camera 4.6 m before the victim's chest, inside the flame's reach, every ray on one line.
        arena.Aim(0, new Vector3(0f, 1.2f, -2f), new Vector3(0f, 1.2f, 3f));
        foreach (var w in shooter.weapons) w.random = 0f;
        float expected = 10_000f;
        foreach (int slot in new[] { 1, WeaponManager.SniperSlot, 3, 2, WeaponManager.FlameThrowerSlot, 7 })
        {
            var w = shooter.weapons[slot];
            arena[0].Run(() =>
            {
                // Drawn and fired in one frame, as a held trigger through a switch or a pick-up's draw does.
                shooter.ChangeWeapon(slot);
                shooter.player_controller!.aiming = true;
                shooter.TryAttack();
            });
            expected -= w.damage * w.RAYS_PER_SHOT;
            WaitFor(arena, () => victim.player_manager!.current_hp <= expected + 0.01f, $"the first shot of slot {slot}");
            Assert.Equal(expected, victim.player_manager!.current_hp, 2);
            arena.RunSeconds(1.5f); // the weapon's rate allows the next
        }
        Assert.DoesNotContain(arena[1].Context.Log.Messages(), m => m.Contains("refused"));
    }

    [Trait("Category", "udp")]
    [Fact]
    public void A_kill_by_rocket_is_scored_for_its_shooter_on_every_scoreboard_over_udp()
    {
        using var arena = CombatArena.Room(2, udp: true);
        var (shooter, victim) = Duel(arena);
        arena[1].Run(() => victim.player_manager!.current_hp = 20f);
        arena.Aim(0, new Vector3(2f, 1.4f, -5f), new Vector3(0f, 1f, 3f));
        arena.Draw(0, shooter, 4, w => w.NEXT_ATTACK_EVENT = 0f);
        arena[0].Run(() => { shooter.player_controller!.aiming = true; shooter.TryAttack(); });
        WaitFor(arena, () => victim.player_manager!.death, "the victim's death by the blast");
        (int, int) KillsAndDeaths(int client, string nick) => arena[client].Run(() =>
        {
            var p = Network.PlayerList.First(p => p.NickName == nick);
            return (PlayerProperties.GetKills(p), PlayerProperties.GetDeaths(p));
        });
        WaitFor(arena, () => KillsAndDeaths(0, "P1") == (1, 0) && KillsAndDeaths(1, "P1") == (1, 0)
            && KillsAndDeaths(0, "P2") == (0, 1) && KillsAndDeaths(1, "P2") == (0, 1), "the rocket's kill for P1 and the death for P2 on both clients");
        Assert.Contains(("P1", "P2"), arena.Reports(0));
        Assert.Equal(100f, shooter.player_manager!.current_hp); // fired from 8 m: the blast never reached the shooter
    }
}
