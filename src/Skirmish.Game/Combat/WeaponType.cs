namespace Skirmish.Game.Combat;

/// <summary>How a weapon fires: which rays it casts or which projectile it launches.</summary>
public enum WeaponType
{
    Rifle = 0,
    Shootgun = 1,
    RPG = 2,
    GrenadeLauncher = 3,
    FlameThrower = 4,
}
