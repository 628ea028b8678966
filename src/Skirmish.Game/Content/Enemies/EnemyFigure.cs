using System.Numerics;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.Scene;
using Skirmish.Game.Enemies;

namespace Skirmish.Game.Content.Enemies;

/// <summary>A jointed enemy body of generated meshes, proportioned and coloured by its kind.</summary>
internal static class EnemyFigure
{
    private static readonly Mesh Cube = MeshGenerator.Box().Seal();
    private static readonly Mesh Ball = MeshGenerator.Sphere(0.5f, 14, 10).Seal();
    private static readonly Mesh Limb = MeshGenerator.Capsule(0.5f, 2f, 10, 6).Seal();
    private static readonly Mesh Horn = MeshGenerator.Cone(0.5f, 1f, 10).Seal();
    private static readonly Mesh Stick = MeshGenerator.Cylinder(0.5f, 1f, 10).Seal();

    public static EnemyBones Build(Transform root, EnemyKind k)
    {
        // A faint glow of their own, so enemies still read against the night streets between the lamps.
        var skin = new Material(k.Skin, k.Name + " Skin") { pattern = TexturePattern.Noise, secondaryColor = k.Skin * 0.82f, emission = k.Skin * 0.16f };
        var shirt = new Material(k.Shirt, k.Name + " Shirt") { pattern = TexturePattern.Noise, secondaryColor = k.Shirt * 0.7f, emission = k.Shirt * 0.1f };
        var trousers = new Material(k.Trousers, k.Name + " Trousers") { emission = k.Trousers * 0.08f };
        // Unlit, with the eye colour also as emission, so the eyes do not depend on the light
        // around them.
        var eyes = new Material(k.Eyes, k.Name + " Eyes") { unlit = true, emission = k.Eyes };
        var bone = new Material(new Color(0.92f, 0.9f, 0.8f), "Tusk");
        var dark = new Material(new Color(0.06f, 0.05f, 0.05f), "Mouth");

        // The leg length is multiplied by the scale here because it is a plain number that the
        // body's scale does not reach: 0.9 * 0.68 = 0.612 for the goblin.
        var b = new EnemyBones { hunch = k.Hunch, reach = k.Reach, legLength = 0.9f * k.Scale };
        b.body = new GameObject("Figure", root).transform;
        b.body.localScale = new Vector3(k.Scale);
        float sh = k.Shoulders;
        b.hips = Joint("Hips", b.body, new Vector3(0, 0.92f, 0));
        Part("Pelvis", b.hips, Cube, trousers, new Vector3(0, 0.02f, 0), new Vector3(0.34f * sh, 0.18f, 0.22f));
        b.spine = Joint("Spine", b.hips, new Vector3(0, 0.1f, 0));
        // The depth grows only once the shoulders pass about 1.11: the orc's 1.3 gives a factor of
        // 1.17, while narrower kinds keep 0.22.
        Part("Belly", b.spine, Cube, shirt, new Vector3(0, 0.12f, 0), new Vector3(0.34f * sh, 0.24f, 0.22f * MathF.Max(1f, sh * 0.9f)));
        b.chest = Joint("Chest", b.spine, new Vector3(0, 0.24f, 0));
        Part("Torso", b.chest, Cube, shirt, new Vector3(0, 0.15f, 0), new Vector3(0.44f * sh, 0.32f, 0.26f * MathF.Max(1f, sh * 0.9f)));
        b.head = Joint("Head", b.chest, new Vector3(0, 0.34f, 0.02f));
        // Scales the face's offsets along with its sizes, so the features stay in place on the
        // skull. It multiplies with the body's scale: the goblin's 1.45 * 0.68 = 0.99 leaves its
        // head about as large as the zombie's.
        float hs = k.HeadSize;
        Part("Skull", b.head, Ball, skin, new Vector3(0, 0.12f * hs, 0.01f), new Vector3(0.24f, 0.27f, 0.25f) * hs);
        Part("Jaw", b.head, Cube, skin, new Vector3(0, 0.03f * hs, 0.06f * hs), new Vector3(0.17f, 0.07f, 0.14f) * hs);
        Part("Mouth", b.head, Cube, dark, new Vector3(0, 0.05f * hs, 0.13f * hs), new Vector3(0.1f, 0.025f, 0.01f) * hs);
        Part("Eye", b.head, Ball, eyes, new Vector3(-0.05f * hs, 0.15f * hs, 0.115f * hs), new Vector3(0.045f) * hs);
        Part("Eye", b.head, Ball, eyes, new Vector3(0.05f * hs, 0.15f * hs, 0.115f * hs), new Vector3(0.045f) * hs);
        Part("Brow", b.head, Cube, new Material(k.Skin * 0.6f, k.Name + " Brow"), new Vector3(0, 0.19f * hs, 0.11f * hs), new Vector3(0.17f, 0.03f, 0.04f) * hs);
        if (k.Tusks)
        {
            Part("Tusk", b.head, Horn, bone, new Vector3(-0.055f * hs, 0.07f * hs, 0.13f * hs), new Vector3(0.035f, 0.09f, 0.035f) * hs);
            Part("Tusk", b.head, Horn, bone, new Vector3(0.055f * hs, 0.07f * hs, 0.13f * hs), new Vector3(0.035f, 0.09f, 0.035f) * hs);
        }
        if (k.BigEars)
        {
            // Turning 75 degrees about Z lays the cone's upright axis outwards to the left, 15
            // degrees above level; the right ear uses the opposite sign.
            Part("Ear", b.head, Horn, skin, new Vector3(-0.17f * hs, 0.15f * hs, -0.01f), new Vector3(0.07f, 0.26f, 0.035f) * hs, new Vector3(0, 0, 75f));
            Part("Ear", b.head, Horn, skin, new Vector3(0.17f * hs, 0.15f * hs, -0.01f), new Vector3(0.07f, 0.26f, 0.035f) * hs, new Vector3(0, 0, -75f));
            Part("Nose", b.head, Horn, skin, new Vector3(0, 0.11f * hs, 0.15f * hs), new Vector3(0.04f, 0.1f, 0.04f) * hs, new Vector3(80f, 0, 0));
        }

        // The torso reaches 0.22 * sh to each side, so the shoulder joints stay just outside it at
        // any width.
        float armX = 0.25f * sh;
        b.upperArmL = Joint("UpperArm.L", b.chest, new Vector3(-armX, 0.27f, 0));
        b.upperArmR = Joint("UpperArm.R", b.chest, new Vector3(armX, 0.27f, 0));
        float armThick = 0.07f * MathF.Max(1f, sh * 0.95f);
        // Tusks also decides the sleeves: a tusked kind gets bare arms in its skin material.
        foreach (var arm in new[] { b.upperArmL, b.upperArmR })
            Part("Arm", arm, Limb, k.Tusks ? skin : shirt, new Vector3(0, -0.14f, 0), new Vector3(armThick * 2f, 0.17f, armThick * 2f));
        b.forearmL = Joint("Forearm.L", b.upperArmL, new Vector3(0, -0.28f, 0));
        b.forearmR = Joint("Forearm.R", b.upperArmR, new Vector3(0, -0.28f, 0));
        foreach (var fore in new[] { b.forearmL, b.forearmR })
        {
            Part("Forearm", fore, Limb, skin, new Vector3(0, -0.13f, 0), new Vector3(armThick * 1.8f, 0.16f, armThick * 1.8f));
            // The hand has no joint of its own here; it is fixed to the forearm and turns with it.
            Part("Hand", fore, Ball, skin, new Vector3(0, -0.3f, 0.01f), new Vector3(armThick * 1.6f + 0.02f));
        }
        if (k.Club)
        {
            // Turned to point forwards, the 0.7 long stick runs from -0.05 to 0.65 in Z, at about
            // the height of the hand.
            var club = Part("Club", b.forearmR, Stick, new Material(new Color(0.36f, 0.22f, 0.11f), "Club Wood"), new Vector3(0, -0.32f, 0.3f), new Vector3(0.08f, 0.7f, 0.08f), new Vector3(90f, 0, 0));
            // A child of the stretched stick, so its numbers are multiplied by the stick's scale:
            // 2.2 * 0.08 = 0.176 across and 0.35 * 0.7 = 0.245 long.
            Part("Club Head", club.transform, Ball, new Material(new Color(0.3f, 0.19f, 0.1f), "Club Knot"), new Vector3(0, 0.45f, 0), new Vector3(2.2f, 0.35f, 2.2f));
        }

        b.thighL = Joint("Thigh.L", b.hips, new Vector3(-0.11f * sh, -0.04f, 0));
        b.thighR = Joint("Thigh.R", b.hips, new Vector3(0.11f * sh, -0.04f, 0));
        foreach (var thigh in new[] { b.thighL, b.thighR })
            Part("Thigh", thigh, Limb, trousers, new Vector3(0, -0.2f, 0), new Vector3(0.17f * MathF.Max(1f, sh * 0.9f), 0.22f, 0.17f));
        b.shinL = Joint("Shin.L", b.thighL, new Vector3(0, -0.43f, 0));
        b.shinR = Joint("Shin.R", b.thighR, new Vector3(0, -0.43f, 0));
        foreach (var shin in new[] { b.shinL, b.shinR })
        {
            // BigEars also means bare legs and feet, in skin instead of the trousers and the dark
            // material.
            Part("Shin", shin, Limb, k.BigEars ? skin : trousers, new Vector3(0, -0.2f, 0), new Vector3(0.15f, 0.21f, 0.15f));
            Part("Foot", shin, Cube, k.BigEars ? skin : dark, new Vector3(0, -0.45f, 0.05f), new Vector3(0.13f, 0.08f, 0.27f));
        }
        return b;
    }

    private static Transform Joint(string name, Transform parent, Vector3 position)
    {
        var t = new GameObject(name, parent).transform;
        t.localPosition = position;
        return t;
    }

    private static GameObject Part(string name, Transform parent, Mesh mesh, Material material, Vector3 position, Vector3 scale, Vector3? euler = null)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = position;
        go.transform.localScale = scale;
        if (euler is { } e) go.transform.localRotation = QuaternionMath.Euler(e);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        return go;
    }
}
