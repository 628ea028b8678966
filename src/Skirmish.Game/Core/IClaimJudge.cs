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

    /// <summary>Judges a shot by player <paramref name="actor"/> that claims to have struck <paramref name="prop"/>.</summary>
    DamageVerdict JudgePropHit(int actor, GameObject prop);

    /// <summary>
    /// Judges a hit of <paramref name="damage"/> by a bot the referee runs itself, with a weapon of the
    /// given weapon type: its timing and cartridges are the referee's own, so what is left to check is
    /// that the bot lives and had the target within reach and in sight.
    /// </summary>
    DamageVerdict JudgeBotHit(GameObject bot, int weaponType, GameObject target, float damage);

    /// <summary>A weapon bonus of the given bonus type went to <paramref name="actor"/>.</summary>
    void WeaponGranted(int actor, int bonusType);

    /// <summary>A blow on <paramref name="target"/> that the referee let through (or dealt itself).</summary>
    void NoteBlow(GameObject target, int actor, string name);

    /// <summary>
    /// Who the death of <paramref name="avatar"/> is credited to: the last blow let through in time, or
    /// nobody (actor 0, no name). True only the first time it is asked for that avatar.
    /// </summary>
    bool CreditDeath(GameObject avatar, out int actor, out string name);

    /// <summary><paramref name="avatar"/> stood up again in the same object (a bot): its next death is credited afresh.</summary>
    void Revived(GameObject avatar);
}
