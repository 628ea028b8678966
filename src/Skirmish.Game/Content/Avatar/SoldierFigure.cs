using System.Collections.Concurrent;
using System.Numerics;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.Scene;
using Skirmish.Game.Player;
using static Skirmish.Game.Content.Avatar.SoldierLook;

namespace Skirmish.Game.Content.Avatar;

/// <summary>
/// The soldier figure: a jointed body of generated meshes (shaped torso under a vest with pouches,
/// rounded limbs with elbows and knee pads, gloves and boots, a helmet with rim and goggles) and
/// the weapons, held in front of the chest; the pose puts both hands on the one shown.
/// </summary>
internal static class SoldierFigure
{
    /// <summary>
    /// Chooses the pieces WeaponModel puts together, and whether Build uses the fixed fore grip of
    /// a tube or one worked out from the length.
    /// </summary>
    private enum Kind { Rifle, Tube, Flamer }

    /// <summary>Slot order of the weapon manager; each model is named after its weapon.</summary>
    private static readonly (string Name, float Length, Kind Kind, bool Wood)[] Weapons =
    [
        ("Rifle", 0.62f, Kind.Rifle, true), ("M4A1", 0.70f, Kind.Rifle, false), ("AK47", 0.72f, Kind.Rifle, true), ("Shotgun", 0.78f, Kind.Rifle, true),
        ("RPG", 0.95f, Kind.Tube, false), ("GrenadeLauncher", 0.60f, Kind.Tube, false), ("Sniper", 1.05f, Kind.Rifle, true),
        ("MachineGun", 0.90f, Kind.Rifle, false), ("FlameThrower", 0.75f, Kind.Flamer, false),
    ];

    /// <param name="drawn">False for a copy nobody sees (a referee's): the joints and the weapon mount only, no meshes.</param>
    public static SoldierBones Build(Transform root, bool drawn = true)
    {
        var b = new SoldierBones();
        b.body = new GameObject("Soldier", root).transform;
        b.hips = Joint("Hips", b.body, new Vector3(0f, 0.95f, 0f));
        if (drawn) Part("Pelvis", b.hips, Pelvis, Uniform, Vector3.Zero);
        if (drawn) Part("Belt", b.hips, Belt, Webbing, Vector3.Zero);
        b.spine = Joint("Spine", b.hips, new Vector3(0f, 0.10f, 0f));
        if (drawn) Part("Abdomen", b.spine, Abdomen, Uniform, Vector3.Zero);
        b.chest = Joint("Chest", b.spine, new Vector3(0f, 0.20f, 0f));
        if (drawn) Part("Chest", b.chest, Chest, Uniform, Vector3.Zero);
        if (drawn) Part("Vest", b.chest, VestMesh, Vest, Vector3.Zero);
        if (drawn) Part("Pouches", b.chest, Pouches, Webbing, Vector3.Zero);
        if (drawn) Part("Neck", b.chest, Neck, Skin, new Vector3(0f, 0.36f, 0f));

        b.head = Joint("Head", b.chest, new Vector3(0f, 0.38f, 0f));
        if (drawn) Part("Face", b.head, HeadMesh, Skin, new Vector3(0f, 0.1f, 0.01f), scale: new Vector3(0.19f, 0.23f, 0.21f));
        if (drawn) Part("Helmet", b.head, HelmetMesh, SoldierLook.Helmet, Vector3.Zero);
        if (drawn) Part("Goggle Strap", b.head, GoggleStrap, Webbing, new Vector3(0f, 0f, -0.005f));
        if (drawn) Part("Goggles", b.head, GoggleLenses, Lens, Vector3.Zero);

        b.upperArmL = Arm(b, drawn, -1f, out b.forearmL, out b.handL);
        b.upperArmR = Arm(b, drawn, 1f, out b.forearmR, out b.handR);
        b.thighL = Leg(b.hips, drawn, -1f, out b.shinL);
        b.thighR = Leg(b.hips, drawn, 1f, out b.shinR);

        b.weapon = Joint("Weapons", b.chest, SoldierBones.LowReady);
        b.weapon_models = new GameObject?[Weapons.Length];
        b.fore_grips = new float[Weapons.Length];
        for (int i = 0; i < Weapons.Length; i++)
        {
            if (drawn) b.weapon_models[i] = WeaponModel(b.weapon, Weapons[i]);
            b.fore_grips[i] = Weapons[i].Kind == Kind.Tube ? 0.2f : MathF.Min(0.3f, 0.12f + Weapons[i].Length * 0.25f);
        }
        return b;
    }

    private static Transform Arm(SoldierBones b, bool drawn, float side, out Transform forearm, out Transform hand)
    {
        var upper = Joint(side < 0 ? "UpperArm.L" : "UpperArm.R", b.chest!, new Vector3(side * 0.2f, 0.25f, 0f));
        if (drawn) Part("Arm", upper, UpperArm, Uniform, Vector3.Zero);
        forearm = Joint(side < 0 ? "Forearm.L" : "Forearm.R", upper, new Vector3(0f, -SoldierBones.UpperArmLength, 0f));
        if (drawn) Part("Forearm", forearm, Forearm, Uniform, Vector3.Zero);
        hand = Joint(side < 0 ? "Hand.L" : "Hand.R", forearm, new Vector3(0f, -SoldierBones.ForearmLength, 0f));
        if (drawn) Part("Glove", hand, Glove, Gloves, Vector3.Zero);
        return upper;
    }

