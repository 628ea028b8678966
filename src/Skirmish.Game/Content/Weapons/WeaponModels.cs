using System.Collections.Concurrent;
using System.Numerics;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.Scene;
using static Skirmish.Game.Content.Weapons.WeaponLook;

namespace Skirmish.Game.Content.Weapons;

/// <summary>
/// The weapon models, one per slot, each recognisable by its outline. A model's origin is the
/// firing hand, +Z runs along the barrel, +Y is up; its "Muzzle" child sits at the barrel's end.
/// </summary>
public static class WeaponModels
{
    /// <summary>
    /// Build gives this name to the muzzle child and also returns its transform, so a direct caller
    /// needs no search by name.
    /// </summary>
    public const string MuzzleName = "Muzzle";

    /// <summary>Builds the model of <paramref name="stats"/> below <paramref name="parent"/>, inactive, and returns it with its muzzle.</summary>
    /// <param name="drawn">False for a copy nobody sees: the model's object and its muzzle only, no parts.</param>
    public static (GameObject Model, Transform Muzzle) Build(Transform parent, WeaponStats stats, bool drawn = true)
    {
        var model = new GameObject(stats.Name, parent);
        model.SetActive(false);
        // Without a holder the shape functions only say where the muzzle goes.
        var t = drawn ? model.transform : null;
        float muzzleZ = stats.Name switch
        {
            "M4A1" => M4(t),
            "AK47" => Ak(t),
            "Shotgun" => Shotgun(t),
            "RPG" => Rpg(t),
            "GrenadeLauncher" => Launcher(t),
            "Sniper" => Sniper(t),
            "MachineGun" => MachineGun(t),
            "FlameThrower" => Flamer(t),
            _ => Carbine(t),
        };
        var muzzle = new GameObject(MuzzleName, model.transform).transform;
        muzzle.localPosition = new Vector3(0f, 0.03f, muzzleZ);
        return (model, muzzle);
    }

    private static float Carbine(Transform? t)
    {
        Box(t, "Receiver", new Vector3(0.05f, 0.08f, 0.34f), Steel, new Vector3(0f, 0.03f, 0.08f));
        Tube(t, "Barrel", 0.012f, 0.28f, Steel, new Vector3(0f, 0.035f, 0.39f));
        Box(t, "Handguard", new Vector3(0.055f, 0.055f, 0.2f), Wood, new Vector3(0f, 0.015f, 0.3f));
        Box(t, "Stock", new Vector3(0.045f, 0.1f, 0.26f), Wood, new Vector3(0f, -0.01f, -0.2f));
        Box(t, "Magazine", new Vector3(0.035f, 0.12f, 0.05f), Black, new Vector3(0f, -0.07f, 0.1f), new Vector3(-8f, 0f, 0f));
        Box(t, "Sight", new Vector3(0.01f, 0.03f, 0.01f), Black, new Vector3(0f, 0.075f, 0.48f));
        return 0.54f;
    }

    private static float M4(Transform? t)
    {
        Box(t, "Receiver", new Vector3(0.05f, 0.08f, 0.3f), Black, new Vector3(0f, 0.03f, 0.08f));
        Box(t, "Handguard", new Vector3(0.06f, 0.06f, 0.24f), Tan, new Vector3(0f, 0.03f, 0.34f));
        Tube(t, "Barrel", 0.011f, 0.2f, Black, new Vector3(0f, 0.035f, 0.55f));
        Box(t, "Carry Handle", new Vector3(0.02f, 0.035f, 0.14f), Black, new Vector3(0f, 0.09f, 0.07f));
        Tube(t, "Stock Tube", 0.014f, 0.2f, Black, new Vector3(0f, 0.04f, -0.16f));
        Box(t, "Stock Pad", new Vector3(0.045f, 0.11f, 0.05f), Tan, new Vector3(0f, 0.01f, -0.27f));
        Box(t, "Magazine", new Vector3(0.03f, 0.14f, 0.055f), Black, new Vector3(0f, -0.08f, 0.14f));
        Box(t, "Grip", new Vector3(0.03f, 0.09f, 0.035f), Black, new Vector3(0f, -0.05f, 0f), new Vector3(15f, 0f, 0f));
        return 0.65f;
    }

