/*
 * Builds the small world the navigation tests share: a headless host, a ground box and a
 * navigation surface. Scene work goes through Host.Run so that it happens within this host. A test
 * adds its blocks first, then bakes, then asks for paths or adds agents; disposing the arena
 * disposes the host.
 */
using System.Numerics;
using Skirmish.Engine.Hosting;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Navigation;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Scene;
using Skirmish.TestKit;

namespace Skirmish.Engine.Tests.Navigation;

/// <summary>A flat 40 m square of ground with a navigation surface over it; walls and blocks are added per test.</summary>
internal sealed class NavArena : IDisposable
{
    public readonly HeadlessHost Host = TestHosts.Create("nav");
    public readonly NavMeshSurface Surface;

    public NavArena(float cellSize = 0.25f)
    {
        Surface = Host.Run(() =>
        {
            var ground = new GameObject("Ground");
            // The box is 1 m high, so a centre at -0.5 puts its top at y = 0, the height the tests
            // use for ground points.
            ground.transform.position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().size = new Vector3(40f, 1f, 40f);
            var s = new GameObject("Navigation").AddComponent<NavMeshSurface>();
            s.settings.cellSize = cellSize;
            s.settings.agentRadius = 0.4f;
            // 8 m high around y = 2, the volume covers heights from -2 to 6.
            s.settings.center = new Vector3(0, 2f, 0);
            s.settings.size = new Vector3(40f, 8f, 40f);
            return s;
        });
    }

    /// <summary>
    /// Bakes only when the surface has no grid yet. Scenery added after a bake needs another call
    /// to Bake, as the existing grid is returned unchanged.
    /// </summary>
    public NavGrid Grid => Surface.Grid ?? Host.Run(() => Surface.Bake());

    public GameObject Block(Vector3 center, Vector3 size, float pitch = 0f, float yaw = 0f) => Host.Run(() =>
    {
        var go = new GameObject("Block");
        go.transform.position = center;
        go.transform.rotation = QuaternionMath.Euler(pitch, yaw, 0f);
        go.AddComponent<BoxCollider>().size = size;
        return go;
    });

    /// <summary>
    /// The default radius equals the surface's agentRadius, so paths keep the clearance that such
    /// an agent needs.
    /// </summary>
    public NavMeshAgent Agent(Vector3 at, float radius = 0.4f, float speed = 3.5f) => Host.Run(() =>
    {
        var go = new GameObject("Agent");
        go.transform.position = at;
        var a = go.AddComponent<NavMeshAgent>();
        a.radius = radius;
        a.speed = speed;
        return a;
    });

    /// <summary>Bakes now, after the test's scenery is in place.</summary>
    public NavGrid Bake() => Host.Run(() => Surface.Bake());

    public (NavPathStatus Status, List<Vector3> Corners) Path(Vector3 from, Vector3 to)
    {
        var corners = new List<Vector3>();
        var status = Host.Run(() => Surface.CalculatePath(from, to, corners));
        return (status, corners);
    }

    public static float Length(List<Vector3> corners)
    {
        float sum = 0f;
        // Adds up neighbouring pairs, so a list with no corner or just one has length 0.
        for (int i = 1; i < corners.Count; i++) sum += Vector3.Distance(corners[i - 1], corners[i]);
        return sum;
    }

    public void Dispose() => Host.Dispose();
}
