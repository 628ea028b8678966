using System.Numerics;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.Scene;
using Skirmish.Game.Content.Avatar;
using Skirmish.Game.Pickups;

namespace Skirmish.Game.Content.Pickups;

/// <summary>
/// The look of each bonus type: a model that bobs and spins over a glowing ring and a small light,
/// green for health and amber for weapons, so a bonus reads from afar on a night street. Weapon
/// models are oversized on purpose: they lie on the ground, not in a hand.
/// </summary>
public static class BonusModels
{
    public const float ModelHeight = 0.7f;

    private static readonly Color HealthGlow = new(0.25f, 1f, 0.4f);
    private static readonly Color WeaponGlow = new(1f, 0.7f, 0.2f);

    private static readonly Material KitWhite = new Material(new Color(0.92f, 0.93f, 0.9f), "Bonus Kit") { emission = new Color(0.25f, 0.25f, 0.24f) }.Seal();
    private static readonly Material KitCross = new Material(new Color(0.9f, 0.08f, 0.08f), "Bonus Cross") { emission = new Color(0.45f, 0.02f, 0.02f) }.Seal();
    private static readonly Material Gunmetal = new Material(new Color(0.22f, 0.23f, 0.25f), "Bonus Gunmetal") { metallic = 0.6f, smoothness = 0.5f, emission = new Color(0.1f, 0.1f, 0.11f) }.Seal();
    private static readonly Material Steel = new Material(new Color(0.45f, 0.46f, 0.48f), "Bonus Steel") { metallic = 0.7f, smoothness = 0.6f, emission = new Color(0.14f, 0.14f, 0.15f) }.Seal();
    private static readonly Material Wood = new Material(new Color(0.55f, 0.3f, 0.12f), "Bonus Wood") { pattern = TexturePattern.Stripes, secondaryColor = new Color(0.45f, 0.23f, 0.09f), emission = new Color(0.16f, 0.08f, 0.02f) }.Seal();
    private static readonly Material Olive = new Material(new Color(0.33f, 0.38f, 0.2f), "Bonus Olive") { emission = new Color(0.12f, 0.14f, 0.07f) }.Seal();
    private static readonly Material Warhead = new Material(new Color(0.42f, 0.45f, 0.3f), "Bonus Warhead") { metallic = 0.3f, emission = new Color(0.14f, 0.14f, 0.1f) }.Seal();
    private static readonly Material HealthRing = new Material(HealthGlow, "Bonus Ring Health") { unlit = true }.Seal();
    private static readonly Material WeaponRing = new Material(WeaponGlow, "Bonus Ring Weapon") { unlit = true }.Seal();

    private static readonly Mesh Cube = MeshGenerator.Box().Seal();
    private static readonly Mesh Rod = MeshGenerator.Cylinder(0.5f, 1f, 12).Seal();
    private static readonly Mesh Nose = MeshGenerator.Cone(0.5f, 1f, 12).Seal();

    /// <summary>Models are built at hand size and shown this much larger.</summary>
    public const float ModelScale = 1.7f;

    /// <summary>The look of <paramref name="type"/> as a child of <paramref name="parent"/>.</summary>
    public static GameObject Build(BonusType type, Transform parent) => type switch
    {
        BonusType.Hp => Look(parent, type, HealthRing, HealthGlow, Health),
        BonusType.M4A1 => Look(parent, type, WeaponRing, WeaponGlow, M4A1),
        BonusType.AK47 => Look(parent, type, WeaponRing, WeaponGlow, AK47),
        BonusType.Shotgun => Look(parent, type, WeaponRing, WeaponGlow, Shotgun),
        _ => Look(parent, type, WeaponRing, WeaponGlow, Rpg),
    };

    private static GameObject Look(Transform parent, BonusType type, Material ring, Color glow, Action<Transform> model)
    {
        var look = new GameObject(type.ToString(), parent);
        GlowRing(look.transform, ring);
        var light = new GameObject("Glow", look.transform).AddComponent<Light>();
        light.transform.localPosition = new Vector3(0f, 1.3f, 0f);
        light.type = LightType.Point;
        light.color = glow;
        light.intensity = 2.5f;
        light.range = 5f;
        var spinner = new GameObject("Model", look.transform);
        spinner.transform.localPosition = new Vector3(0f, ModelHeight, 0f);
        spinner.AddComponent<BonusBob>();
        var body = new GameObject("Body", spinner.transform);
        body.transform.localScale = new Vector3(ModelScale);
        model(body.transform);
        return look;
    }

    // A first-aid case: white box with a red cross on both faces and a handle.
    private static void Health(Transform m)
    {
        Part(m, Cube, KitWhite, Vector3.Zero, new Vector3(0.55f, 0.42f, 0.24f));
        foreach (float side in new[] { -1f, 1f })
        {
            Part(m, Cube, KitCross, new Vector3(0f, 0f, side * 0.125f), new Vector3(0.3f, 0.09f, 0.01f));
            Part(m, Cube, KitCross, new Vector3(0f, 0f, side * 0.125f), new Vector3(0.09f, 0.3f, 0.01f));
        }
        Part(m, Cube, Gunmetal, new Vector3(0f, 0.25f, 0f), new Vector3(0.22f, 0.05f, 0.06f));
    }