    private static float Ak(Transform? t)
    {
        Box(t, "Receiver", new Vector3(0.05f, 0.085f, 0.32f), Steel, new Vector3(0f, 0.03f, 0.08f));
        Box(t, "Handguard", new Vector3(0.058f, 0.06f, 0.2f), Wood, new Vector3(0f, 0.02f, 0.32f));
        Tube(t, "Gas Tube", 0.012f, 0.24f, Steel, new Vector3(0f, 0.075f, 0.34f));
        Tube(t, "Barrel", 0.012f, 0.28f, Steel, new Vector3(0f, 0.035f, 0.52f));
        Box(t, "Stock", new Vector3(0.045f, 0.11f, 0.28f), Wood, new Vector3(0f, -0.02f, -0.21f), new Vector3(6f, 0f, 0f));
        // The curved magazine: two segments bending forward.
        Box(t, "Magazine", new Vector3(0.032f, 0.09f, 0.055f), Steel, new Vector3(0f, -0.06f, 0.14f), new Vector3(-12f, 0f, 0f));
        Box(t, "Magazine Tip", new Vector3(0.032f, 0.08f, 0.055f), Steel, new Vector3(0f, -0.135f, 0.175f), new Vector3(-32f, 0f, 0f));
        return 0.67f;
    }

    private static float Shotgun(Transform? t)
    {
        Box(t, "Receiver", new Vector3(0.055f, 0.08f, 0.24f), Black, new Vector3(0f, 0.03f, 0.04f));
        Tube(t, "Barrel", 0.02f, 0.56f, Steel, new Vector3(0f, 0.05f, 0.44f));
        Tube(t, "Tube Magazine", 0.017f, 0.44f, Steel, new Vector3(0f, 0.012f, 0.38f));
        Box(t, "Pump", new Vector3(0.06f, 0.055f, 0.16f), Wood, new Vector3(0f, 0.012f, 0.34f));
        Box(t, "Stock", new Vector3(0.05f, 0.12f, 0.3f), Wood, new Vector3(0f, -0.02f, -0.22f), new Vector3(8f, 0f, 0f));
        return 0.72f;
    }

    private static float Rpg(Transform? t)
    {
        Tube(t, "Tube", 0.042f, 1.0f, Olive, new Vector3(0f, 0.06f, 0.12f));
        Tube(t, "Warhead", 0.06f, 0.14f, Warhead, new Vector3(0f, 0.06f, 0.69f));
        Part(t, "Warhead Nose", Cone(0.06f, 0.18f), Warhead, new Vector3(0f, 0.06f, 0.85f), new Vector3(90f, 0f, 0f));
        Part(t, "Exhaust Bell", Cone(0.07f, 0.12f), Steel, new Vector3(0f, 0.06f, -0.42f), new Vector3(-90f, 0f, 0f));
        Box(t, "Grip", new Vector3(0.03f, 0.1f, 0.04f), Black, new Vector3(0f, -0.02f, 0f));
        Box(t, "Front Grip", new Vector3(0.03f, 0.09f, 0.04f), Black, new Vector3(0f, -0.02f, 0.22f));
        Box(t, "Sight", new Vector3(0.03f, 0.05f, 0.06f), Black, new Vector3(-0.05f, 0.11f, 0.2f));
        return 0.95f;
    }

    private static float Launcher(Transform? t)
    {
        // A revolving drum behind a short, wide barrel.
        Tube(t, "Drum", 0.085f, 0.16f, Olive, new Vector3(0f, 0.03f, 0.16f));
        Tube(t, "Barrel", 0.035f, 0.3f, Steel, new Vector3(0f, 0.05f, 0.38f));
        Box(t, "Frame", new Vector3(0.05f, 0.05f, 0.3f), Black, new Vector3(0f, 0.1f, 0.2f));
        Box(t, "Grip", new Vector3(0.035f, 0.1f, 0.04f), Black, new Vector3(0f, -0.05f, 0f), new Vector3(15f, 0f, 0f));
        Box(t, "Stock", new Vector3(0.03f, 0.09f, 0.24f), Black, new Vector3(0f, 0f, -0.17f));
        return 0.55f;
    }

    private static float Sniper(Transform? t)
    {
        Box(t, "Receiver", new Vector3(0.05f, 0.07f, 0.3f), Steel, new Vector3(0f, 0.03f, 0.06f));
        Box(t, "Stock", new Vector3(0.055f, 0.1f, 0.62f), Olive, new Vector3(0f, 0f, 0.02f));
        Tube(t, "Barrel", 0.013f, 0.6f, Steel, new Vector3(0f, 0.045f, 0.6f));
        Tube(t, "Scope", 0.024f, 0.32f, Black, new Vector3(0f, 0.115f, 0.08f));
        Tube(t, "Scope Lens", 0.03f, 0.05f, Lens, new Vector3(0f, 0.115f, 0.26f));
        Box(t, "Scope Mount", new Vector3(0.02f, 0.04f, 0.12f), Black, new Vector3(0f, 0.08f, 0.08f));
        Box(t, "Bolt", new Vector3(0.06f, 0.015f, 0.015f), Brass, new Vector3(0.04f, 0.05f, -0.02f));
        Box(t, "Bipod L", new Vector3(0.012f, 0.16f, 0.012f), Black, new Vector3(-0.03f, -0.06f, 0.5f), new Vector3(-25f, 0f, 12f));
        Box(t, "Bipod R", new Vector3(0.012f, 0.16f, 0.012f), Black, new Vector3(0.03f, -0.06f, 0.5f), new Vector3(-25f, 0f, -12f));
        return 0.9f;
    }

