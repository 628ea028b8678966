using System.Numerics;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.Scene;
using Skirmish.Game.Player;
using static Skirmish.Game.Content.Avatar.SoldierLook;

namespace Skirmish.Game.Content.Avatar;

/// <summary>The soldier figure: a jointed body of generated meshes, with placeholder weapons in the right hand.</summary>
internal static class SoldierFigure
{
    /// <summary>Slot order of the weapon manager; each model is named after its weapon.</summary>
    private static readonly (string Name, float Length, bool Wood, bool Tube)[] Weapons =
    [
        ("Rifle", 0.62f, true, false), ("M4A1", 0.70f, false, false), ("AK47", 0.72f, true, false), ("Shotgun", 0.78f, true, false),
        ("RPG", 0.95f, false, true), ("GrenadeLauncher", 0.60f, false, true), ("Sniper", 1.05f, true, false),
        ("MachineGun", 0.90f, false, false), ("FlameThrower", 0.75f, false, true),
    ];

    public static SoldierBones Build(Transform root)
    {
        var b = new SoldierBones();
        b.body = new GameObject("Soldier", root).transform;
        b.hips = Joint("Hips", b.body, new Vector3(0f, 0.95f, 0f));
        Part("Pelvis", b.hips, Pelvis, Uniform, new Vector3(0f, 0.02f, 0f));
        b.spine = Joint("Spine", b.hips, new Vector3(0f, 0.10f, 0f));
        Part("Belly", b.spine, Belly, Uniform, new Vector3(0f, 0.11f, 0f));
        b.chest = Joint("Chest", b.spine, new Vector3(0f, 0.22f, 0f));
        Part("Vest", b.chest, Torso, Vest, new Vector3(0f, 0.15f, 0.01f));
        b.head = Joint("Head", b.chest, new Vector3(0f, 0.36f, 0f));
        Part("Face", b.head, HeadMesh, Skin, new Vector3(0f, 0.10f, 0f));
        Part("Helmet", b.head, HelmetMesh, Helmet, new Vector3(0f, 0.15f, -0.01f));
        Part("Visor", b.head, VisorMesh, SoldierLook.Visor, new Vector3(0f, 0.13f, 0.12f));

        b.upperArmL = Joint("UpperArm.L", b.chest, new Vector3(-0.26f, 0.27f, 0f));
        b.upperArmR = Joint("UpperArm.R", b.chest, new Vector3(0.26f, 0.27f, 0f));
        Part("Arm", b.upperArmL, Limb, Uniform, new Vector3(0f, -0.14f, 0f));
        Part("Arm", b.upperArmR, Limb, Uniform, new Vector3(0f, -0.14f, 0f));
        b.forearmL = Joint("Forearm.L", b.upperArmL, new Vector3(0f, -0.28f, 0f));
        b.forearmR = Joint("Forearm.R", b.upperArmR, new Vector3(0f, -0.28f, 0f));
        Part("Forearm", b.forearmL, Limb, Uniform, new Vector3(0f, -0.13f, 0f));
        Part("Forearm", b.forearmR, Limb, Uniform, new Vector3(0f, -0.13f, 0f));
        Part("Hand", b.forearmL, Hand, Skin, new Vector3(0f, -0.29f, 0f));
        Part("Hand", b.forearmR, Hand, Skin, new Vector3(0f, -0.29f, 0f));

        b.thighL = Joint("Thigh.L", b.hips, new Vector3(-0.11f, -0.04f, 0f));
        b.thighR = Joint("Thigh.R", b.hips, new Vector3(0.11f, -0.04f, 0f));
        Part("Thigh", b.thighL, Leg, Uniform, new Vector3(0f, -0.2f, 0f));
        Part("Thigh", b.thighR, Leg, Uniform, new Vector3(0f, -0.2f, 0f));
        b.shinL = Joint("Shin.L", b.thighL, new Vector3(0f, -0.43f, 0f));
        b.shinR = Joint("Shin.R", b.thighR, new Vector3(0f, -0.43f, 0f));
        Part("Shin", b.shinL, Leg, Uniform, new Vector3(0f, -0.2f, 0f));
        Part("Shin", b.shinR, Leg, Uniform, new Vector3(0f, -0.2f, 0f));
        Part("Boot", b.shinL, Boot, Boots, new Vector3(0f, -0.44f, 0.05f));
        Part("Boot", b.shinR, Boot, Boots, new Vector3(0f, -0.44f, 0.05f));

        var grip = Joint("Weapons", b.forearmR, new Vector3(0f, -0.3f, 0.02f));
        grip.localRotation = Engine.Mathematics.QuaternionMath.Euler(90f, 0f, 0f);
        b.weapon_models = new GameObject?[Weapons.Length];
        for (int i = 0; i < Weapons.Length; i++) b.weapon_models[i] = WeaponModel(grip, Weapons[i]);
        return b;
    }

    private static GameObject WeaponModel(Transform grip, (string Name, float Length, bool Wood, bool Tube) w)
    {
        var model = new GameObject(w.Name, grip);
        model.SetActive(false);
        var t = model.transform;
        if (w.Tube)
        {
            Part("Tube", t, MeshGenerator.Cylinder(0.06f, w.Length, 12), Gun, new Vector3(0f, 0.02f, w.Length * 0.35f), new Vector3(90f, 0f, 0f));
        }
        else
        {
            Part("Body", t, MeshGenerator.Box(new Vector3(0.06f, 0.09f, w.Length * 0.55f)), Gun, new Vector3(0f, 0.02f, w.Length * 0.18f));
            Part("Barrel", t, MeshGenerator.Box(new Vector3(0.025f, 0.025f, w.Length * 0.45f)), Gun, new Vector3(0f, 0.04f, w.Length * 0.65f));
            Part("Stock", t, MeshGenerator.Box(new Vector3(0.05f, 0.08f, 0.2f)), w.Wood ? GunWood : Gun, new Vector3(0f, 0f, -0.18f));
            Part("Magazine", t, MeshGenerator.Box(new Vector3(0.04f, 0.12f, 0.06f)), Gun, new Vector3(0f, -0.07f, w.Length * 0.15f));
        }
        return model;
    }
}
