namespace Skirmish.Game.Core;

/// <summary>The words the logs use for each verdict on a claim.</summary>
public static class DamageVerdictText
{
    public static string Explain(this DamageVerdict verdict) => verdict switch
    {
        DamageVerdict.Accepted => "accepted",
        DamageVerdict.BadAmount => "the amount is not a finite, non-negative number",
        DamageVerdict.NoAvatar => "the sender has no avatar in the match",
        DamageVerdict.ShooterDead => "the sender's avatar is dead",
        DamageVerdict.NoWeapon => "the sender has no weapon drawn",
        DamageVerdict.TooMuchDamage => "the amount is more than one shot of the sender's weapon deals",
        DamageVerdict.TooFast => "the sender claims hits faster than their weapon fires",
        DamageVerdict.NotThatWeapon => "the sender does not have that weapon drawn",
        DamageVerdict.NoAmmo => "the sender's weapon has no ammunition left",
        DamageVerdict.OutOfReach => "the target is beyond the weapon's reach",
        DamageVerdict.NoLineOfSight => "the target was out of the shooter's line of sight",
        DamageVerdict.NotJudged => "a referee judges hits in this room; only its word counts",
        _ => verdict.ToString(),
    };
}
