using System.Numerics;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.Scene;
using Skirmish.TestKit;

namespace Skirmish.Engine.Tests.Rendering;

public sealed class LodGroupTests
{
    // A root with one near, one far and one shared part, and a camera at the origin looking along +Z.
    private sealed class Figure
    {
        public GameObject Root = null!;
        public LodGroup Group = null!;
        public MeshRenderer Near = null!, Far = null!, Shared = null!;
        public Camera Camera = null!;

        public static Figure Make()
        {
            var f = new Figure { Root = new GameObject("figure") };
            MeshRenderer Part(string name)
            {
                var go = new GameObject(name, f.Root.transform);
                go.AddComponent<MeshFilter>().sharedMesh = MeshGenerator.Box();
                return go.AddComponent<MeshRenderer>();
            }
            f.Near = Part("near"); f.Far = Part("far"); f.Shared = Part("shared");
            f.Group = f.Root.AddComponent<LodGroup>();
            f.Group.localBounds = new Bounds(Vector3.Zero, new Vector3(2f));
            f.Group.near = [f.Near];
            f.Group.shared = [f.Shared];
            f.Group.far = [f.Far];
            f.Camera = new GameObject("cam").AddComponent<Camera>();
            return f;
        }

        public (bool Near, bool Far, bool Shared) Drawn => (!Near.hiddenByGroup, !Far.hiddenByGroup, !Shared.hiddenByGroup);
    }

    [Theory]
    [InlineData("Low")]
    [InlineData("Medium")]
    [InlineData("High")]
    public void The_far_parts_replace_the_near_ones_past_the_levels_distance(string name)
    {
        using var host = TestHosts.Create();
        var q = QualityState.Levels.Single(l => l.Name == name);
        host.Run(() =>
        {
            var f = Figure.Make();
            Assert.Equal((true, false, true), f.Drawn); // before any view chooses
            // The distance counts from the root box's surface, which is 1 m nearer than its centre.
            foreach (var (gap, expected) in new[] { (q.LodDistance - 0.5f, LodChoice.Near), (q.LodDistance + 0.5f, LodChoice.Far), (q.LodDistance - 0.5f, LodChoice.Near) })
            {
                f.Root.transform.position = new Vector3(0f, 0f, gap + 1f);
                Assert.Equal(expected, f.Group.Choose(f.Camera.frustum, Vector3.Zero, q));
                Assert.Equal(expected == LodChoice.Near ? (true, false, true) : (false, true, true), f.Drawn);
            }
        });
    }

    [Fact]
    public void A_root_out_of_view_hides_every_part_and_a_disabled_group_leaves_the_near_figure()
    {
        using var host = TestHosts.Create();
        var q = QualityState.Levels[^1];
        host.Run(() =>
        {
            var f = Figure.Make();
            f.Root.transform.position = new Vector3(0f, 0f, -10f); // behind the camera
            // Only the root box is out of view here: the parts are tested no further.
            f.Near.transform.localPosition = new Vector3(0f, 0f, 20f);
            Assert.Equal(LodChoice.Culled, f.Group.Choose(f.Camera.frustum, Vector3.Zero, q));
            Assert.Equal((false, false, false), f.Drawn);

            f.Root.transform.position = new Vector3(0f, 0f, q.DrawDistance + 5f); // in view, past the draw distance
            Assert.Equal(LodChoice.Culled, f.Group.Choose(f.Camera.frustum, Vector3.Zero, q));
            Assert.Equal((false, false, false), f.Drawn);

            f.Root.transform.position = new Vector3(0f, 0f, 5f);
            host.Context.Rendering.ChooseLods(f.Camera.frustum, Vector3.Zero, q);
            Assert.Equal((true, false, true), f.Drawn);

            f.Root.transform.position = new Vector3(0f, 0f, -10f);
            host.Context.Rendering.ChooseLods(f.Camera.frustum, Vector3.Zero, q);
            f.Group.enabled = false;
            Assert.Equal((true, false, true), f.Drawn);
            Assert.DoesNotContain(f.Group, host.Context.Rendering.LodGroups.ToArray());
        });
    }
}
