/*
 * Builds the hosts and simple objects that the physics tests share. Host creates the headless
 * host, and the extension methods add a floor, box or sphere to it, wrapping their work in
 * host.Run so that callers need not. The returned objects belong to that host's scene, so tests
 * read or change them inside further host.Run calls.
 */
using System.Numerics;
using Skirmish.Engine.Hosting;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Scene;
using Skirmish.TestKit;

namespace Skirmish.Engine.Tests.Physics;

/// <summary>Small builders for physics tests; every call runs with the host's context current.</summary>
internal static class PhysicsScene
{
    public static HeadlessHost Host() => TestHosts.Create("physics");

    public static GameObject Ground(this HeadlessHost host, float topY = 0f, float size = 200f) => host.Run(() =>
    {
        var go = new GameObject("Ground");
        // The floor is one unit thick, so its centre sits half a unit below the requested top
        // surface.
        go.transform.position = new Vector3(0f, topY - 0.5f, 0f);
        go.AddComponent<BoxCollider>().size = new Vector3(size, 1f, size);
        return go;
    });

    public static GameObject Box(this HeadlessHost host, Vector3 position, Vector3? size = null, float mass = 1f, string name = "Box") => host.Run(() =>
    {
        var go = new GameObject(name);
        go.transform.position = position;
        // The size goes on the collider and the transform's scale is left alone, so local offsets
        // such as joint anchors stay in world units.
        go.AddComponent<BoxCollider>().size = size ?? Vector3.One;
        go.AddComponent<Rigidbody>().mass = mass;
        return go;
    });

    public static GameObject Sphere(this HeadlessHost host, Vector3 position, float radius, bool trigger = false, bool body = false, string name = "Sphere") => host.Run(() =>
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var s = go.AddComponent<SphereCollider>();
        s.radius = radius;
        s.isTrigger = trigger;
        if (body) go.AddComponent<Rigidbody>().useGravity = false;
        return go;
    });
}
