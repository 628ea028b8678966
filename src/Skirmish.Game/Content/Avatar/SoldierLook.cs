using System.Numerics;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.Scene;

namespace Skirmish.Game.Content.Avatar;

/// <summary>Shared meshes and materials of the soldier figure and its weapons, built once.</summary>
internal static class SoldierLook
{
    public static readonly Material Uniform = new Material(new Color(0.42f, 0.48f, 0.30f), "Soldier Uniform") { pattern = TexturePattern.Noise, secondaryColor = new Color(0.32f, 0.38f, 0.22f), emission = new Color(0.03f, 0.035f, 0.02f) }.Seal();
    public static readonly Material Vest = new Material(new Color(0.27f, 0.29f, 0.21f), "Soldier Vest") { pattern = TexturePattern.Noise, secondaryColor = new Color(0.22f, 0.24f, 0.17f) }.Seal();
    public static readonly Material Webbing = new Material(new Color(0.17f, 0.18f, 0.13f), "Soldier Webbing").Seal();
    public static readonly Material Skin = new Material(new Color(0.80f, 0.62f, 0.50f), "Soldier Skin").Seal();
    public static readonly Material Helmet = new Material(new Color(0.34f, 0.38f, 0.25f), "Soldier Helmet") { smoothness = 0.4f }.Seal();
    public static readonly Material Gloves = new Material(new Color(0.12f, 0.10f, 0.08f), "Soldier Gloves").Seal();
    public static readonly Material Boots = new Material(new Color(0.08f, 0.07f, 0.06f), "Soldier Boots").Seal();
    public static readonly Material Pads = new Material(new Color(0.14f, 0.15f, 0.12f), "Soldier Pads").Seal();
    public static readonly Material Lens = new Material(new Color(0.08f, 0.12f, 0.10f), "Goggle Lens") { smoothness = 0.9f, emission = new Color(0.06f, 0.14f, 0.10f) }.Seal();
    public static readonly Material Gun = new Material(new Color(0.12f, 0.12f, 0.13f), "Gun Metal") { metallic = 0.7f, smoothness = 0.5f }.Seal();
    public static readonly Material GunWood = new Material(new Color(0.40f, 0.24f, 0.12f), "Gun Wood").Seal();

