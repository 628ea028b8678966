/*
 * Checks the generated meshes by geometry instead of by stored vertex lists. Make builds each
 * shape by name for two theories: one tests indices, normals and winding on all shapes, the other
 * tests outward normals and enclosed volume on the closed ones only, since a plane or terrain
 * encloses nothing. The remaining tests cover sizes, terrain slope, the index checks of Mesh and
 * the transform of Bounds.
 */
using Skirmish.Engine.Physics;
using System.Numerics;
using Skirmish.Engine.Rendering;

namespace Skirmish.Engine.Tests.Rendering;

public sealed class MeshGeneratorTests
{
    /// <summary>
    /// The capsule's height of 4 includes both caps of radius 1, which leaves a cylinder 2 high:
    /// 4π/3 + 2π, about 10.47.
    /// </summary>
    public static TheoryData<string, float> ClosedShapes => new()
    {
        // name, volume of the ideal shape (faceted ones come in a little under)
        { "box", 2f * 3f * 4f },
        { "sphere", 4f / 3f * MathF.PI },
        { "capsule", 4f / 3f * MathF.PI + MathF.PI * 2f },
        { "cylinder", MathF.PI * 2f },
        { "cone", MathF.PI * 2f / 3f },
    };

    /// <summary>
    /// The round shapes use 48 segments to stay close to the ideal: a 48-sided prism keeps about
    /// 99.7% of its cylinder's volume, well within the 3% the volume test allows.
    /// </summary>
    private static Mesh Make(string name) => name switch
    {
        "box" => MeshGenerator.Box(new Vector3(2, 3, 4)),
        "sphere" => MeshGenerator.Sphere(1f, 48, 32),
        "capsule" => MeshGenerator.Capsule(1f, 4f, 48, 32),
        "cylinder" => MeshGenerator.Cylinder(1f, 2f, 48),
        "cone" => MeshGenerator.Cone(1f, 2f, 48),
        "plane" => MeshGenerator.Plane(4f, 6f, 3),
        "terrain" => MeshGenerator.Heightfield(20f, 20f, 16, (x, z) => MathF.Sin(x * 0.3f) * 2f + z * 0.1f),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [InlineData("box"), InlineData("sphere"), InlineData("capsule"), InlineData("cylinder"), InlineData("cone"), InlineData("plane"), InlineData("terrain")]
    public void Every_triangle_is_in_range_and_faces_the_way_its_normals_point(string name)
    {
        var m = Make(name);
        Assert.NotEmpty(m.triangles);
        Assert.Equal(0, m.triangles.Length % 3);
        Assert.Equal(m.vertexCount, m.normals.Length);
        Assert.Equal(m.vertexCount, m.uv.Length);
        Assert.All(m.triangles, i => Assert.InRange(i, 0, m.vertexCount - 1));
        Assert.All(m.normals, n => Assert.Equal(1f, n.Length(), 3));
        for (int t = 0; t < m.triangles.Length; t += 3)
        {
            int a = m.triangles[t], b = m.triangles[t + 1], c = m.triangles[t + 2];
            // The cross product follows the winding order, so its dot with the summed vertex
            // normals is positive only when both agree. A triangle without area gives 0 and fails
            // too.
            var face = Vector3.Cross(m.vertices[b] - m.vertices[a], m.vertices[c] - m.vertices[a]);
            Assert.True(Vector3.Dot(face, m.normals[a] + m.normals[b] + m.normals[c]) > 0f, $"triangle {t / 3} of {name} is wound against its normals");
        }
    }

    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void Closed_shapes_point_outward_and_enclose_their_volume(string name, float volume)
    {
        var m = Make(name);
        var centre = m.bounds.center;
        // This works because the shapes are convex and the centre of their bounds lies inside
        // them.
        for (int i = 0; i < m.vertexCount; i++)
            Assert.True(Vector3.Dot(m.normals[i], m.vertices[i] - centre) > 0f, $"normal {i} of {name} points inward");

        // Signed volume by the divergence theorem: positive only if every face winds outward.
        float signed = 0f;
        for (int t = 0; t < m.triangles.Length; t += 3)
        {
            var a = m.vertices[m.triangles[t]];
            var b = m.vertices[m.triangles[t + 1]];
            var c = m.vertices[m.triangles[t + 2]];
            // Adds the signed volume of the tetrahedron between this triangle and the origin.
            // Parts outside the shape cancel out, so the origin may lie anywhere.
            signed += Vector3.Dot(a, Vector3.Cross(b, c)) / 6f;
        }
        // Facets lie inside the ideal surface, so the upper limit leaves room for rounding only.
        // For the box of 24 the range is 23.28 to about 24.002.
        Assert.InRange(signed, volume * 0.97f, volume * 1.0001f);
    }

    [Fact]
    public void Shapes_have_the_size_they_were_asked_for()
    {
        // Extents are half sizes, so a box of 2 by 3 by 4 gives 1, 1.5 and 2.
        Assert.Equal(new Vector3(1f, 1.5f, 2f), MeshGenerator.Box(new Vector3(2, 3, 4)).bounds.extents);
        Assert.Equal(2f, MeshGenerator.Capsule(0.5f, 4f).bounds.extents.Y, 4);
        Assert.Equal(0.5f, MeshGenerator.Capsule(0.5f, 4f).bounds.extents.X, 2);
        Assert.Equal(new Vector3(2f, 0f, 3f), MeshGenerator.Plane(4f, 6f).bounds.extents);
    }

    [Fact]
    public void Terrain_follows_its_height_function_and_its_normals_lean_downhill()
    {
        // Rises towards +X: normals must tilt towards -X.
        var m = MeshGenerator.Heightfield(10f, 10f, 10, (x, _) => x * 0.5f);
        for (int i = 0; i < m.vertexCount; i++)
        {
            Assert.Equal(m.vertices[i].X * 0.5f, m.vertices[i].Y, 4);
            // A slope of 0.5 has the normal (-0.5, 1, 0) scaled to length 1, about (-0.447, 0.894,
            // 0).
            Assert.True(m.normals[i].X < -0.4f && m.normals[i].Y > 0.8f);
        }
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshGenerator.Heightfield(1f, 1f, 0, (_, _) => 0f));
    }

    [Fact]
    public void Meshes_refuse_indices_outside_their_vertices()
    {
        var m = new Mesh { vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY] };
        // Three vertices allow indices 0 to 2, so 3 is the first one out of range. Below, two
        // indices do not make a whole triangle.
        Assert.Throws<ArgumentOutOfRangeException>(() => m.triangles = [0, 1, 3]);
        Assert.Throws<ArgumentException>(() => m.triangles = [0, 1]);
    }

    [Fact]
    public void Rotated_bounds_grow_to_hold_the_turned_box()
    {
        var b = new Bounds(Vector3.Zero, new Vector3(2f));
        // Row vectors apply the left matrix first: the box turns about its own centre and then
        // moves to x = 5. Turned by 45 degrees, its half diagonal of √2 lies along X, while the
        // half height stays 1.
        var m = Matrix4x4.CreateRotationY(MathF.PI / 4f) * Matrix4x4.CreateTranslation(5f, 0f, 0f);
        var w = b.Transform(m);
        Assert.Equal(new Vector3(5f, 0f, 0f), w.center);
        Assert.Equal(MathF.Sqrt(2f), w.extents.X, 4);
        Assert.Equal(1f, w.extents.Y, 4);
    }
}
