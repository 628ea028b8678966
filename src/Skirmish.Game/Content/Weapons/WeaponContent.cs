using Skirmish.Engine.Core;
using Skirmish.Game.Combat;
using Skirmish.Game.Core;
using Skirmish.Game.Player;

namespace Skirmish.Game.Content.Weapons;

/// <summary>Registers the projectiles and the camouflages.</summary>
public static class WeaponContent
{
    public static void Register(EngineContext context)
    {
        ProjectileTemplates.Register(context);
        foreach (var camo in WeaponLook.Camouflages) CamoRegistry.Register(context, camo);
    }
}
