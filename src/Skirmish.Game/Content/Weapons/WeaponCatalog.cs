using Skirmish.Game.Combat;

namespace Skirmish.Game.Content.Weapons;

/// <summary>
/// The avatar's weapons in slot order. Each has its own rhythm: the carbine is steady, the M4A1
/// quick and accurate, the AK47 harder-hitting and looser, the shotgun slow with three pellets, the
/// launchers slow and explosive, the sniper rifle deadly and slow, the machine gun a long belt, and
/// the flame thrower a short, hot stream.
/// </summary>
public static class WeaponCatalog
{
    /// <summary>Animation variants: how the arms hold the weapon and how hard it kicks.</summary>
    public const float MotionRifle = 0f, MotionShotgun = 1f, MotionLauncher = 2f, MotionSniper = 3f, MotionFlame = 4f;

    public static IReadOnlyList<WeaponStats> Slots { get; } =
    [
        new("Rifle", WeaponType.Rifle, 20, 100, 0.25f, 1.6f, 20f, 0.012f, MotionRifle, 0.9f, 11),
        new("M4A1", WeaponType.Rifle, 30, 90, 0.1f, 1.8f, 14f, 0.014f, MotionRifle, 0.8f, 12),
        new("AK47", WeaponType.Rifle, 30, 90, 0.13f, 2.0f, 19f, 0.024f, MotionRifle, 1.1f, 13),
        new("Shotgun", WeaponType.Shootgun, 8, 24, 0.8f, 2.4f, 22f, 0.035f, MotionShotgun, 1.6f, 14),
        new("RPG", WeaponType.RPG, 1, 4, 1.2f, 2.5f, 0f, 0f, MotionLauncher, 1.8f, 15),
        new("GrenadeLauncher", WeaponType.GrenadeLauncher, 6, 12, 0.7f, 2.6f, 0f, 0f, MotionLauncher, 1.3f, 16),
        new("Sniper", WeaponType.Rifle, 5, 20, 1.4f, 2.5f, 90f, 0.05f, MotionSniper, 1.5f, 17),
        new("MachineGun", WeaponType.Rifle, 100, 200, 0.08f, 4.0f, 11f, 0.035f, MotionRifle, 1.0f, 18),
        new("FlameThrower", WeaponType.FlameThrower, 100, 200, 0.1f, 3.0f, 3f, 0.03f, MotionFlame, 0.35f, 19),
    ];

    /// <summary>The name a player reads on the HUD.</summary>
    public static string Label(string name) => name switch
    {
        "Rifle" => "Carbine",
        "RPG" => "Rocket launcher",
        "GrenadeLauncher" => "Grenade launcher",
        "Sniper" => "Sniper rifle",
        "MachineGun" => "Machine gun",
        "FlameThrower" => "Flame thrower",
        _ => name,
    };
}
