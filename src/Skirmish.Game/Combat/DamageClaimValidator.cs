using Skirmish.Engine.Scene;
using Skirmish.Game.Core;
using Skirmish.Game.Player;

namespace Skirmish.Game.Combat;

/// <summary>
/// Judges "TakeDamage" claims that other clients make against an avatar this client owns. The
/// shooter decides hits, but a claim is only believed when the shooter has a live avatar here and
/// the amount fits one ray of the weapon it has drawn (or had drawn a moment ago), at no more rays
/// than that weapon fires at its rate, with some slack for calls bunched by the network.
/// </summary>
public sealed class DamageClaimValidator
{
    /// <summary>Rounding slack on the amount of one ray.</summary>
    public const float DamageSlack = 0.001f;

    /// <summary>Shots may arrive this much closer together than the weapon's rate.</summary>
    public const float RateSlack = 0.25f;

    /// <summary>Rays of this many shots may arrive at once after a network stall.</summary>
    public const int BurstShots = 2;

    /// <summary>After a weapon switch, claims of the weapon drawn before stay believable this long.</summary>
    public const double SwitchGrace = 1.0;

    private readonly Dictionary<int, Shooter> shooters = new();

    /// <summary>
    /// Judges one claim of <paramref name="damage"/> from the player <paramref name="actor"/>, whose
    /// avatar on this client is <paramref name="avatar"/> (null when it has none), at time <paramref name="now"/>
    /// in seconds. Accepted claims use up the shooter's allowance.
    /// </summary>
    public DamageVerdict Check(int actor, WeaponManager? avatar, float damage, double now) => Check(actor, avatar, damage, now, out _);

    /// <summary>As <see cref="Check(int, WeaponManager?, float, double)"/>, also naming the weapon the claim fits.</summary>
    public DamageVerdict Check(int actor, WeaponManager? avatar, float damage, double now, out Weapon? used)
    {
        used = null;
        if (!float.IsFinite(damage) || damage < 0f) return DamageVerdict.BadAmount;
        if (ShooterOf(actor, avatar, now, out var s) is { } refused) return refused;
        var drawn = s.Drawn!;
        used = Fits(drawn, damage) ? drawn
            : s.Previous is { } before && now - s.SwitchedAt <= SwitchGrace && Fits(before, damage) ? before
            : null;
        if (used is null) return DamageVerdict.TooMuchDamage;
        return Take(s, used, used.RAYS_PER_SHOT, now) ? DamageVerdict.Accepted : DamageVerdict.TooFast;
    }

    /// <summary>
    /// Judges a launch of a projectile weapon of <paramref name="kind"/>: the shooter has such a weapon
    /// drawn (or had a moment ago) and fires no faster than its rate allows.
    /// </summary>
    public DamageVerdict CheckLaunch(int actor, WeaponManager? avatar, WeaponType kind, double now, out Weapon? used)
    {
        used = null;
        if (ShooterOf(actor, avatar, now, out var s) is { } refused) return refused;
        used = s.Drawn!.type == kind ? s.Drawn
            : s.Previous is { } before && now - s.SwitchedAt <= SwitchGrace && before.type == kind ? before
            : null;
        if (used is null) return DamageVerdict.NotThatWeapon;
        return Take(s, used, 1, now) ? DamageVerdict.Accepted : DamageVerdict.TooFast;
    }

    /// <summary>
    /// Judges one ray that struck something with no health of its own (a prop): the shooter has a ray
    /// weapon drawn (or had a moment ago) and fires no faster than its rate allows.
    /// </summary>
    public DamageVerdict CheckRay(int actor, WeaponManager? avatar, double now, out Weapon? used)
    {
        used = null;
        if (ShooterOf(actor, avatar, now, out var s) is { } refused) return refused;
        used = CastsRays(s.Drawn!) ? s.Drawn
            : s.Previous is { } before && now - s.SwitchedAt <= SwitchGrace && CastsRays(before) ? before
            : null;
        if (used is null) return DamageVerdict.NotThatWeapon;
        return Take(s, used, used.RAYS_PER_SHOT, now) ? DamageVerdict.Accepted : DamageVerdict.TooFast;
    }

    private static bool CastsRays(Weapon w) => w.type is WeaponType.Rifle or WeaponType.Shootgun or WeaponType.FlameThrower;

    // The shooter's record, with the weapon drawn now; a verdict when the shooter cannot claim at all.
    private DamageVerdict? ShooterOf(int actor, WeaponManager? avatar, double now, out Shooter s)
    {
        s = null!;
        if (avatar is null || avatar.IsDestroyed) return DamageVerdict.NoAvatar;
        if (avatar.avatar_dead) return DamageVerdict.ShooterDead;
        if (avatar.CurrentWeapon is not { } drawn) return DamageVerdict.NoWeapon;
        if (!shooters.TryGetValue(actor, out s!))
        {
            s = new Shooter { Drawn = drawn, Tokens = Capacity(drawn, drawn.RAYS_PER_SHOT), LastTime = now };
            shooters[actor] = s;
        }
        if (s.Drawn != drawn)
        {
            s.Previous = s.Drawn;
            s.Drawn = drawn;
            s.SwitchedAt = now;
        }
        return null;
    }

    // A token bucket per shooter: one token per ray, refilled at the weapon's rate less the slack.
    private static bool Take(Shooter s, Weapon used, int perShot, double now)
    {
        float interval = MathF.Max(0.01f, used.ATTACK_RATE * (1f - RateSlack));
        s.Tokens = Math.Min(Capacity(used, perShot), s.Tokens + (now - s.LastTime) * perShot / interval);
        s.LastTime = now;
        if (s.Tokens < 1.0) return false;
        s.Tokens -= 1.0;
        return true;
    }

    /// <summary>Forgets a player, for example when they leave the room.</summary>
    public void Forget(int actor) => shooters.Remove(actor);

    /// <summary>The avatar of player <paramref name="actor"/> on this client, if any.</summary>
    public static WeaponManager? AvatarOf(int actor) => PlayerManager.OfActor(actor)?.weapon_manager as WeaponManager;

    private static bool Fits(Weapon w, float damage) => damage <= w.damage * (1f + DamageSlack) + DamageSlack;

    private static double Capacity(Weapon w, int perShot) => BurstShots * perShot;

    private sealed class Shooter
    {
        public Weapon? Drawn;
        public Weapon? Previous;
        public double SwitchedAt = double.NegativeInfinity;
        public double Tokens;
        public double LastTime;
    }
}
