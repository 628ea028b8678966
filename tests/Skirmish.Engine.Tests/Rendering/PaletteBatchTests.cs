/*
 * Checks that renderers with the same material and layer are merged into one PaletteBatch, whose
 * palette holds one matrix per part. The path is the same throughout: build objects with a
 * PaletteBatchRoot, call PreparePaletteBatches to merge them, call WritePalette to refresh the
 * matrices, then compare merged vertices with what each part would draw alone. A merged part has
 * hiddenByPalette set so that it is not drawn twice. The tests cover moving, hiding and changing
 * parts, and pooled props that share a batch across separate roots.
 */
using System.Numerics;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.Scene;
using Skirmish.TestKit;

namespace Skirmish.Engine.Tests.Rendering;

public sealed class PaletteBatchTests
{
    // A figure: three stone parts (one on a joint under another, turned and scaled) and two wood ones.
    private sealed class Figure
    {
        public GameObject Root = null!;
        public Material Stone = null!, Wood = null!;
        public MeshRenderer Torso = null!, Arm = null!, Hand = null!, Stick = null!, Plank = null!;

        public static Figure Make(Vector3 at)
        {
            var f = new Figure { Root = new GameObject("Figure"), Stone = new Material(new Color(0.5f, 0.5f, 0.5f), "Stone"), Wood = new Material(new Color(0.4f, 0.3f, 0.2f), "Wood") };
            f.Root.transform.position = at;
            f.Torso = Part("torso", f.Stone, f.Root.transform, new Vector3(0f, 1f, 0f), Vector3.One, 0f, MeshGenerator.Box());
            f.Arm = Part("arm", f.Stone, f.Torso.transform, new Vector3(0.6f, 0.2f, 0f), new Vector3(0.3f, 1f, 0.3f), 40f, MeshGenerator.Cylinder(0.5f, 1f, 8));
            f.Hand = Part("hand", f.Stone, f.Arm.transform, new Vector3(0f, -0.6f, 0f), new Vector3(2f, 0.3f, 2f), -15f, MeshGenerator.Sphere(0.3f, 8, 6));
            // The stick is wood but hangs on the stone hand, so its world matrix runs through
            // parts of the other batch.
            f.Stick = Part("stick", f.Wood, f.Hand.transform, new Vector3(0f, -0.2f, 0.3f), Vector3.One, 0f, MeshGenerator.Box(new Vector3(0.05f, 0.05f, 0.8f)));
            f.Plank = Part("plank", f.Wood, f.Root.transform, new Vector3(0f, 0.2f, -0.4f), Vector3.One, 10f, MeshGenerator.Box(new Vector3(0.6f, 0.05f, 0.2f)));
            f.Root.AddComponent<PaletteBatchRoot>();
            return f;
        }

        /// <summary>
        /// Also builds the pooled props further down. The fixed tilts of 10 and 5 degrees keep a
        /// part with no yaw from being aligned to the axes, where a wrong rotation could go
        /// unnoticed.
        /// </summary>
        public static MeshRenderer Part(string name, Material m, Transform parent, Vector3 local, Vector3 scale, float yaw, Mesh mesh)
        {
            var go = new GameObject(name, parent);
            go.transform.localPosition = local;
            go.transform.localRotation = QuaternionMath.Euler(10f, yaw, 5f);
            go.transform.localScale = scale;
            go.AddComponent<MeshFilter>().sharedMesh = mesh;
            var r = go.AddComponent<MeshRenderer>();
            r.sharedMaterial = m;
            return r;
        }
    }

    /// <summary>
    /// Single throws when the renderer is in no batch or in more than one, so each lookup also
    /// checks that it was merged exactly once.
    /// </summary>
    private static PaletteBatch BatchOf(RenderWorld world, MeshRenderer r) => world.PaletteBatches.Single(b => b.Members.ToArray().Contains(r));

