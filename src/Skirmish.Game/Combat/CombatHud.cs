using Skirmish.Engine.Core;

namespace Skirmish.Game.Combat;

/// <summary>
/// Where the weapons and blasts of this context show what they do on the local HUD: its parts take
/// their places here as they come up, so the combat code knows no HUD type.
/// </summary>
public static class CombatHud
{
    private static readonly ContextLocal<IAmmoReadout?> ammo = new();
    private static readonly ContextLocal<IDamageDirection?> damageDirection = new();

    public static IAmmoReadout? Ammo { get => ammo.Value; set => ammo.Value = value; }

    public static IDamageDirection? DamageDirection { get => damageDirection.Value; set => damageDirection.Value = value; }
}