    // Black rifle: straight magazine, carry handle, slim barrel, solid stock.
    private static void M4A1(Transform m)
    {
        Part(m, Cube, Gunmetal, new Vector3(0.05f, 0f, 0f), new Vector3(0.42f, 0.1f, 0.07f));
        Barrel(m, Gunmetal, new Vector3(0.5f, 0.01f, 0f), 0.5f, 0.022f);
        Part(m, Cube, Gunmetal, new Vector3(0.33f, 0f, 0f), new Vector3(0.22f, 0.08f, 0.075f));
        Part(m, Cube, Gunmetal, new Vector3(0.05f, 0.08f, 0f), new Vector3(0.2f, 0.04f, 0.03f));
        Part(m, Cube, Steel, new Vector3(0.08f, -0.13f, 0f), new Vector3(0.07f, 0.18f, 0.05f));
        Part(m, Cube, Gunmetal, new Vector3(-0.07f, -0.1f, 0f), new Vector3(0.05f, 0.13f, 0.05f), roll: -15f);
        Part(m, Cube, Gunmetal, new Vector3(-0.33f, -0.02f, 0f), new Vector3(0.24f, 0.09f, 0.06f));
    }

    // Wooden furniture and the curved magazine.
    private static void AK47(Transform m)
    {
        Part(m, Cube, Gunmetal, new Vector3(0.02f, 0f, 0f), new Vector3(0.36f, 0.1f, 0.07f));
        Part(m, Cube, Wood, new Vector3(0.3f, -0.01f, 0f), new Vector3(0.2f, 0.08f, 0.075f));
        Barrel(m, Gunmetal, new Vector3(0.52f, 0.01f, 0f), 0.42f, 0.02f);
        Barrel(m, Gunmetal, new Vector3(0.32f, 0.05f, 0f), 0.3f, 0.015f);
        Part(m, Cube, Steel, new Vector3(0.1f, -0.11f, 0f), new Vector3(0.07f, 0.12f, 0.05f), roll: 10f);
        Part(m, Cube, Steel, new Vector3(0.13f, -0.22f, 0f), new Vector3(0.07f, 0.12f, 0.05f), roll: 25f);
        Part(m, Cube, Wood, new Vector3(-0.08f, -0.1f, 0f), new Vector3(0.05f, 0.12f, 0.05f), roll: -15f);
        Part(m, Cube, Wood, new Vector3(-0.32f, -0.04f, 0f), new Vector3(0.26f, 0.08f, 0.055f), roll: 8f);
    }

    // Long barrel over a tube magazine, a wooden pump and stock.
    private static void Shotgun(Transform m)
    {
        Part(m, Cube, Gunmetal, new Vector3(-0.02f, 0f, 0f), new Vector3(0.28f, 0.1f, 0.07f));
        Barrel(m, Steel, new Vector3(0.42f, 0.025f, 0f), 0.62f, 0.03f);
        Barrel(m, Gunmetal, new Vector3(0.36f, -0.025f, 0f), 0.5f, 0.025f);
        Part(m, Cube, Wood, new Vector3(0.32f, -0.03f, 0f), new Vector3(0.18f, 0.07f, 0.08f));
        Part(m, Cube, Wood, new Vector3(-0.3f, -0.03f, 0f), new Vector3(0.3f, 0.1f, 0.06f), roll: 10f);
    }

    // Olive launch tube with a grip and the warhead in front.
    private static void Rpg(Transform m)
    {
        Barrel(m, Olive, new Vector3(0f, 0f, 0f), 1f, 0.06f);
        Part(m, Cube, Gunmetal, new Vector3(0.05f, -0.1f, 0f), new Vector3(0.05f, 0.14f, 0.05f), roll: -10f);
        Part(m, Cube, Gunmetal, new Vector3(-0.15f, -0.09f, 0f), new Vector3(0.05f, 0.12f, 0.05f), roll: -10f);
        Barrel(m, Warhead, new Vector3(0.56f, 0f, 0f), 0.14f, 0.1f);
        var nose = Part(m, Nose, Warhead, new Vector3(0.63f, 0f, 0f), new Vector3(0.2f, 0.2f, 0.2f));
        nose.transform.localRotation = QuaternionMath.Euler(0f, 0f, -90f);
    }

    // A band of short glowing segments on the ground, open in the middle so the light shows through;
    // one mesh, so the ring is one object and one draw.
    private static readonly Mesh Ring = BuildRing().Seal();

    private static Mesh BuildRing()
    {
        const int segments = 20;
        const float radius = 0.6f;
        float length = MathF.Tau * radius / segments * 1.08f;
        var pieces = new SoldierLook.Piece[segments];
        for (int i = 0; i < segments; i++)
        {
            float yaw = i * 360f / segments;
            var dir = Vector3.Transform(Vector3.UnitZ, QuaternionMath.Euler(0f, yaw, 0f));
            pieces[i] = new SoldierLook.Piece(Cube, dir * radius + new Vector3(0f, 0.02f, 0f), new Vector3(0f, yaw, 0f), new Vector3(length, 0.02f, 0.07f));
        }
        return SoldierLook.Combine("Bonus Ring", pieces);
    }

    private static void GlowRing(Transform look, Material material) => Part(look, Ring, material, Vector3.Zero, Vector3.One).name = "Ring";

    // A cylinder lying along the model's X axis, centred at that point.
    private static void Barrel(Transform m, Material material, Vector3 center, float length, float radius)
    {
        var rod = Part(m, Rod, material, center, new Vector3(radius * 2f, length, radius * 2f));
        rod.transform.localRotation = QuaternionMath.Euler(0f, 0f, 90f);
    }

    private static GameObject Part(Transform parent, Mesh mesh, Material material, Vector3 position, Vector3 scale, float roll = 0f)
    {
        var go = new GameObject("Part", parent);
        go.transform.localPosition = position;
        go.transform.localScale = scale;
        if (roll != 0f) go.transform.localRotation = QuaternionMath.Euler(0f, 0f, roll);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        return go;
    }
}
