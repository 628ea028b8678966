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

    [Fact]
    public void A_figure_behind_drawn_scenery_is_hidden_until_any_corner_of_its_box_is_in_sight()
    {
        using var host = TestHosts.Create("physics");
        var q = QualityState.Levels[^1];
        host.Run(() =>
        {
            var f = Figure.Make();
            // A 4 m wide wall 5 m ahead of the camera, drawn and solid.
            var wall = new GameObject("wall");
            wall.transform.position = new Vector3(0f, 0f, 5f);
            wall.AddComponent<BoxCollider>().size = new Vector3(4f, 4f, 0.2f);
            wall.AddComponent<MeshFilter>().sharedMesh = MeshGenerator.Box();
            var look = wall.AddComponent<MeshRenderer>();
            var physics = host.Context.Physics;
            bool Between(Vector3 a, Vector3 b) => physics.LineBlocked(a, b, LodGroup.IsScenery);
            LodChoice At(float x, float z)
            {
                f.Root.transform.position = new Vector3(x, 0f, z);
                return f.Group.Choose(f.Camera.frustum, Vector3.Zero, q, 0f, Between);
            }

            Assert.Equal(LodChoice.Culled, At(0f, 10f));
            Assert.Equal((false, false, false), f.Drawn);
            // The box's centre is still behind the wall's edge, one corner is not: drawn.
            Assert.Equal(LodChoice.Near, At(3.5f, 10f));
            Assert.Equal(LodChoice.Culled, At(2.5f, 10f));
            // Too near to be worth the test: drawn whatever stands in between.
            f.Root.transform.position = new Vector3(0f, 0f, 6.5f);
            Assert.Equal(LodChoice.Near, f.Group.Choose(f.Camera.frustum, new Vector3(0f, 0f, 4f), q, 0f, Between));

            // What does not count as scenery: an invisible wall, a trigger, a body.
            look.enabled = false;
            Assert.Equal(LodChoice.Near, At(0f, 10f));
            look.enabled = true;
            wall.GetComponent<BoxCollider>()!.isTrigger = true;
            Assert.Equal(LodChoice.Near, At(0f, 10f));
            wall.GetComponent<BoxCollider>()!.isTrigger = false;
            wall.AddComponent<Rigidbody>().isKinematic = true;
            Assert.Equal(LodChoice.Near, At(0f, 10f));
        });
    }
}
