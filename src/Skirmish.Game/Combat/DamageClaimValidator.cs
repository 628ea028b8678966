using Skirmish.Engine.Scene;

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
    public DamageVerdict Check(int actor, WeaponManager? avatar, float damage, double now)
    {
        if (!float.IsFinite(damage) || damage < 0f) return DamageVerdict.BadAmount;
        if (avatar is null || avatar.IsDestroyed) return DamageVerdict.NoAvatar;
        if (avatar.avatar_dead) return DamageVerdict.ShooterDead;
        if (avatar.CurrentWeapon is not { } drawn) return DamageVerdict.NoWeapon;

        if (!shooters.TryGetValue(actor, out var s))
        {
            s = new Shooter { Drawn = drawn, Tokens = Capacity(drawn), LastTime = now };
            shooters[actor] = s;
        }
        if (s.Drawn != drawn)
        {
            s.Previous = s.Drawn;
            s.Drawn = drawn;
            s.SwitchedAt = now;
        }
        Weapon? used = Fits(drawn, damage) ? drawn
            : s.Previous is { } before && now - s.SwitchedAt <= SwitchGrace && Fits(before, damage) ? before
            : null;
        if (used is null) return DamageVerdict.TooMuchDamage;

        float interval = MathF.Max(0.01f, used.ATTACK_RATE * (1f - RateSlack));
        s.Tokens = Math.Min(Capacity(used), s.Tokens + (now - s.LastTime) * used.RAYS_PER_SHOT / interval);
        s.LastTime = now;
        if (s.Tokens < 1.0) return DamageVerdict.TooFast;
        s.Tokens -= 1.0;
        return DamageVerdict.Accepted;
    }

    /// <summary>Forgets a player, for example when they leave the room.</summary>
    public void Forget(int actor) => shooters.Remove(actor);

    /// <summary>The avatar of player <paramref name="actor"/> on this client, if any.</summary>
    public static WeaponManager? AvatarOf(int actor) => Enemies.Player.OfActor(actor)?.Weapons;

    public static string Explain(DamageVerdict verdict) => verdict switch
    {
        DamageVerdict.Accepted => "accepted",
        DamageVerdict.BadAmount => "the amount is not a finite, non-negative number",
        DamageVerdict.NoAvatar => "the sender has no avatar in the match",
        DamageVerdict.ShooterDead => "the sender's avatar is dead",
        DamageVerdict.NoWeapon => "the sender has no weapon drawn",
        DamageVerdict.TooMuchDamage => "the amount is more than one shot of the sender's weapon deals",
        DamageVerdict.TooFast => "the sender claims hits faster than their weapon fires",
        _ => verdict.ToString(),
    };

    private static bool Fits(Weapon w, float damage) => damage <= w.damage * (1f + DamageSlack) + DamageSlack;

    private static double Capacity(Weapon w) => BurstShots * w.RAYS_PER_SHOT;

    private sealed class Shooter
    {
        public Weapon? Drawn;
        public Weapon? Previous;
        public double SwitchedAt = double.NegativeInfinity;
        public double Tokens;
        public double LastTime;
    }
}
