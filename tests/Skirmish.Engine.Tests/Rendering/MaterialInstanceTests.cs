using System.Numerics;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.Scene;
using Skirmish.TestKit;

namespace Skirmish.Engine.Tests.Rendering;

public sealed class MaterialInstanceTests
{
    // One content material and mesh, as a template would share them between every copy in every context.
    private static readonly Material Paint = new Material(Color.red, "Paint").Seal();
    private static readonly Mesh Crate = MeshGenerator.Box().Seal();

    private static (MeshRenderer Renderer, MeshFilter Filter) Build(Skirmish.Engine.Hosting.HeadlessHost host) => host.Run(() =>
    {
        var go = new GameObject("crate");
        var filter = go.AddComponent<MeshFilter>();
        filter.sharedMesh = Crate;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = Paint;
        return (renderer, filter);
    });

    [Fact]
    public void Changing_a_renderers_material_or_mesh_changes_its_own_copy_only()
    {
        using var first = TestHosts.Create();
        using var second = TestHosts.Create();
        var (a, filterA) = Build(first);
        var (b, filterB) = Build(first);
        var (c, _) = Build(second);
        // Vector3 is a value type, so this keeps the corner as it was before filterA's vertices
        // are written.
        var box = Crate.vertices[0];

        // Reading material makes the copy and the colour lands on it; Paint must stay red.
        a.material!.color = Color.blue;
        filterA.mesh!.vertices[0] = new Vector3(9f, 9f, 9f);

        Assert.Equal("Paint (Instance)", a.material.name);
        Assert.Same(a.material, a.material); // copied once, then kept
        Assert.Same(a.material, a.sharedMaterial); // and drawn
        Assert.Equal(Color.blue, a.sharedMaterial!.color);
        Assert.Equal("Box (Instance)", filterA.sharedMesh!.name);
        Assert.Equal(new Vector3(9f, 9f, 9f), filterA.sharedMesh.vertices[0]);

        Assert.Equal(Color.red, Paint.color);
        Assert.Same(Paint, b.sharedMaterial);
        Assert.Same(Paint, c.sharedMaterial);
        Assert.Equal(box, Crate.vertices[0]);
        Assert.Same(Crate, filterB.sharedMesh);
    }

    [Fact]
    public void Assigning_a_material_shares_it_until_the_next_change_and_none_stays_none()
    {
        using var host = TestHosts.Create();
        var (r, filter) = Build(host);
        var given = new Material(Color.green, "Given");
        r.material = given;
        Assert.Same(given, r.sharedMaterial);
        // The setter stored given itself, so this read makes the first copy and given stays green.
        r.material!.color = Color.white;
        Assert.Equal(Color.green, given.color);
        Assert.Equal("Given (Instance)", r.sharedMaterial!.name);

        // With nothing to copy, the getters must return null and not make an empty instance.
        r.sharedMaterial = null;
        filter.sharedMesh = null;
        Assert.Null(r.material);
        Assert.Null(filter.mesh);
    }

    [Fact]
    public void Sealed_content_refuses_every_change_and_its_copies_take_them()
    {
        Assert.Throws<InvalidOperationException>(() => Paint.color = Color.blue);
        Assert.Throws<InvalidOperationException>(() => Paint.emission = Color.white);
        Assert.Throws<InvalidOperationException>(() => Paint.mainTexture = null);
        Assert.Throws<InvalidOperationException>(() => Crate.vertices = []);
        Assert.Throws<InvalidOperationException>(() => Crate.triangles = []);
        Assert.Throws<InvalidOperationException>(Crate.MarkChanged);
        Assert.Throws<InvalidOperationException>(Crate.RecalculateNormals);
        Assert.Equal(Color.red, Paint.color);

        var paint = Paint.Clone();
        paint.color = Color.blue;
        var crate = Crate.Clone();
        crate.vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY];
        Assert.False(paint.IsSealed || crate.IsSealed);
        Assert.Equal(Color.blue, paint.color);
        Assert.Equal(3, crate.vertexCount);
    }
}