    private static Transform Leg(Transform hips, bool drawn, float side, out Transform shin)
    {
        var thigh = Joint(side < 0 ? "Thigh.L" : "Thigh.R", hips, new Vector3(side * 0.1f, -0.05f, 0f));
        if (drawn) Part("Thigh", thigh, Thigh, Uniform, Vector3.Zero);
        shin = Joint(side < 0 ? "Shin.L" : "Shin.R", thigh, new Vector3(0f, -0.44f, 0f));
        if (!drawn) return thigh;
        Part("Knee Pad", shin, KneePad, Pads, new Vector3(0f, -0.01f, 0.06f), scale: new Vector3(0.12f, 0.13f, 0.07f));
        Part("Shin", shin, Shin, Uniform, Vector3.Zero);
        Part("Boot", shin, Boot, Boots, Vector3.Zero);
        return thigh;
    }

    // Weapons are modelled along +Z with the pistol grip at the origin, where the right hand holds it;
    // each is one metal mesh and, for wooden furniture, one wooden mesh.
    private static GameObject WeaponModel(Transform holder, (string Name, float Length, Kind Kind, bool Wood) w)
    {
        var model = new GameObject(w.Name, holder);
        model.SetActive(false);
        var (metalMesh, woodMesh) = WeaponMeshes.GetOrAdd(w, static w => BuildWeaponMeshes(w));
        Part("Metal", model.transform, metalMesh, Gun, Vector3.Zero);
        if (woodMesh is not null) Part(w.Kind == Kind.Flamer ? "Tank" : "Wood", model.transform, woodMesh, GunWood, Vector3.Zero);
        return model;
    }

    // Every soldier's models of a weapon share its meshes, built the first time one is asked for.
    private static readonly ConcurrentDictionary<(string Name, float Length, Kind Kind, bool Wood), (Mesh Metal, Mesh? Wood)> WeaponMeshes = new();

    private static (Mesh Metal, Mesh? Wood) BuildWeaponMeshes((string Name, float Length, Kind Kind, bool Wood) w)
    {
        float l = w.Length;
        var metal = new List<Piece> { new(MeshGenerator.Box(new Vector3(0.03f, 0.09f, 0.04f)), new Vector3(0f, -0.04f, 0f), new Vector3(-15f, 0f, 0f)) };
        var wood = new List<Piece>();
        switch (w.Kind)
        {
            case Kind.Rifle:
                var furniture = w.Wood ? wood : metal;
                metal.Add(new(MeshGenerator.Box(new Vector3(0.05f, 0.075f, 0.3f)), new Vector3(0f, 0.035f, 0.07f)));
                furniture.Add(new(MeshGenerator.Box(new Vector3(0.048f, 0.055f, l * 0.32f)), new Vector3(0f, 0.035f, 0.22f + l * 0.16f)));
                metal.Add(new(MeshGenerator.Cylinder(0.013f, l * 0.4f, 8), new Vector3(0f, 0.04f, 0.2f + l * 0.4f), new Vector3(90f, 0f, 0f)));
                furniture.Add(new(MeshGenerator.Box(new Vector3(0.042f, 0.085f, 0.24f)), new Vector3(0f, 0.01f, -0.19f)));
                metal.Add(new(MeshGenerator.Box(new Vector3(0.032f, 0.12f, 0.06f)), new Vector3(0f, -0.06f, 0.12f), new Vector3(12f, 0f, 0f)));
                metal.Add(l > 1f
                    ? new(MeshGenerator.Cylinder(0.022f, 0.24f, 8), new Vector3(0f, 0.095f, 0.08f), new Vector3(90f, 0f, 0f)) // the sniper's scope
                    : new(MeshGenerator.Box(new Vector3(0.02f, 0.03f, 0.07f)), new Vector3(0f, 0.095f, 0.08f)));
                break;
            case Kind.Tube:
                metal.Add(new(MeshGenerator.Cylinder(l > 0.8f ? 0.05f : 0.045f, l, 12), new Vector3(0f, 0.06f, l * 0.3f), new Vector3(90f, 0f, 0f)));
                metal.Add(new(MeshGenerator.Box(new Vector3(0.02f, 0.05f, 0.06f)), new Vector3(-0.05f, 0.1f, 0.12f)));
                break;
            case Kind.Flamer:
                metal.Add(new(MeshGenerator.Cylinder(0.03f, l * 0.7f, 10), new Vector3(0f, 0.04f, l * 0.35f), new Vector3(90f, 0f, 0f)));
                wood.Add(new(MeshGenerator.Cylinder(0.05f, 0.24f, 10), new Vector3(0f, -0.02f, 0.16f), new Vector3(90f, 0f, 0f)));
                break;
        }
        return (Combine(w.Name, [.. metal]), wood.Count > 0 ? Combine(w.Name + " Wood", [.. wood]) : null);
    }
}
