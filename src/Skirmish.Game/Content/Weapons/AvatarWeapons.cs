using Skirmish.Engine.Networking;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.Scene;
using Skirmish.Game.Combat;
using Skirmish.Game.Core;
using Skirmish.Game.Player;

namespace Skirmish.Game.Content.Weapons;

/// <summary>
/// Arms an avatar template: the weapon models of every slot on the figure's weapon mount, their
/// records and camouflage, the launchers' muzzles, the flame, and the combat components.
/// </summary>
public static class AvatarWeapons
{
    /// <param name="mount">The figure's joint that holds the drawn weapon.</param>
    /// <param name="drawn">False for a copy nobody sees (a referee's): the records, models' objects and muzzles, no meshes or effects.</param>
    public static GameObject Equip(GameObject avatar, Transform mount, bool drawn = true)
    {
        // The figure comes with stand-in models on its mount; the real ones replace them.
        for (int i = mount.childCount - 1; i >= 0; i--) EngineObject.DestroyImmediate(mount.GetChild(i).gameObject);

        var view = avatar.GetComponent<NetworkView>();
        var manager = avatar.GetComponent<WeaponManager>() ?? avatar.AddComponent<WeaponManager>();
        var slots = WeaponCatalog.Slots;
        var camos = WeaponLook.Camouflages.ToArray();
        (avatar.GetComponent<AllCamos>() ?? avatar.AddComponent<AllCamos>()).allCamos = camos;
        var records = new Weapon[slots.Count];
        var models = new GameObject?[slots.Count];
        for (int i = 0; i < slots.Count; i++)
        {
            var stats = slots[i];
            var (model, muzzle) = WeaponModels.Build(mount, stats, drawn);
            var w = model.AddComponent<Weapon>();
            w.type = stats.Type;
            w.CLIP_SIZE = stats.Clip;
            w.AMMO_IN_CLIP = stats.Clip;
            w.HAS_AMMO = stats.Reserve;
            w.ATTACK_RATE = stats.AttackRate;
            w.RELOAD_RATE = stats.ReloadRate;
            w.damage = stats.Damage;
            w.random = stats.Spread;
            w.MOTION_TYPE_ATTACK = stats.Motion;
            w.MOTION_TYPE_RELOAD = stats.Motion;
            w.MOTION_TYPE_MOVEMENT_BASE = stats.Motion;
            w.MOTION_TYPE_MOVEMENT_DIRECTIONAL = stats.Motion;
            w.netView = view;
            w.fire_sound = WeaponSounds.For(stats);
            w.muzzle = muzzle;
            w.display_name = WeaponCatalog.Label(stats.Name);
            var camo = model.AddComponent<ApplyCamoInGame>();
            camo.allCamosList = avatar;
            camo.allCamos = camos;
            model.AddComponent<GetDefaultCamo>().DefaultMat = model.GetComponentInChildren<MeshRenderer>(true)?.sharedMaterial;
            if (drawn && stats.Type is WeaponType.Rifle or WeaponType.Shootgun) CombatEffects.AddMuzzleFlash(muzzle.gameObject, stats.ShotWeight);
            records[i] = w;
            models[i] = model;
            switch (stats.Type)
            {
                case WeaponType.RPG: manager.rpg_point = muzzle; break;
                case WeaponType.GrenadeLauncher: manager.grenadelauncher_point = muzzle; manager.GrenadeLauncher = w; break;
                case WeaponType.FlameThrower: manager.FlameThrower = w; if (drawn) manager.FlameThrowerFlame = CombatEffects.Flame(muzzle); break;
            }
            if (stats.Name == "MachineGun") manager.MachineGun = w;
        }
        manager.weapons = records;
        manager.hit_particle = CombatEffects.Impact;
        manager.blood_particle = CombatEffects.Blood;
        var effects = avatar.AddComponent<WeaponEffects>();
        effects.weapons = manager;
        manager.effects = effects;
        if (avatar.GetComponent<SoldierPose>() is { } pose)
        {
            pose.bones.weapon_models = models;
            avatar.AddComponent<WeaponPose>().pose = pose;
        }
        avatar.AddComponent<DamageDirectionSensor>();
        return avatar;
    }
}
