using System.Numerics;

namespace Skirmish.Engine.Rendering;

/// <summary>The generated shapes content is built from; every one is centred on its local origin unless noted.</summary>
public static class MeshGenerator
{
    /// <summary>A box of the given size with flat faces (24 vertices, uvs 0..1 per face).</summary>
    public static Mesh Box(Vector3 size)
    {
        var b = new MeshBuilder();
        var h = size * 0.5f;
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.Cross(Vector3.UnitY, n);
            var v = Vector3.Cross(n, u);
            Vector3 C(float su, float sv) => (n + u * su + v * sv) * h;
            int i0 = b.Add(C(-1, -1), n, new(0, 1));
            int i1 = b.Add(C(1, -1), n, new(1, 1));
            int i2 = b.Add(C(1, 1), n, new(1, 0));
            int i3 = b.Add(C(-1, 1), n, new(0, 0));
            b.Quad(i0, i1, i2, i3);
        }
        return b.Build("Box");
    }

    public static Mesh Box(float size = 1f) => Box(new Vector3(size));

    /// <summary>A UV sphere.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 24, int rings = 16) =>
        Capsule(radius, radius * 2f, segments, rings, "Sphere");

    /// <summary>A capsule along Y: a cylinder of <paramref name="height"/> overall, with hemispherical ends.</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 24, int rings = 16) =>
        Capsule(radius, height, segments, rings, "Capsule");

    private static Mesh Capsule(float radius, float height, int segments, int rings, string name)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings + (rings & 1)); // even, so the equator splits the two halves
        float half = MathF.Max(0f, height * 0.5f - radius);
        var b = new MeshBuilder();
        // The equator is duplicated when the halves are apart so the straight middle gets its own band.
        int bands = half > 0f ? rings + 1 : rings;
        for (int r = 0; r <= bands; r++)
        {
            int ring = half > 0f && r > rings / 2 ? r - 1 : r;
            float phi = MathF.PI * ring / rings;
            float y = MathF.Cos(phi), s = MathF.Sin(phi);
            float offset = half > 0f ? (r <= rings / 2 ? half : -half) : 0f;
            for (int i = 0; i <= segments; i++)
            {
                float theta = 2f * MathF.PI * i / segments;
                var n = new Vector3(s * MathF.Sin(theta), y, s * MathF.Cos(theta));
                b.Add(n * radius + new Vector3(0, offset, 0), n, new((float)i / segments, (float)r / bands));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < bands; r++)
            for (int i = 0; i < segments; i++)
                b.Quad(r * row + i, r * row + i + 1, (r + 1) * row + i + 1, (r + 1) * row + i);
        return b.Build(name);
    }

    /// <summary>A cylinder along Y with caps.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int segments = 24) =>
        Lathe(radius, radius, height, segments, "Cylinder");

    /// <summary>A cone along Y, base at the bottom, tip at the top.</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 24) =>
        Lathe(radius, 0f, height, segments, "Cone");

    private static Mesh Lathe(float bottomRadius, float topRadius, float height, int segments, string name)
    {
        segments = Math.Max(3, segments);
        var b = new MeshBuilder();
        float h = height * 0.5f;
        float slope = (bottomRadius - topRadius) / height;
        for (int i = 0; i <= segments; i++)
        {
            float theta = 2f * MathF.PI * i / segments;
            var dir = new Vector3(MathF.Sin(theta), 0, MathF.Cos(theta));
            var n = Vector3.Normalize(dir + new Vector3(0, slope, 0));
            b.Add(dir * bottomRadius + new Vector3(0, -h, 0), n, new((float)i / segments, 1));
            b.Add(dir * topRadius + new Vector3(0, h, 0), n, new((float)i / segments, 0));
        }
        for (int i = 0; i < segments; i++)
            b.Quad(2 * i, 2 * i + 2, 2 * i + 3, 2 * i + 1);
        Cap(b, bottomRadius, -h, -Vector3.UnitY, segments);
        Cap(b, topRadius, h, Vector3.UnitY, segments);
        return b.Build(name);
    }

    private static void Cap(MeshBuilder b, float radius, float y, Vector3 n, int segments)
    {
        if (radius <= 0f) return;
        int centre = b.Add(new Vector3(0, y, 0), n, new(0.5f, 0.5f));
        int first = b.Count;
        for (int i = 0; i <= segments; i++)
        {
            float theta = 2f * MathF.PI * i / segments;
            float x = MathF.Sin(theta), z = MathF.Cos(theta);
            b.Add(new Vector3(x * radius, y, z * radius), n, new(0.5f + x * 0.5f, 0.5f + z * 0.5f));
        }
        for (int i = 0; i < segments; i++) b.Triangle(centre, first + i, first + i + 1);
    }

    /// <summary>A flat grid on the XZ plane facing up, <paramref name="cells"/> cells a side, uvs 0..1.</summary>
    public static Mesh Plane(float width = 10f, float depth = 10f, int cells = 1) =>
        Heightfield(width, depth, Math.Max(1, cells), static (_, _) => 0f, "Plane");

    /// <summary>
    /// Terrain: a grid of <paramref name="cells"/>² cells over width × depth, centred on the origin, with
    /// the height at each world (x, z) from <paramref name="height"/>. Normals follow the slopes.
    /// </summary>
    public static Mesh Heightfield(float width, float depth, int cells, Func<float, float, float> height) =>
        Heightfield(width, depth, cells, height, "Terrain");

    private static Mesh Heightfield(float width, float depth, int cells, Func<float, float, float> height, string name)
    {
        if (cells < 1 || (long)(cells + 1) * (cells + 1) > 1_000_000)
            throw new ArgumentOutOfRangeException(nameof(cells), cells, "A grid has 1 to 999 cells a side.");
        var b = new MeshBuilder();
        int row = cells + 1;
        float dx = width / cells, dz = depth / cells;
        float H(float x, float z) => height(x, z);
        for (int j = 0; j <= cells; j++)
            for (int i = 0; i <= cells; i++)
            {
                float x = -width * 0.5f + i * dx, z = -depth * 0.5f + j * dz;
                // Central differences give the slope; the normal of a height map is (-dh/dx, 1, -dh/dz).
                float ddx = (H(x + dx * 0.5f, z) - H(x - dx * 0.5f, z)) / dx;
                float ddz = (H(x, z + dz * 0.5f) - H(x, z - dz * 0.5f)) / dz;
                b.Add(new Vector3(x, H(x, z), z), new Vector3(-ddx, 1f, -ddz), new((float)i / cells, (float)j / cells));
            }
        for (int j = 0; j < cells; j++)
            for (int i = 0; i < cells; i++)
                b.Quad(j * row + i, j * row + i + 1, (j + 1) * row + i + 1, (j + 1) * row + i);
        return b.Build(name);
    }
}