    // Body shapes turned about the vertical; each profile runs top to bottom, radius 0 closes an end.
    public static readonly Mesh Pelvis = Lathe("Pelvis", [0.09f, 0.05f, -0.03f, -0.10f, -0.13f], [0.15f, 0.17f, 0.18f, 0.15f, 0f], 12, 0.72f).Seal();
    public static readonly Mesh Belt = Lathe("Belt", [0.075f, 0.035f], [0.178f, 0.178f], 12, 0.74f).Seal();
    public static readonly Mesh Abdomen = Lathe("Abdomen", [0.22f, 0.12f, 0.02f, -0.06f], [0.15f, 0.145f, 0.152f, 0.16f], 12, 0.68f).Seal();
    public static readonly Mesh Chest = Lathe("Chest", [0.34f, 0.32f, 0.26f, 0.16f, 0.06f, -0.04f], [0f, 0.12f, 0.20f, 0.205f, 0.17f, 0.15f], 12, 0.62f).Seal();
    public static readonly Mesh VestMesh = Lathe("Vest", [0.27f, 0.20f, 0.10f, 0.0f, -0.08f], [0.165f, 0.215f, 0.215f, 0.185f, 0.172f], 12, 0.72f).Seal();
    public static readonly Mesh Neck = MeshGenerator.Cylinder(0.05f, 0.12f, 8).Seal();
    public static readonly Mesh HeadMesh = MeshGenerator.Sphere(0.5f, 12, 8).Seal();
    /// <summary>The dome with its rim, on the head joint.</summary>
    public static readonly Mesh HelmetMesh = Combine("Helmet",
        new Piece(Lathe("Dome", [0.25f, 0.235f, 0.195f, 0.135f, 0.085f], [0f, 0.08f, 0.13f, 0.146f, 0.15f], 14, 1.08f), new Vector3(0f, 0f, -0.005f)),
        new Piece(Lathe("Rim", [0.095f, 0.075f, 0.066f], [0.149f, 0.172f, 0.172f], 14, 1.08f), new Vector3(0f, 0f, -0.005f))).Seal();
    public static readonly Mesh GoggleStrap = Lathe("Goggle Strap", [0.15f, 0.118f], [0.152f, 0.153f], 14, 1.08f).Seal();
    public static readonly Mesh GoggleLenses = Combine("Goggles",
        new Piece(MeshGenerator.Cylinder(0.032f, 0.03f, 8), new Vector3(-0.045f, 0.134f, 0.158f), new Vector3(80f, 0f, 0f)),
        new Piece(MeshGenerator.Cylinder(0.032f, 0.03f, 8), new Vector3(0.045f, 0.134f, 0.158f), new Vector3(80f, 0f, 0f))).Seal();
    public static readonly Mesh UpperArm = Lathe("Upper Arm", [0.07f, 0.045f, 0f, -0.07f, -0.16f, -0.25f, -0.30f, -0.32f], [0f, 0.055f, 0.078f, 0.07f, 0.062f, 0.056f, 0.048f, 0f], 10).Seal();
    public static readonly Mesh Forearm = Lathe("Forearm", [0.045f, 0.02f, 0f, -0.09f, -0.19f, -0.27f, -0.30f], [0f, 0.045f, 0.056f, 0.055f, 0.047f, 0.04f, 0f], 10).Seal();
    public static readonly Mesh Glove = Lathe("Glove", [0.02f, 0f, -0.04f, -0.08f, -0.11f, -0.125f], [0.036f, 0.046f, 0.05f, 0.046f, 0.032f, 0f], 8, 0.62f).Seal();
    public static readonly Mesh Thigh = Lathe("Thigh", [0.06f, 0.03f, -0.05f, -0.20f, -0.34f, -0.43f, -0.46f], [0f, 0.08f, 0.102f, 0.096f, 0.08f, 0.066f, 0f], 10, 0.95f).Seal();
    public static readonly Mesh KneePad = MeshGenerator.Sphere(0.5f, 8, 6).Seal();
    public static readonly Mesh Shin = Lathe("Shin", [0.035f, 0f, -0.10f, -0.22f, -0.34f, -0.40f], [0f, 0.066f, 0.07f, 0.058f, 0.05f, 0f], 10, 0.95f).Seal();
    /// <summary>Shaft, foot and sole of a boot, on the shin joint.</summary>
    public static readonly Mesh Boot = Combine("Boot",
        new Piece(Lathe("Shaft", [0f, -0.05f, -0.11f, -0.13f], [0.066f, 0.072f, 0.076f, 0f], 10), new Vector3(0f, -0.32f, 0f)),
        new Piece(MeshGenerator.Sphere(0.5f, 8, 6), new Vector3(0f, -0.43f, 0.06f), Scale: new Vector3(0.115f, 0.09f, 0.25f)),
        new Piece(MeshGenerator.Box(new Vector3(0.115f, 0.03f, 0.28f)), new Vector3(0f, -0.465f, 0.05f))).Seal();
    private static readonly Mesh FrontPouch = MeshGenerator.Box(new Vector3(0.075f, 0.09f, 0.05f)).Seal();
    private static readonly Mesh SidePouch = MeshGenerator.Box(new Vector3(0.05f, 0.085f, 0.09f)).Seal();

    /// <summary>Three magazine pouches on the vest front, two at the sides, a pack on the back.</summary>
    public static readonly Mesh Pouches = Combine("Pouches",
        new Piece(FrontPouch, new Vector3(-0.085f, 0.03f, 0.165f)), new Piece(FrontPouch, new Vector3(0f, 0.03f, 0.165f)),
        new Piece(FrontPouch, new Vector3(0.085f, 0.03f, 0.165f)), new Piece(SidePouch, new Vector3(-0.2f, -0.03f, 0.02f)),
        new Piece(SidePouch, new Vector3(0.2f, -0.03f, 0.02f)), new Piece(MeshGenerator.Box(new Vector3(0.22f, 0.25f, 0.08f)), new Vector3(0f, 0.12f, -0.16f))).Seal();

