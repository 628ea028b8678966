/*
 * Checks that unmoving meshes sharing a material and an area are merged into one drawn mesh, and
 * that the merge is undone when a source changes. Scenery.Make builds the objects under a
 * StaticBatchRoot, and PrepareStaticBatches, called where a frame would be drawn, does the merging
 * and later notices changes. The hiddenByBatch flag decides who draws: while a batch is in use its
 * sources carry the flag, and with batching off the merged renderer carries it instead. Make and
 * the lookups use static engine calls, so they must run inside host.Run.
 */
using System.Numerics;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.Scene;
using Skirmish.TestKit;

namespace Skirmish.Engine.Tests.Rendering;

public sealed class StaticBatchTests
{
    // Scenery under one batch root: two stone boxes and a stone pillar near each other, a lone wood
    // box, a stone box on a body, a stone box destroyed before the first frame, and one far away.
    private sealed class Scenery
    {
        public GameObject Root = null!;
        public Material Stone = null!, Wood = null!;
        public MeshRenderer A = null!, B = null!, Pillar = null!, Lone = null!, OnBody = null!, FarOff = null!;
        public Mesh Box = null!;

        public static Scenery Make()
        {
            var s = new Scenery { Root = new GameObject("Scenery"), Stone = new Material(new Color(0.5f, 0.5f, 0.5f), "Stone"), Wood = new Material(new Color(0.4f, 0.3f, 0.2f), "Wood") };
            s.Root.transform.position = new Vector3(1f, 0f, 2f); // merged meshes live in the root's space
            s.Box = MeshGenerator.Box();
            // Position and rotation are set in world space after parenting, so the root's offset
            // does not shift the parts. The mesh defaults to the shared box and the parent to the
            // batch root.
            MeshRenderer Part(string name, Material m, Vector3 at, Vector3 scale, float yaw, Mesh? mesh = null, Transform? parent = null)
            {
                var go = new GameObject(name, parent ?? s.Root.transform);
                go.transform.position = at;
                go.transform.rotation = QuaternionMath.Euler(0f, yaw, 0f);
                go.transform.localScale = scale;
                go.AddComponent<MeshFilter>().sharedMesh = mesh ?? s.Box;
                var r = go.AddComponent<MeshRenderer>();
                r.sharedMaterial = m;
                return r;
            }
            s.A = Part("a", s.Stone, new Vector3(2f, 0.5f, 3f), Vector3.One, 0f);
            // Uneven scale and a yaw together make this the hard case for the merge: both its
            // vertices and its normals have to be transformed correctly.
            s.B = Part("b", s.Stone, new Vector3(5f, 1f, 4f), new Vector3(2f, 1f, 3f), 30f);
            s.Pillar = Part("pillar", s.Stone, new Vector3(8f, 2f, 6f), Vector3.One, 0f, MeshGenerator.Cylinder(0.5f, 4f, 8));
            s.Lone = Part("lone", s.Wood, new Vector3(3f, 0.5f, 8f), Vector3.One, 0f);
            var carrier = new GameObject("carrier", s.Root.transform);
            // The body sits on the parent, not on the mesh's own object, so the merge has to look
            // up the hierarchy to leave this part out.
            carrier.AddComponent<Rigidbody>();
            s.OnBody = Part("on body", s.Stone, new Vector3(4f, 0.5f, 5f), Vector3.One, 0f, parent: carrier.transform);
            // DestroyImmediate removes the object now, where Destroy would leave it in the scene
            // until the frame ends and it could still be merged.
            EngineObject.DestroyImmediate(Part("gone", s.Stone, new Vector3(6f, 0.5f, 5f), Vector3.One, 0f).gameObject);
            s.FarOff = Part("far off", s.Stone, new Vector3(200f, 0.5f, 200f), Vector3.One, 0f);
            // A second stone box close to the first gives the far area something to merge. One
            // alone would be left unbatched, as the lone wood box is.
            Part("far off too", s.Stone, new Vector3(201f, 0.5f, 200f), Vector3.One, 0f);
            s.Root.AddComponent<StaticBatchRoot>();
            return s;
        }

        /// <summary>
        /// Single also checks that the renderer belongs to exactly one batch; none or two would
        /// throw.
        /// </summary>
        public StaticBatch BatchOf(MeshRenderer r) => EngineObject.FindObjectsOfType<StaticBatch>().Single(b => b.Sources.Contains(r));
    }

