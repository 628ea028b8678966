using System.Numerics;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.Scene;

namespace Skirmish.Game.Content.Avatar;

/// <summary>Shared meshes and materials of the soldier figure and its weapons, built once.</summary>
internal static class SoldierLook
{
    public static readonly Material Uniform = new(new Color(0.42f, 0.48f, 0.30f), "Soldier Uniform") { pattern = TexturePattern.Noise, secondaryColor = new Color(0.32f, 0.38f, 0.22f), emission = new Color(0.03f, 0.035f, 0.02f) };
    public static readonly Material Vest = new(new Color(0.26f, 0.28f, 0.22f), "Soldier Vest");
    public static readonly Material Skin = new(new Color(0.80f, 0.62f, 0.50f), "Soldier Skin");
    public static readonly Material Helmet = new(new Color(0.34f, 0.38f, 0.25f), "Soldier Helmet") { smoothness = 0.4f };
    public static readonly Material Boots = new(new Color(0.08f, 0.07f, 0.06f), "Soldier Boots");
    public static readonly Material Gun = new(new Color(0.12f, 0.12f, 0.13f), "Gun Metal") { metallic = 0.7f, smoothness = 0.5f };
    public static readonly Material GunWood = new(new Color(0.40f, 0.24f, 0.12f), "Gun Wood");
    public static readonly Material Visor = new(new Color(0.05f, 0.05f, 0.05f), "Visor") { emission = new Color(0.05f, 0.1f, 0.05f) };

    public static readonly Mesh Torso = MeshGenerator.Box(new Vector3(0.42f, 0.30f, 0.24f));
    public static readonly Mesh Belly = MeshGenerator.Box(new Vector3(0.36f, 0.22f, 0.21f));
    public static readonly Mesh Pelvis = MeshGenerator.Box(new Vector3(0.36f, 0.16f, 0.22f));
    public static readonly Mesh HeadMesh = MeshGenerator.Sphere(0.12f, 16, 12);
    public static readonly Mesh HelmetMesh = MeshGenerator.Sphere(0.145f, 16, 10);
    public static readonly Mesh Limb = MeshGenerator.Capsule(0.065f, 0.34f, 10, 6);
    public static readonly Mesh Leg = MeshGenerator.Capsule(0.085f, 0.44f, 10, 6);
    public static readonly Mesh Boot = MeshGenerator.Box(new Vector3(0.12f, 0.10f, 0.26f));
    public static readonly Mesh Hand = MeshGenerator.Sphere(0.05f, 8, 6);
    public static readonly Mesh VisorMesh = MeshGenerator.Box(new Vector3(0.16f, 0.04f, 0.02f));

    /// <summary>A child with a mesh, placed in its parent's space.</summary>
    public static GameObject Part(string name, Transform parent, Mesh mesh, Material material, Vector3 position, Vector3? euler = null)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = position;
        if (euler is { } e) go.transform.localRotation = QuaternionMath.Euler(e);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        return go;
    }

    /// <summary>An empty joint.</summary>
    public static Transform Joint(string name, Transform parent, Vector3 position)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = position;
        return go.transform;
    }
}
