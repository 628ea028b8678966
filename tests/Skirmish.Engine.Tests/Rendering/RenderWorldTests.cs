/*
 * Checks the list of things to draw that a context's Rendering keeps, along with renderer bounds,
 * scene lighting, skinned meshes and screenshot requests. Objects are created and changed inside
 * host.Run, where the static engine calls have a context, and the results are often read from the
 * context afterwards. Enabling and disabling show up in the lists at once, while destruction needs
 * a Tick to take effect.
 */
using Skirmish.Engine.Physics;
using System.Numerics;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.Scene;
using Skirmish.TestKit;

namespace Skirmish.Engine.Tests.Rendering;

public sealed class RenderWorldTests
{
    [Fact]
    public void Renderers_and_lights_are_listed_only_while_enabled_and_active()
    {
        using var host = TestHosts.Create();
        var world = host.Context.Rendering;
        GameObject a = null!, b = null!;
        MeshRenderer ra = null!;
        host.Run(() =>
        {
            a = new GameObject("a");
            a.AddComponent<MeshFilter>().sharedMesh = MeshGenerator.Box();
            ra = a.AddComponent<MeshRenderer>();
            b = new GameObject("b");
            // This renderer has no MeshFilter and still counts as one of the two listed below, so
            // being listed does not depend on having a mesh.
            b.AddComponent<MeshRenderer>();
            b.AddComponent<Light>();
        });
        Assert.Equal(2, world.Renderers.Length);
        Assert.Equal(1, world.Lights.Length);

        host.Run(() => ra.enabled = false);
        Assert.Equal(1, world.Renderers.Length);
        // Deactivating b takes its renderer and its light out together, although neither component
        // was disabled itself.
        host.Run(() => { ra.enabled = true; b.SetActive(false); });
        Assert.Equal([ra], world.Renderers.ToArray());
        Assert.Equal(0, world.Lights.Length);

        host.Run(() => Component.Destroy(a));
        // Destroy is deferred to the end of the frame, so the list is read after a tick.
        host.Tick();
        Assert.Equal(0, world.Renderers.Length);
    }

    [Fact]
    public void Renderer_bounds_follow_the_object()
    {
        using var host = TestHosts.Create();
        host.Run(() =>
        {
            var go = new GameObject("box");
            go.AddComponent<MeshFilter>().sharedMesh = MeshGenerator.Box(new Vector3(2, 2, 2));
            var r = go.AddComponent<MeshRenderer>();
            go.transform.position = new Vector3(10, 0, 0);
            go.transform.localScale = new Vector3(3, 1, 1);
            // The size is the mesh size times the scale on each axis: 2 x 3 = 6 on X, and 2 on the
            // others.
            Assert.Equal(new Bounds(new Vector3(10, 0, 0), new Vector3(6, 2, 2)), r.bounds);
        });
    }

    [Fact]
    public void Loading_a_scene_restores_default_lighting()
    {
        using var host = TestHosts.Create();
        host.Context.Scenes.Register("night", () => RenderSettings.sky = SkyStyle.Night);
        // This scene sets no lighting at all, so the Day sky seen after loading it has to come
        // from the load and not from the scene.
        host.Context.Scenes.Register("plain", () => { });
        host.Context.Scenes.LoadNow("night");
        Assert.Equal(SkyStyle.Night, host.Context.Rendering.Lighting.sky);
        host.Context.Scenes.LoadNow("plain");
        Assert.Equal(SkyStyle.Day, host.Context.Rendering.Lighting.sky);
    }

    [Fact]
    public void A_skinned_mesh_follows_its_bones()
    {
        using var host = TestHosts.Create();
        host.Run(() =>
        {
            var root = new GameObject("rig");
            var bone = new GameObject("arm", root.transform);
            var skin = root.AddComponent<SkinnedMeshRenderer>();
            skin.sharedMesh = MeshGenerator.Box();
            skin.bones = [bone.transform];
            skin.bindposes = [Matrix4x4.Identity];
            // A new array is filled with zeros, so every vertex follows bone 0, the single bone.
            // With an identity bind pose the bone's matrix then moves the vertices directly.
            skin.boneIndices = new int[skin.sharedMesh.vertexCount];

            bone.transform.localPosition = new Vector3(0, 2, 0);
            bone.transform.localRotation = QuaternionMath.Euler(0, 90, 0);
            // The bone is posed first because Bake computes the drawn mesh from the bones as they
            // stand at the call.
            skin.Bake();
            var posed = skin.DrawnMesh!;
            // The posed vertices go into a separate mesh, since writing them to the shared one
            // would deform whatever else uses it.
            Assert.NotSame(skin.sharedMesh, posed);
            Assert.Equal(new Vector3(0, 2, 0), posed.bounds.center);
            // The +X face turned by a 90° yaw now faces -Z in the left-handed world.
            int i = Array.FindIndex(skin.sharedMesh.normals, n => n == Vector3.UnitX);
            // Posing keeps the vertex order, so an index found in the source mesh picks the same
            // vertex here. The small tolerance absorbs rounding in the rotation.
            Assert.True(Vector3.Distance(-Vector3.UnitZ, posed.normals[i]) < 1e-4f);
        });
    }

    [Theory]
    [InlineData("SceenGrab01.png", true)]
    [InlineData("../outside.png", false)]
    [InlineData("/tmp/abs.png", false)]
    [InlineData("shot.exe", false)]
    [InlineData("", false)]
    public void Screenshots_are_only_taken_to_plain_png_names(string name, bool accepted)
    {
        using var host = TestHosts.Create();
        host.Run(() => ScreenCapture.CaptureScreenshot(name));
        // A refused name raises no exception; it is just missing from the pending list. The cases
        // refuse a parent folder, an absolute path, another extension and an empty name.
        Assert.Equal(accepted, host.Context.Rendering.PendingScreenshots.Contains(name));
    }
}