    /// <summary>A child with a mesh, placed in its parent's space.</summary>
    public static GameObject Part(string name, Transform parent, Mesh mesh, Material material, Vector3 position, Vector3? euler = null, Vector3? scale = null)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = position;
        if (euler is { } e) go.transform.localRotation = QuaternionMath.Euler(e);
        if (scale is { } s) go.transform.localScale = s;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        return go;
    }

    /// <summary>One piece of a combined mesh: a mesh placed, turned and scaled in the combined mesh's space.</summary>
    public readonly record struct Piece(Mesh Mesh, Vector3 Position, Vector3 Euler = default, Vector3? Scale = null);

    /// <summary>
    /// Several pieces of one material on one joint as a single mesh, so a soldier costs a few draws
    /// per joint instead of one per strap and pouch.
    /// </summary>
    public static Mesh Combine(string name, params Piece[] pieces)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var triangles = new List<int>();
        foreach (var piece in pieces)
        {
            // A piece without a scale keeps its size. Scales must be positive on each axis: zero
            // breaks the division for the normals, and a single negative one mirrors the piece
            // without turning its winding round.
            var scale = piece.Scale ?? Vector3.One;
            var rotation = QuaternionMath.Euler(piece.Euler);
            // The number of vertices already written is added to each index, so a piece's
            // triangles point to its own vertices. After a first piece of 24 vertices, index 3 of
            // the second becomes 27.
            int first = positions.Count;
            var mesh = piece.Mesh;
            for (int i = 0; i < mesh.vertexCount; i++)
            {
                // Scale, turn, then move: the offset is in the combined mesh's space, so it is
                // neither stretched nor turned.
                positions.Add(Vector3.Transform(mesh.vertices[i] * scale, rotation) + piece.Position);
                // Normals of a stretched shape lean the other way: divide by the scale, then turn.
                normals.Add(Vector3.Normalize(Vector3.Transform(mesh.normals[i] / scale, rotation)));
                // Missing texture coordinates are filled with zero, so the list stays as long as
                // the positions.
                uvs.Add(i < mesh.uv.Length ? mesh.uv[i] : Vector2.Zero);
            }
            foreach (int index in mesh.triangles) triangles.Add(first + index);
        }
        var combined = new Mesh(name) { vertices = positions.ToArray() };
        combined.normals = normals.ToArray();
        combined.uv = uvs.ToArray();
        combined.triangles = triangles.ToArray();
        return combined;
    }

    /// <summary>An empty joint.</summary>
    public static Transform Joint(string name, Transform parent, Vector3 position)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = position;
        return go.transform;
    }

    /// <summary>
    /// A shape turned about Y through the profile points (heights top to bottom, radii), with an
    /// elliptic cross-section <paramref name="depth"/> times as deep as it is wide.
    /// </summary>
    public static Mesh Lathe(string name, float[] heights, float[] radii, int segments, float depth = 1f)
    {
        // Each ring repeats its first vertex at the end, so the texture can run from 0 to 1
        // without wrapping back: 12 segments give 13 vertices a ring. There must be at least two
        // rings, since V divides by rings - 1, and a radius for each height.
        int rings = heights.Length, row = segments + 1;
        var positions = new Vector3[rings * row];
        var normals = new Vector3[positions.Length];
        var uvs = new Vector2[positions.Length];
        for (int r = 0; r < rings; r++)
        {
            // The surface's slope at this ring, from its neighbours, tilts the normals.
            int up = Math.Max(0, r - 1), down = Math.Min(rings - 1, r + 1);
            float dy = heights[up] - heights[down];
            // Heights must fall from ring to ring; a step that is too small gives slope 0 instead
            // of a division by zero. A shape widening downwards gets a positive slope and normals
            // leaning up: at the boot shaft's second ring (0.076 - 0.066) / 0.11 = 0.09.
            float slope = dy > 1e-5f ? (radii[down] - radii[up]) / dy : 0f;
            for (int i = 0; i <= segments; i++)
            {
                float theta = 2f * MathF.PI * i / segments;
                float sx = MathF.Sin(theta), cz = MathF.Cos(theta);
                int k = r * row + i;
                positions[k] = new Vector3(sx * radii[r], heights[r], cz * radii[r] * depth);
                // Z is divided by the depth because the normals of a flattened ellipse turn
                // towards its flat side. A ring of radius 0 has no sideways direction, so it
                // points up at the top and down elsewhere; radius 0 therefore belongs only in the
                // first or last ring.
                normals[k] = radii[r] <= 0f ? new Vector3(0f, r == 0 ? 1f : -1f, 0f) : Vector3.Normalize(new Vector3(sx, slope, cz / depth));
                uvs[k] = new Vector2((float)i / segments, (float)r / (rings - 1));
            }
        }
        var triangles = new List<int>(rings * segments * 6);
        void Triangle(int a, int b, int c)
        {
            // The cross product's length is twice the triangle's area. Where a ring has radius 0,
            // two of the quad's corners coincide, so one of its triangles has no area and is left
            // out.
            var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            if (face.LengthSquared() < 1e-14f) return; // at a closed end
            // Wound to face along the normals, outwards.
            if (Vector3.Dot(face, normals[a] + normals[b] + normals[c]) >= 0f) triangles.AddRange([a, b, c]);
            else triangles.AddRange([a, c, b]);
        }
        for (int r = 0; r < rings - 1; r++)
            for (int i = 0; i < segments; i++)
            {
                // Corners a and b lie on the upper ring, c and d below them. The pelvis has 4
                // bands of 12 quads; its closed bottom drops one triangle from each quad of the
                // last band, leaving 84 of 96.
                int a = r * row + i, b = a + 1, c = a + row + 1, d = a + row;
                Triangle(a, b, c);
                Triangle(a, c, d);
            }
        var mesh = new Mesh(name) { vertices = positions };
        mesh.normals = normals;
        mesh.uv = uvs;
        mesh.triangles = triangles.ToArray();
        return mesh;
    }
}