    // Every merged vertex of every drawn part lands where the part's own mesh at its own world matrix puts it.
    private static void AssertDrawnInPlace(PaletteBatch batch, params MeshRenderer[] drawn)
    {
        // The positions come from the palette as last written, so call WritePalette after a move
        // and before this check.
        var members = batch.Members.ToArray();
        int checkedParts = 0;
        for (int p = 0; p < members.Length; p++)
        {
            var r = members[p];
            var own = r.DrawnMesh!.vertices;
            // Finds where part p begins in the merged mesh. The loop below relies on a part's
            // vertices lying together in their own order, so that own vertex k is merged vertex
            // first + k.
            int first = Array.FindIndex(Enumerable.Range(0, batch.mesh.vertexCount).ToArray(), i => batch.PartOf(i) == p);
            for (int k = 0; k < own.Length; k++)
            {
                // A part that is not drawn has a zeroed palette entry, which pulls its vertices to
                // the origin. Its triangles then have no area and leave nothing on screen.
                var expected = drawn.Contains(r) ? Vector3.Transform(own[k], r.transform.localToWorldMatrix) : Vector3.Zero;
                Assert.True(Vector3.Distance(expected, batch.WorldVertex(first + k)) < 1e-4f, $"{r.name} vertex {k}: {batch.WorldVertex(first + k)} instead of {expected}");
            }
            checkedParts++;
        }
        Assert.Equal(members.Length, checkedParts);
    }

    [Fact]
    public void A_figures_parts_of_one_material_draw_in_one_batch_each_at_its_own_world_matrix_and_follow_it()
    {
        using var host = TestHosts.Create();
        host.Run(() =>
        {
            var f = Figure.Make(new Vector3(3f, 0f, -2f));
            var world = host.Context.Rendering;
            // A value here overrides the quality level's own setting; null, set near the end,
            // gives the choice back to the level.
            world.PaletteBatching = true;
            Assert.Empty(world.PaletteBatches); // nothing is merged until a frame is drawn
            world.PreparePaletteBatches();

            Assert.Equal(2, world.PaletteBatches.Count);
            var stone = BatchOf(world, f.Torso);
            var wood = BatchOf(world, f.Stick);
            Assert.Equal([f.Torso, f.Arm, f.Hand], stone.Members.ToArray());
            // The order inside the wood batch is left open: false sorts before true, so the stick
            // comes first whichever way the batch holds them.
            Assert.Equal([f.Stick, f.Plank], wood.Members.ToArray().OrderBy(r => r.name == "plank"));
            Assert.Same(f.Stone, stone.material);
            Assert.Same(f.Wood, wood.material);
            Assert.All(new[] { f.Torso, f.Arm, f.Hand, f.Stick, f.Plank }, r => Assert.True(r.hiddenByPalette));

            // The result counts the parts drawn, and box comes out in world space around them.
            Assert.Equal(3, stone.WritePalette(null, null, out var box));
            AssertDrawnInPlace(stone, f.Torso, f.Arm, f.Hand);
            Assert.True(box.Contains(f.Hand.bounds.center) && box.Contains(f.Torso.bounds.center));

            // The arm swings and the figure walks on: the arm and what hangs on it move, the next palette follows.
            f.Arm.transform.localRotation = QuaternionMath.Euler(-70f, 0f, 20f);
            // The root carries both batches along, so both palettes have to be written again.
            f.Root.transform.position += new Vector3(1f, 0f, 4f);
            stone.WritePalette(null, null, out _);
            wood.WritePalette(null, null, out _);
            AssertDrawnInPlace(stone, f.Torso, f.Arm, f.Hand);
            AssertDrawnInPlace(wood, f.Stick, f.Plank);
            Assert.True(stone.Check(), "moving is what a palette batch is for; it does not break it");

            // The switch acts on hiddenByPalette at once, without another prepare call; otherwise
            // the parts would go missing until the next one.
            world.PaletteBatching = false;
            Assert.False(f.Torso.hiddenByPalette, "with palette batching off, the parts draw themselves");
            world.PaletteBatching = null;
            for (int level = 0; level < QualityState.Levels.Count; level++)
            {
                world.Quality.Try(level);
                Assert.Equal(QualityState.Levels[level].PaletteBatching, f.Torso.hiddenByPalette);
            }
        });
    }

