/*
 * Checks that LevelMeshes puts the mesh for the current quality level into its object's
 * MeshFilter, both when its list is assigned and on each later level change. While the object is
 * inactive the filter keeps its mesh, and activating it again catches up with the level set
 * meanwhile.
 */
using Skirmish.Engine.Rendering;
using Skirmish.Engine.Scene;
using Skirmish.TestKit;

namespace Skirmish.Engine.Tests.Rendering;

public sealed class LevelMeshesTests
{
    [Fact]
    public void The_filter_draws_the_current_levels_mesh_and_follows_a_change_while_enabled()
    {
        using var host = TestHosts.Create();
        host.Run(() =>
        {
            Mesh low = MeshGenerator.Cylinder(0.3f, 1f, 6), high = MeshGenerator.Cylinder(0.3f, 1f, 20);
            var quality = host.Context.Rendering.Quality;
            quality.Set(0);
            var go = new GameObject("barrel");
            var filter = go.AddComponent<MeshFilter>();
            // Starts on the wrong mesh for level 0, so the first check passes only if assigning
            // the list swaps it.
            filter.sharedMesh = high;
            go.AddComponent<LevelMeshes>().meshes = [low, high];
            Assert.Same(low, filter.sharedMesh);
            quality.Set(2); // past the list: the last mesh
            Assert.Same(high, filter.sharedMesh);
            quality.Set(0);
            Assert.Same(low, filter.sharedMesh);

            go.SetActive(false);
            quality.Set(1);
            Assert.Same(low, filter.sharedMesh); // no longer listening
            go.SetActive(true);
            Assert.Same(high, filter.sharedMesh);
        });
    }
}
