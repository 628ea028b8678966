using Skirmish.Game.Core;

namespace Skirmish.Game.Player;

/// <summary>
/// What the avatar's body needs of the weapons it carries: the drawn slot and how the drawn weapon
/// moves the body, for the pose and the animator; the death, which stops the firing; and the check of
/// a hit that another player claims on this avatar against what that player's weapons can do.
/// </summary>
public interface IAvatarWeapons
{
    /// <summary>Animator bool: the weapon is firing.</summary>
    public const string AttackBool = "attack";

    /// <summary>Animator bool: the weapon is reloading.</summary>
    public const string ReloadBool = "reload";

    int current_weapon { get; }

    float MOTION_TYPE_MOVEMENT_DIRECTIONAL { get; }

    float MOTION_TYPE_MOVEMENT_BASE { get; }

    float MOTION_TYPE_ATTACK { get; }

    float MOTION_TYPE_RELOAD { get; }

    void OnPlayerDeath();

    /// <summary>The avatar stands again: on its owner, with the weapons and cartridges it started with.</summary>
    void Revive();

    /// <summary>The drawn weapon fires (here or, for a copy, as its owner streamed it): what others hear.</summary>
    bool IsFiring { get; }

    /// <summary>
    /// Judges a hit of <paramref name="damage"/> that player <paramref name="shooterActor"/> claims on
    /// this avatar at <paramref name="now"/> (physics clock); a claim that stands uses up the shooter's allowance.
    /// </summary>
    DamageVerdict CheckHitClaim(int shooterActor, float damage, double now);
}
