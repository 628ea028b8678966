using Skirmish.Engine.Core;
using Skirmish.Game.Core;

namespace Skirmish.Game.Combat;

/// <summary>
/// The local player's weapons between two avatars of one match: taking a vehicle's seat destroys
/// the soldier and leaving it makes a new one, which must come out with what the first one had.
/// Only an avatar that goes alive keeps its loadout, so a respawn after a death starts fresh; another
/// match never sees it.
/// </summary>
public static class CarriedWeapons
{
    private static readonly ContextLocal<(WeaponLoadout Loadout, GameManager Match)?> kept = new();

    /// <summary>Keeps what <paramref name="wm"/> carries for the next avatar of this match.</summary>
    public static void Keep(WeaponManager wm)
    {
        if (GameManager.Instance is not { IsDestroyed: false } match || wm.weapons.Length == 0) return;
        kept.Value = (WeaponLoadout.Of(wm), match);
    }

    /// <summary>Gives a kept loadout of this match to <paramref name="wm"/>, once; false when there is none.</summary>
    public static bool Restore(WeaponManager wm)
    {
        if (kept.Value is not { } k) return false;
        kept.Value = null;
        return ReferenceEquals(k.Match, GameManager.Instance) && !k.Match.IsDestroyed && k.Loadout.ApplyTo(wm);
    }
}