    private static float MachineGun(Transform? t)
    {
        Box(t, "Receiver", new Vector3(0.08f, 0.11f, 0.4f), Black, new Vector3(0f, 0.03f, 0.1f));
        Tube(t, "Barrel Jacket", 0.03f, 0.36f, Steel, new Vector3(0f, 0.04f, 0.48f));
        Tube(t, "Barrel", 0.013f, 0.16f, Steel, new Vector3(0f, 0.04f, 0.74f));
        Box(t, "Ammo Box", new Vector3(0.09f, 0.12f, 0.14f), Olive, new Vector3(-0.07f, -0.05f, 0.1f));
        Box(t, "Belt", new Vector3(0.07f, 0.02f, 0.06f), Brass, new Vector3(-0.03f, 0.05f, 0.12f));
        Box(t, "Carry Handle", new Vector3(0.02f, 0.05f, 0.12f), Black, new Vector3(0f, 0.12f, 0.25f));
        Box(t, "Stock", new Vector3(0.05f, 0.11f, 0.24f), Black, new Vector3(0f, 0f, -0.2f));
        Box(t, "Bipod L", new Vector3(0.014f, 0.18f, 0.014f), Black, new Vector3(-0.035f, -0.07f, 0.55f), new Vector3(-25f, 0f, 12f));
        Box(t, "Bipod R", new Vector3(0.014f, 0.18f, 0.014f), Black, new Vector3(0.035f, -0.07f, 0.55f), new Vector3(-25f, 0f, -12f));
        return 0.83f;
    }

    private static float Flamer(Transform? t)
    {
        Tube(t, "Tank", 0.05f, 0.3f, TankRed, new Vector3(0f, -0.07f, 0.05f));
        Tube(t, "Tank 2", 0.035f, 0.26f, Steel, new Vector3(0.075f, -0.06f, 0.05f));
        Tube(t, "Pipe", 0.018f, 0.5f, Steel, new Vector3(0f, 0.04f, 0.3f));
        Part(t, "Nozzle", Cone(0.04f, 0.08f), Black, new Vector3(0f, 0.04f, 0.58f), new Vector3(-90f, 0f, 0f));
        Box(t, "Grip", new Vector3(0.03f, 0.09f, 0.035f), Black, new Vector3(0f, -0.01f, 0.25f));
        Box(t, "Rear Grip", new Vector3(0.03f, 0.09f, 0.035f), Black, new Vector3(0f, -0.01f, 0f));
        return 0.62f;
    }

    // Every avatar carries all nine models; they share their meshes instead of generating new ones.
    private static readonly ConcurrentDictionary<(char Kind, Vector3 Size), Mesh> Meshes = new();

    private static void Box(Transform? parent, string name, Vector3 size, Material m, Vector3 at, Vector3? euler = null) =>
        Part(parent, name, Meshes.GetOrAdd(('b', size), static k => MeshGenerator.Box(k.Size)), m, at, euler ?? Vector3.Zero);

    /// <summary>A cylinder lying along the barrel.</summary>
    private static void Tube(Transform? parent, string name, float radius, float length, Material m, Vector3 at) =>
        Part(parent, name, Meshes.GetOrAdd(('t', new Vector3(radius, length, 0f)), static k => MeshGenerator.Cylinder(k.Size.X, k.Size.Y, 14)), m, at, new Vector3(90f, 0f, 0f));

    /// <summary>
    /// Returns only the mesh, unlike Box and Tube, because callers need to choose which way the
    /// cone points.
    /// </summary>
    private static Mesh Cone(float radius, float height) =>
        Meshes.GetOrAdd(('c', new Vector3(radius, height, 0f)), static k => MeshGenerator.Cone(k.Size.X, k.Size.Y, 16));

    private static void Part(Transform? parent, string name, Mesh mesh, Material m, Vector3 at, Vector3 euler)
    {
        if (parent is null) return;
        var go = new GameObject(name, parent);
        go.transform.localPosition = at;
        go.transform.localRotation = QuaternionMath.Euler(euler);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = m;
    }
}
