using Skirmish.Engine.Core;
using Skirmish.Game.Content.Avatar;
using Skirmish.Game.Core;
using Skirmish.Game.Player;

namespace Skirmish.Game.Content.Weapons;

/// <summary>Registers the projectiles, the camouflages, and the armed avatar "MyPlayer".</summary>
public static class WeaponContent
{
    public static void Register(EngineContext context)
    {
        ProjectileTemplates.Register(context);
        foreach (var camo in WeaponLook.Camouflages) CamoRegistry.Register(context, camo);
        context.Templates.Register(Names.Templates.MyPlayer, () => AvatarWeapons.Equip(AvatarTemplate.Build()));
    }
}
