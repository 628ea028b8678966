using System.Numerics;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.Scene;

namespace Skirmish.Game.Content.Maps;

/// <summary>Builders for map scenery: drawn meshes with colliders, lamps, buildings, trees, rocks.</summary>
public static class MapKit
{
    private static readonly Mesh UnitBox = MeshGenerator.Box().Seal();
    private static readonly Mesh LampHead = MeshGenerator.Sphere(0.22f, 8, 6).Seal();

    /// <summary>A drawn mesh at a pose, without a collider.</summary>
    public static GameObject Mesh(string name, Mesh mesh, Material material, Vector3 position, Quaternion? rotation = null, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        go.transform.position = position;
        if (rotation is { } r) go.transform.rotation = r;
        return go;
    }

    /// <summary>A solid box: drawn and collidable, its size applied as scale.</summary>
    public static GameObject Block(string name, Material material, Vector3 center, Vector3 size, float yaw = 0f, Transform? parent = null)
    {
        var go = Mesh(name, UnitBox, material, center, QuaternionMath.Euler(0, yaw, 0), parent);
        go.transform.localScale = size;
        go.AddComponent<BoxCollider>();
        return go;
    }

    /// <summary>A street lamp: pole, glowing head and a warm point light that lights the street around it.</summary>
    public static GameObject StreetLamp(Vector3 foot, float yaw, Material pole, Material bulb, Transform? parent = null)
    {
        var root = new GameObject("Street Lamp", parent);
        root.transform.position = foot;
        root.transform.rotation = QuaternionMath.Euler(0, yaw, 0);
        var post = Mesh("Pole", MeshGenerator.Cylinder(0.09f, 5.2f, 10), pole, foot + new Vector3(0, 2.6f, 0), parent: root.transform);
        post.AddComponent<CapsuleCollider>().radius = 0.12f;
        var arm = Mesh("Arm", UnitBox, pole, Vector3.Zero, parent: root.transform);
        arm.transform.localPosition = new Vector3(0, 5.1f, 0.6f);
        arm.transform.localScale = new Vector3(0.08f, 0.08f, 1.3f);
        // An unlit glowing ball: its outline is all that shows, and eight sides draw it as round as twelve.
        var head = Mesh("Head", LampHead, bulb, Vector3.Zero, parent: root.transform);
        head.transform.localPosition = new Vector3(0, 4.95f, 1.2f);
        var light = head.AddComponent<Light>();
        light.type = LightType.Point;
        light.color = new Color(1f, 0.78f, 0.45f);
        light.intensity = 1.6f;
        light.range = 14f;
        return root;
    }

    /// <summary>A building: a block with a window facade and a roof ledge (of <paramref name="ledge"/>, shared so roofs can be batched, or its own).</summary>
    public static GameObject Building(Vector3 footCenter, Vector3 size, Color wall, int seed, Transform? parent = null, Material? ledge = null)
    {
        var facade = new Material(wall, "Facade")
        {
            pattern = TexturePattern.Windows,
            secondaryColor = new Color(0.07f, 0.09f, 0.13f),
            patternSeed = seed,
            textureScale = new Vector2(MathF.Max(1f, size.X / 4f), MathF.Max(1f, size.Y / 3.2f)),
        };
        var b = Block("Building", facade, footCenter + new Vector3(0, size.Y * 0.5f, 0), size, 0f, parent);
        ledge ??= new Material(wall * 0.7f, "Ledge");
        var roof = Mesh("Roof", UnitBox, ledge, footCenter + new Vector3(0, size.Y + 0.2f, 0), parent: b.transform.parent);
        roof.transform.localScale = new Vector3(size.X + 0.4f, 0.4f, size.Z + 0.4f);
        return b;
    }

    /// <summary>A tree: trunk with a collider and two layers of foliage.</summary>
    public static GameObject Tree(Vector3 foot, float height, Material bark, Material leaves, Material leavesDark, Transform? parent = null)
    {
        var root = new GameObject("Tree", parent);
        root.transform.position = foot;
        var trunk = Mesh("Trunk", MeshGenerator.Cylinder(0.22f * height / 8f + 0.1f, height * 0.45f, 8), bark, foot + new Vector3(0, height * 0.225f, 0), parent: root.transform);
        var col = trunk.AddComponent<CapsuleCollider>();
        col.radius = 0.3f;
        col.height = height * 0.45f;
        Mesh("Foliage", MeshGenerator.Cone(height * 0.3f, height * 0.55f, 10), leaves, foot + new Vector3(0, height * 0.62f, 0), parent: root.transform);
        Mesh("Foliage Top", MeshGenerator.Cone(height * 0.22f, height * 0.4f, 10), leavesDark, foot + new Vector3(0, height * 0.88f, 0), parent: root.transform);
        return root;
    }

    /// <summary>
    /// The play area: invisible walls around a square of half-size <paramref name="half"/> from
    /// <paramref name="floor"/> (below which an avatar has left the world) to <paramref name="top"/>.
    /// </summary>
    public static GameObject Bounds(float half, float floor, float top)
    {
        const float thick = 2f;
        var go = new GameObject("Play Area");
        var area = go.AddComponent<Skirmish.Game.Player.PlayArea>();
        area.min = new Vector3(-half, floor, -half);
        area.max = new Vector3(half, top, half);
        float height = top - floor, midY = (top + floor) * 0.5f, span = 2f * (half + thick);
        foreach (var (center, size) in new[]
                 {
                     (new Vector3(half + thick * 0.5f, midY, 0f), new Vector3(thick, height, span)),
                     (new Vector3(-half - thick * 0.5f, midY, 0f), new Vector3(thick, height, span)),
                     (new Vector3(0f, midY, half + thick * 0.5f), new Vector3(span, height, thick)),
                     (new Vector3(0f, midY, -half - thick * 0.5f), new Vector3(span, height, thick)),
                 })
        {
            var wall = new GameObject("Edge Wall", go.transform);
            wall.transform.position = center;
            wall.AddComponent<BoxCollider>().size = size;
        }
        return go;
    }

    public static GameObject Rock(Vector3 center, float size, float yaw, Material stone, Transform? parent = null)
    {
        var rock = Mesh("Rock", MeshGenerator.Sphere(0.5f, 9, 6), stone, center, QuaternionMath.Euler(12f, yaw, 8f), parent);
        rock.transform.localScale = new Vector3(size * 1.3f, size * 0.8f, size);
        rock.AddComponent<SphereCollider>().radius = 0.45f;
        return rock;
    }
}