    [Fact]
    public void Unmoving_meshes_merge_per_material_and_area_at_their_world_positions()
    {
        using var host = TestHosts.Create();
        host.Run(() =>
        {
            var s = Scenery.Make();
            Assert.Empty(host.Context.Rendering.StaticBatches); // nothing is merged until a frame is drawn
            host.Context.Rendering.PrepareStaticBatches();

            var batch = s.BatchOf(s.A);
            // Sorting by name fixes the order as a, b, pillar, so the test does not depend on the
            // order in which the batch collected its sources.
            Assert.Equal([s.A, s.B, s.Pillar], batch.Sources.OrderBy(r => r.name == "pillar" ? 2 : r.name == "b" ? 1 : 0));
            Assert.Equal(2, host.Context.Rendering.StaticBatches.Count); // this one and the far-off pair, in their own square
            Assert.True(s.A.hiddenByBatch && s.B.hiddenByBatch && s.Pillar.hiddenByBatch);
            Assert.False(s.Lone.hiddenByBatch, "a material used once has nothing to merge with");
            Assert.False(s.OnBody.hiddenByBatch, "a part on a body moves");
            Assert.DoesNotContain(s.OnBody, batch.Sources);

            // Every source vertex is in the merged mesh where the source drew it.
            var combined = batch.GetComponent<MeshFilter>()!.sharedMesh!;
            var drawnAt = batch.transform.localToWorldMatrix;
            // Merged vertices are stored in the root's space, so they go through the batch's own
            // matrix before they are compared in world space. A set is enough because the vertex
            // count is checked separately below.
            var merged = combined.vertices.Select(v => Round(Vector3.Transform(v, drawnAt))).ToHashSet();
            // Two boxes and one pillar. A larger count would mean that the body's box or the
            // destroyed one had slipped in.
            Assert.Equal(s.Box.vertexCount * 2 + s.Pillar.GetComponent<MeshFilter>()!.sharedMesh!.vertexCount, combined.vertexCount);
            foreach (var r in new[] { s.A, s.B, s.Pillar })
                foreach (var v in r.GetComponent<MeshFilter>()!.sharedMesh!.vertices)
                    Assert.Contains(Round(Vector3.Transform(v, r.transform.localToWorldMatrix)), merged);
            Assert.Same(s.Stone, batch.GetComponent<MeshRenderer>()!.sharedMaterial);
            // The merged renderer must not carry the flag itself, or neither it nor its sources
            // would draw.
            Assert.False(batch.GetComponent<MeshRenderer>()!.hiddenByBatch);

            // A scaled box keeps its faces' normals square to its faces.
            var top = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, s.B.transform.localToWorldMatrix));
            Assert.Contains(combined.normals, n => Vector3.Distance(n, top) < 1e-4f);
        });
    }

    /// <summary>
    /// The names must match the case labels in the switch below, since a name without a case would
    /// change nothing and leave the batch intact.
    /// </summary>
    public static TheoryData<string> Changes => new() { "moved", "destroyed", "disabled", "mesh changed", "material changed" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_source_that_changes_breaks_its_batch_and_the_rest_draw_one_by_one(string change)
    {
        using var host = TestHosts.Create();
        host.Run(() =>
        {
            var s = Scenery.Make();
            var world = host.Context.Rendering;
            world.PrepareStaticBatches();
            var batch = s.BatchOf(s.A);
            switch (change)
            {
                // A shift of 0.01 is already enough to break the batch.
                case "moved": s.B.transform.position += new Vector3(0f, 0.01f, 0f); break;
                case "destroyed": EngineObject.Destroy(s.B.gameObject); break;
                case "disabled": s.B.gameObject.SetActive(false); break;
                case "mesh changed": s.B.GetComponent<MeshFilter>()!.sharedMesh = MeshGenerator.Sphere(0.5f, 8, 6); break;
                case "material changed": s.B.sharedMaterial = s.Wood; break;
            }
        });
        // The other changes take effect at once, but the destroyed case needs this tick before the
        // batch can see its source gone.
        host.Tick(); // deferred destruction happens at the end of the frame
        host.Run(() =>
        {
            var world = host.Context.Rendering;
            var s = (A: EngineObject.FindObjectsOfType<MeshRenderer>().Single(r => r.name == "a"), Pillar: EngineObject.FindObjectsOfType<MeshRenderer>().Single(r => r.name == "pillar"));
            // Changes are noticed here, so the batch's state is checked after this second call.
            world.PrepareStaticBatches();
            // The broken batch may be inactive by now, and the default search would skip it.
            var batch = EngineObject.FindObjectsOfType<StaticBatch>(includeInactive: true).Single(b => b.Sources.Contains(s.A));
            Assert.False(batch.intact);
            Assert.False(s.A.hiddenByBatch);
            Assert.False(s.Pillar.hiddenByBatch);
            Assert.False(batch.GetComponent<MeshRenderer>()!.isActiveAndEnabled, "the merged mesh is never drawn again");
            // The far-off batch is untouched.
            Assert.Single(world.StaticBatches, b => b.intact);
        });
    }

    [Fact]
    public void With_batching_off_the_sources_draw_and_the_batch_does_not()
    {
        using var host = TestHosts.Create();
        host.Run(() =>
        {
            var s = Scenery.Make();
            var world = host.Context.Rendering;
            world.PrepareStaticBatches();
            var batchRenderer = s.BatchOf(s.A).GetComponent<MeshRenderer>()!;
            // Setting the property swaps the flags at once, with no further call to
            // PrepareStaticBatches. The merged mesh is kept, so turning it back on restores the
            // earlier state.
            world.StaticBatching = false;
            Assert.False(s.A.hiddenByBatch);
            Assert.True(batchRenderer.hiddenByBatch);
            world.StaticBatching = true;
            Assert.True(s.A.hiddenByBatch);
            Assert.False(batchRenderer.hiddenByBatch);
        });
    }

    /// <summary>
    /// The same point reached through two different matrices can differ in its last bits. Rounding
    /// to three decimals lets the two match in a hash set.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));
}
