/*
 * Checks ray casts, sphere casts and sphere overlaps against small scenes whose hit distances can
 * be worked out by hand. Corridor lines up walls that differ in layer and trigger flag, so
 * changing the mask or trigger option changes which wall is hit first. The remaining tests build
 * their own scenes for child colliders, overlap limits and a sloped mesh. Each test has its own
 * host and runs its queries inside host.Run.
 */
using System.Numerics;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Scene;
using PhysicsApi = Skirmish.Engine.Physics.Physics;

namespace Skirmish.Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>Along +Z: a trigger at z=5, a wall on the "Ignore Raycast" layer at z=10, a wall on layer 8 at z=15, a wall at z=20.</summary>
    private static Skirmish.Engine.Hosting.HeadlessHost Corridor()
    {
        var host = PhysicsScene.Host();
        host.Run(() =>
        {
            Wall("Trigger", 5f, 0).GetComponent<BoxCollider>()!.isTrigger = true;
            Wall("Ignored", 10f, 2);
            Wall("Layer8", 15f, 8);
            Wall("Back", 20f, 0);
        });
        return host;

        // Walls are one unit thick, so a ray from the origin meets the near face half a unit
        // before z: the wall at 5 is hit at 4.5.
        static GameObject Wall(string name, float z, int layer)
        {
            var go = new GameObject(name) { layer = layer };
            go.transform.position = new Vector3(0f, 0f, z);
            go.AddComponent<BoxCollider>().size = new Vector3(4f, 4f, 1f);
            return go;
        }
    }

    /// <summary>
    /// Each row removes what stood in front in another: ignoring triggers uncovers the walls
    /// behind, the default mask skips layer 2 while AllLayers includes it, and clearing bit 8 as
    /// well leaves only the back wall.
    /// </summary>
    [Theory]
    [InlineData(PhysicsApi.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, "Trigger", 4.5f)]
    [InlineData(PhysicsApi.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, "Layer8", 14.5f)]
    [InlineData(PhysicsApi.AllLayers, QueryTriggerInteraction.Ignore, "Ignored", 9.5f)]
    [InlineData(~(1 << 8) & PhysicsApi.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, "Back", 19.5f)]
    public void Ray_and_sphere_casts_respect_the_mask_and_the_trigger_choice(int mask, QueryTriggerInteraction triggers, string expected, float distance)
    {
        using var host = Corridor();
        host.Run(() =>
        {
            Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f, mask, triggers));
            Assert.Equal(expected, hit.collider.name);
            Assert.Equal(distance, hit.distance, 2);
            Assert.Equal(-1f, hit.normal.Z, 2);

            Assert.True(PhysicsApi.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out var sweep, 100f, mask, triggers));
            Assert.Equal(expected, sweep.collider.name);
            // A sweep's distance is how far the sphere's centre travels, so it stops one radius
            // early: 4.5 becomes 4. The contact point still lies on the wall's face, at 4.5.
            Assert.Equal(distance - 0.5f, sweep.distance, 1);
            Assert.Equal(distance, sweep.point.Z, 1);
        });
    }

    [Fact]
    public void Ray_cast_all_reports_each_collider_once_nearest_first_within_range()
    {
        using var host = Corridor();
        host.Run(() =>
        {
            // A range of 16 reaches the faces at 4.5 and 14.5 but not the one at 19.5. The wall at
            // z=10 is left out by the default mask, not by distance.
            var hits = PhysicsApi.RaycastAll(Vector3.Zero, Vector3.UnitZ, 16f);
            Assert.Equal(["Trigger", "Layer8"], hits.Select(h => h.collider.name));
            // Three colliders are in reach but the buffer holds one, so the return value is the
            // number written, not the number available.
            var buffer = new RaycastHit[1];
            Assert.Equal(1, PhysicsApi.RaycastNonAlloc(new Ray(Vector3.Zero, Vector3.UnitZ), buffer, 100f));
            Assert.Equal("Trigger", buffer[0].collider.name);
            Assert.Equal(3, PhysicsApi.SphereCastAll(Vector3.Zero, 0.5f, Vector3.UnitZ, 100f).Length);
            // The nearest face is at 4.5, just beyond this range of 4.
            Assert.False(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, 4f));
        });
    }

    [Fact]
    public void A_ray_from_inside_a_collider_ignores_it_and_a_hit_names_the_body_object_of_a_child_collider()
    {
        using var host = PhysicsScene.Host();
        host.Run(() =>
        {
            var shooter = new GameObject("Shooter");
            // The capsule surrounds the ray's origin, so the cast has to pass out of it without
            // reporting it.
            shooter.AddComponent<CapsuleCollider>();
            var target = new GameObject("Target") { tag = "Player" };
            target.transform.position = new Vector3(0f, 0f, 10f);
            target.AddComponent<Rigidbody>().useGravity = false;
            // The arm has a collider but no Rigidbody of its own, so it becomes a shape of the
            // target's body. A hit then gives the arm through collider, while gameObject,
            // transform and rigidbody lead to the target.
            var limb = new GameObject("Arm", target.transform);
            limb.AddComponent<BoxCollider>();
        });
        host.Tick();
        host.Run(() =>
        {
            Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
            Assert.Equal("Arm", hit.collider.name);
            Assert.Equal("Target", hit.gameObject.name);
            Assert.Equal("Player", hit.transform.gameObject.tag);
            Assert.NotNull(hit.rigidbody);
        });
    }

    [Fact]
    public void Sphere_overlap_finds_every_collider_touching_the_sphere_and_no_other()
    {
        using var host = PhysicsScene.Host();
        host.Run(() =>
        {
            // The sphere of radius 2 at the origin: boxes whose nearest face is at 1.9 touch it, at 2.1 do not.
            Box("InX", new Vector3(2.4f, 0f, 0f));
            // Its nearest corner is at (1.5, 1.5), about 2.12 from the origin and so outside the
            // sphere. A test against the sphere's bounding box would wrongly accept it.
            Box("InCornerNo", new Vector3(2.0f, 2.0f, 0f));
            Box("OutZ", new Vector3(0f, 0f, -2.6f));
            Box("Centre", Vector3.Zero);
            var trig = Box("Trigger", new Vector3(0f, -2.4f, 0f));
            trig.GetComponent<BoxCollider>()!.isTrigger = true;
        });
        host.Tick();
        host.Run(() =>
        {
            // Names are sorted because the test relies on no particular order of overlap results.
            var found = PhysicsApi.OverlapSphere(Vector3.Zero, 2f).Select(c => c.name).OrderBy(n => n);
            Assert.Equal(["Centre", "InX", "Trigger"], found);
            var noTriggers = PhysicsApi.OverlapSphere(Vector3.Zero, 2f, PhysicsApi.AllLayers, QueryTriggerInteraction.Ignore);
            Assert.DoesNotContain(noTriggers, c => c.name == "Trigger");
            var buffer = new Collider[8];
            // Without a trigger option the trigger box is counted too, which makes three. The
            // buffer has spare room, so this is the full count.
            Assert.Equal(3, PhysicsApi.OverlapSphereNonAlloc(Vector3.Zero, 2f, buffer));
        });

        static GameObject Box(string name, Vector3 at)
        {
            var go = new GameObject(name);
            go.transform.position = at;
            go.AddComponent<BoxCollider>();
            return go;
        }
    }

    [Fact]
    public void A_ray_hits_a_heightfield_mesh_at_its_surface()
    {
        using var host = PhysicsScene.Host();
        host.Run(() =>
        {
            var terrain = new GameObject("Terrain");
            // Height rises by 0.25 per unit of x, so the surface at x=2.5 is at 0.625. Its normal
            // is (-0.25, 1, 0) normalised, about (-0.24, 0.97, 0), which is why X must be negative
            // and Y above 0.9.
            terrain.AddComponent<MeshCollider>().sharedMesh = PhysicsMesh.Grid(8, 8, 2f, static (x, z) => 0.25f * x);
        });
        host.Run(() =>
        {
            Assert.True(PhysicsApi.Raycast(new Vector3(2.5f, 10f, 1.3f), -Vector3.UnitY, out var hit));
            Assert.Equal(0.625f, hit.point.Y, 2);
            Assert.True(hit.normal.Y > 0.9f && hit.normal.X < 0f, $"normal faces up the slope: {hit.normal}");
        });
    }
}
