namespace Skirmish.Game.Combat;

/// <summary>What the owner of an avatar makes of a damage claim from another client.</summary>
public enum DamageVerdict
{
    Accepted,
    BadAmount,
    NoAvatar,
    ShooterDead,
    NoWeapon,
    TooMuchDamage,
    TooFast,
}
