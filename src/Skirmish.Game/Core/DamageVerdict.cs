namespace Skirmish.Game.Core;

/// <summary>What the referee, or without one the owner of an avatar, makes of a claim from another client.</summary>
public enum DamageVerdict
{
    Accepted,
    BadAmount,
    NoAvatar,
    ShooterDead,
    NoWeapon,
    TooMuchDamage,
    TooFast,
    NotThatWeapon,
    NoAmmo,
    OutOfReach,
    NoLineOfSight,
    NotJudged,
}
