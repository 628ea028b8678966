using Skirmish.Engine.Scene;

namespace Skirmish.Game.Core;

/// <summary>
/// The referee as the avatars, weapons, enemies and bonuses meet it: they hand it the claims made on
/// them and the facts it keeps its records by, and it answers. Only a referee's context seats one
/// (<see cref="RefereeMode.Judge"/>), so the game's parts need not know how it judges.
/// </summary>
public interface IClaimJudge
{
    /// <summary>Starts keeping what the judge needs of an avatar or enemy: where its copy was, the cartridges it has.</summary>
    void Watch(GameObject target);

    /// <summary>Judges a hit of <paramref name="damage"/> that player <paramref name="actor"/> claims on <paramref name="target"/>.</summary>
    DamageVerdict JudgeHit(int actor, GameObject target, float damage);

    /// <summary>Judges a launch by player <paramref name="actor"/> of a projectile weapon of the given weapon type.</summary>
    DamageVerdict JudgeLaunch(int actor, int weaponType);

    /// <summary>A weapon bonus of the given bonus type went to <paramref name="actor"/>.</summary>
    void WeaponGranted(int actor, int bonusType);

    /// <summary>A blow on <paramref name="target"/> that the referee let through (or dealt itself).</summary>
    void NoteBlow(GameObject target, int actor, string name);

    /// <summary>
    /// Who the death of <paramref name="avatar"/> is credited to: the last blow let through in time, or
    /// nobody (actor 0, no name). True only the first time it is asked for that avatar.
    /// </summary>
    bool CreditDeath(GameObject avatar, out int actor, out string name);
}