    /// <summary>
    /// Three of these names are handled by the switch in the test. The far level case sets up a
    /// LodGroup before the merge, and the culled case passes a visibility filter to WritePalette.
    /// </summary>
    public static TheoryData<string> Hidings => new() { "disabled", "inactive", "destroyed", "far level", "culled" };

    [Theory]
    [MemberData(nameof(Hidings))]
    public void A_part_hidden_culled_or_destroyed_is_not_drawn_while_the_others_are(string how)
    {
        using var host = TestHosts.Create();
        host.Run(() =>
        {
            var f = Figure.Make(Vector3.Zero);
            if (how == "far level")
            {
                var group = f.Root.AddComponent<LodGroup>();
                group.near = [f.Torso, f.Arm];
                group.far = [f.Hand];
            }
            host.Context.Rendering.PreparePaletteBatches();
            switch (how)
            {
                case "disabled": f.Hand.enabled = false; break; // the own figure is hidden so while scoped
                case "inactive": f.Hand.gameObject.SetActive(false); break;
                case "destroyed": EngineObject.Destroy(f.Hand); break;
            }
        });
        host.Tick(); // deferred destruction happens at the end of the frame
        host.Run(() =>
        {
            var world = host.Context.Rendering;
            world.PreparePaletteBatches();
            // The figure was local to the first Run, so its parts are found again by name.
            var torso = EngineObject.FindObjectsOfType<MeshRenderer>().Single(r => r.name == "torso");
            var arm = EngineObject.FindObjectsOfType<MeshRenderer>().Single(r => r.name == "arm");
            var batch = BatchOf(world, torso);
            Assert.True(batch.intact);
            if (how == "far level") Assert.Equal([torso, arm], batch.Members.ToArray()); // the far part is in a batch of its own level
            // Null when the hand is not in the torso's batch, as in the far level case; the checks
            // that need it are then skipped.
            var hand = batch.Members.ToArray().SingleOrDefault(r => r.name == "hand");
            // Stands in for a camera that sees everything except the hand: it refuses a box only
            // if that box contains the hand's centre.
            Func<Bounds, bool>? visible = how == "culled" && hand is not null ? b => !b.Contains(hand.bounds.center) : null;
            Assert.Equal(2, batch.WritePalette(null, visible, out _));
            AssertDrawnInPlace(batch, torso, arm);
            // Palette and Members share their indices. A hidden member keeps its slot with a
            // zeroed entry, so the other parts' slots do not shift.
            if (hand is not null) Assert.Equal(default, batch.Palette[Array.IndexOf(batch.Members.ToArray(), hand)]);
        });
    }

