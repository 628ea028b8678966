using System.Globalization;
using System.Numerics;
using Skirmish.Game.Combat;
using Skirmish.Game.Core;

namespace Skirmish.Game.Tests.Combat;

public sealed class DamageClaimValidatorTests
{
    /// <summary>
    /// Claims as "time:damage" (a "@slot" step draws that slot first) and the verdicts expected:
    /// A accepted, D too much damage, F too fast, B bad amount. Rifle slot 1 deals 14 every 0.1 s;
    /// the shotgun (3) three pellets of 22 every 0.8 s; the sniper rifle (6) 90 every 1.4 s.
    /// </summary>
    [Theory]
    [InlineData("1", "0:14 0.1:14 0.2:14 0.3:13.9", "AAAA")]
    [InlineData("1", "0:14.5", "D")]
    [InlineData("1", "0:14 0:14 0:14 0:14", "AAFF")]         // two shots' worth may arrive bunched, not more
    [InlineData("1", "0:14 0:14 0:14 0.2:14", "AAFA")]       // the allowance refills at the weapon's rate
    [InlineData("3", "0:22 0:22 0:22 0:22 0:22 0:22 0:22", "AAAAAAF")]
    [InlineData("1", "0:NaN 0:-5 0:Infinity", "BBB")]
    [InlineData("6", "0:90 @1 0.5:90 2.0:90", "AAD")]         // just after a switch, the previous weapon's hits still count
    public void Claims_are_believed_up_to_one_ray_of_the_drawn_weapon_at_its_rate(string slot, string claims, string verdicts)
    {
        using var arena = CombatArena.Offline();
        var wm = arena.Spawn(0, Vector3.Zero);
        arena.Draw(0, wm, int.Parse(slot, CultureInfo.InvariantCulture));
        var validator = new DamageClaimValidator();
        var got = "";
        foreach (var step in claims.Split(' '))
        {
            if (step.StartsWith('@'))
            {
                arena.Draw(0, wm, int.Parse(step[1..], CultureInfo.InvariantCulture));
                continue;
            }
            var parts = step.Split(':');
            double t = double.Parse(parts[0], CultureInfo.InvariantCulture);
            float damage = float.Parse(parts[1], CultureInfo.InvariantCulture);
            got += validator.Check(7, wm, damage, t) switch
            {
                DamageVerdict.Accepted => "A",
                DamageVerdict.TooMuchDamage => "D",
                DamageVerdict.TooFast => "F",
                DamageVerdict.BadAmount => "B",
                var other => other.ToString(),
            };
        }
        Assert.Equal(verdicts, got);
    }

    [Fact]
    public void A_shooter_without_a_live_avatar_is_not_believed()
    {
        using var arena = CombatArena.Offline();
        var wm = arena.Spawn(0, Vector3.Zero);
        var validator = new DamageClaimValidator();
        Assert.Equal(DamageVerdict.NoAvatar, validator.Check(3, null, 10f, 0));
        arena[0].Run(() => wm.player_manager!.TakeDamage(200f, "Zombie"));
        Assert.Equal(DamageVerdict.ShooterDead, validator.Check(3, wm, 10f, 0));
    }
}