    public static TheoryData<string> Changes => new() { "mesh changed", "mesh edited", "material changed", "layer changed" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_part_that_changes_its_look_breaks_its_batch_and_the_figure_is_merged_again(string change)
    {
        using var host = TestHosts.Create();
        host.Run(() =>
        {
            var f = Figure.Make(Vector3.Zero);
            var world = host.Context.Rendering;
            world.PaletteBatching = true;
            world.PreparePaletteBatches();
            var old = BatchOf(world, f.Torso);
            switch (change)
            {
                case "mesh changed": f.Arm.GetComponent<MeshFilter>()!.sharedMesh = MeshGenerator.Box(); break;
                // The filter still holds the same mesh object after an edit in place, so comparing
                // references would not find this change; MarkChanged reports it.
                case "mesh edited": f.Arm.DrawnMesh!.MarkChanged(); break;
                // Moves the arm to the other group: torso and hand stay stone, while arm, stick
                // and plank are wood.
                case "material changed": f.Arm.sharedMaterial = f.Wood; break;
                case "layer changed": f.Arm.gameObject.layer = 5; break;
            }
            // A failed check releases the parts before any new merge, so the figure does not
            // vanish in between.
            Assert.False(old.Check());
            Assert.False(f.Torso.hiddenByPalette, "a broken batch leaves its parts to draw themselves");

            world.PreparePaletteBatches();
            Assert.DoesNotContain(old, world.PaletteBatches);
            foreach (var b in world.PaletteBatches)
            {
                Assert.All(b.Members.ToArray(), r => Assert.Same(b.material, r.sharedMaterial)); // materials are never mixed
                Assert.All(b.Members.ToArray(), r => Assert.Equal(b.layer, r.gameObject.layer));
                b.WritePalette(null, null, out _);
                AssertDrawnInPlace(b, b.Members.ToArray());
            }
            // In each case the hand still matches the torso's material and layer, so the torso has
            // company and is merged again.
            Assert.True(f.Torso.hiddenByPalette);
        });
    }

    [Fact]
    public void Pooled_objects_of_one_material_share_a_batch_as_they_come_and_leave_it_when_destroyed()
    {
        using var host = TestHosts.Create();
        var crate = new Material(new Color(0.5f, 0.35f, 0.2f), "Crate");
        var barrel = new Material(new Color(0.7f, 0.1f, 0.1f), "Barrel");
        var box = MeshGenerator.Box(0.9f);
        // Each prop is a root of its own, so a batch of several crates shows that pooled roots are
        // merged across objects.
        MeshRenderer Spawn(Material m, Vector3 at)
        {
            var root = new GameObject("Prop");
            root.transform.position = at;
            root.AddComponent<Rigidbody>();
            var r = Figure.Part("Mesh", m, root.transform, new Vector3(0f, 0.45f, 0f), Vector3.One, 0f, box);
            root.AddComponent<PaletteBatchRoot>().pooled = true;
            return r;
        }
        var crates = new List<MeshRenderer>();
        host.Run(() =>
        {
            host.Context.Rendering.PaletteBatching = true;
            crates.Add(Spawn(crate, new Vector3(0f, 0f, 0f)));
            Spawn(barrel, new Vector3(5f, 0f, 0f));
            host.Context.Rendering.PreparePaletteBatches();
            Assert.Empty(host.Context.Rendering.PaletteBatches); // one of a kind draws by itself
            Assert.False(crates[0].hiddenByPalette);
        });
        // More crates come one frame at a time; they all end in one batch, each at its own place.
        for (int i = 1; i <= PaletteBatch.MaxMembers; i++)
        {
            int k = i;
            host.Run(() =>
            {
                // With the first crate this makes MaxMembers + 1 in the end, one more than a batch
                // holds. Crate k stands at x = 2k, so swapped matrices would show as misplaced
                // vertices.
                crates.Add(Spawn(crate, new Vector3(k * 2f, 0f, 3f)));
                host.Context.Rendering.PreparePaletteBatches();
            });
        }
        host.Run(() =>
        {
            var world = host.Context.Rendering;
            // Single also shows that neither the lone barrel nor the crate left over got a batch.
            Assert.Equal(PaletteBatch.MaxMembers, world.PaletteBatches.Single().Members.Length);
            var full = world.PaletteBatches.Single();
            Assert.All(full.Members.ToArray(), r => Assert.Same(crate, r.sharedMaterial));
            Assert.Equal(1, crates.Count(r => !r.hiddenByPalette)); // the one over the limit waits for company
            full.WritePalette(null, null, out _);
            AssertDrawnInPlace(full, full.Members.ToArray());
            // The renderer sits on a child, so its parent is destroyed to take the whole prop
            // away. The objects go at the end of the frame, hence the Tick before the next check.
            foreach (var r in full.Members) EngineObject.Destroy(r.transform.parent!.gameObject);
        });
        host.Tick();
        host.Run(() =>
        {
            // One crate and one barrel are left, and neither has a partner of its material, so no
            // batch may remain.
            host.Context.Rendering.PreparePaletteBatches();
            Assert.Empty(host.Context.Rendering.PaletteBatches);
        });
    }
}
