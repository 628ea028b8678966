using System.Diagnostics;
using System.Numerics;
using Skirmish.Engine.Physics;

namespace Skirmish.Engine.Navigation;

/// <summary>
/// Bakes a <see cref="NavGrid"/> from the static colliders of a physics world: one downward ray per
/// cell finds the top static surface; surfaces steeper than the slope limit are not walkable; cells
/// closer to a wall or ledge than the agent radius are dropped; connected areas get one number.
/// </summary>
public static class NavMeshBaker
{
    private const float Sqrt2 = 1.41421356f;

    /// <param name="progress">Told how far the bake is (0 to 1) every few rows: a loading screen's bar.</param>
    public static NavGrid Bake(PhysicsWorld world, NavBakeSettings settings, IEnumerable<Collider>? sceneColliders = null, Action<float>? progress = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(settings);
        var clock = Stopwatch.StartNew();
        // Colliders made since the last physics step (a scene just built) join the world first.
        world.Flush();
        float cs = MathF.Max(0.05f, settings.cellSize);
        var (min, max) = Area(settings, sceneColliders);
        int width = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / cs));
        int depth = Math.Max(1, (int)MathF.Ceiling((max.Z - min.Z) / cs));
        int n = width * depth;
        var heights = new float[n];
        var raw = new bool[n];
        float minNormalY = MathF.Cos(Math.Clamp(settings.maxSlope, 0f, 89.9f) * MathF.PI / 180f);
        float top = max.Y + 1f, length = max.Y - min.Y + 2f;
        var hits = new RaycastHit[16];
        // The rays are nearly all of the bake's time; the rest is told as its last tenth.
        int rowsPerReport = Math.Max(1, depth / 40);
        for (int z = 0; z < depth; z++)
        {
            if (progress is not null && z % rowsPerReport == 0) progress(0.9f * z / depth);
            for (int x = 0; x < width; x++)
            {
                int i = z * width + x;
                var origin = new Vector3(min.X + (x + 0.5f) * cs, top, min.Z + (z + 0.5f) * cs);
                heights[i] = min.Y;
                // A ray exactly along a mesh's triangle edge can slip between the two triangles; a
                // second one a hair beside it finds the ground the first missed.
                if (!Ground(world, origin, length, settings, hits, minNormalY, ref heights[i], ref raw[i]))
                    Ground(world, origin + EdgeNudge, length, settings, hits, minNormalY, ref heights[i], ref raw[i]);
            }
        }
        progress?.Invoke(0.9f);

        var walkable = Erode(width, depth, cs, settings, heights, raw);
        var areas = Label(width, depth, settings.stepHeight, heights, walkable, out int walkableCount);
        var grid = new NavGrid(width, depth, cs, new Vector2(min.X, min.Z), settings.stepHeight, settings.agentRadius, heights, walkable, areas)
        {
            WalkableCount = walkableCount,
        };
        grid.BakeMilliseconds = clock.Elapsed.TotalMilliseconds;
        progress?.Invoke(1f);
        return grid;
    }

    private static readonly Vector3 EdgeNudge = new(0.0131f, 0f, 0.0073f);

    /// <summary>The top static surface under <paramref name="origin"/>: its height and whether it is flat enough; false when the ray met none.</summary>
    private static bool Ground(PhysicsWorld world, Vector3 origin, float length, NavBakeSettings settings, RaycastHit[] hits, float minNormalY,
        ref float height, ref bool flat)
    {
        int count = world.RaycastNonAlloc(origin, -Vector3.UnitY, hits, length, settings.layerMask, QueryTriggerInteraction.Ignore);
        bool found = false;
        for (int h = 0; h < count; h++)
        {
            // Bodies move; only the static scenery makes the ground.
            if (hits[h].collider.attachedRigidbody is not null) continue;
            height = hits[h].point.Y;
            flat = hits[h].normal.Y >= minNormalY;
            found = true;
            break;
        }
        Array.Clear(hits, 0, count);
        return found;
    }

    private static (Vector3 Min, Vector3 Max) Area(NavBakeSettings settings, IEnumerable<Collider>? colliders)
    {
        if (settings.center is { } c && settings.size is { } s) return (c - s * 0.5f, c + s * 0.5f);
        // An inverted box: the first collider replaces both corners, and if none counts, min stays
        // above max, which the test after the loop detects.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var col in colliders ?? [])
        {
            // Triggers and colliders on bodies are left out, as in the ray pass, so a moving
            // object cannot stretch the area.
            if (col.isTrigger || col.attachedRigidbody is not null) continue;
            var b = col.bounds;
            min = Vector3.Min(min, b.min);
            max = Vector3.Max(max, b.max);
        }
        // Without any static collider the area is a 2 m cube around the world origin, so the bake
        // still has a valid size.
        if (min.X > max.X) return (new Vector3(-1f), new Vector3(1f));
        return (min, max);
    }

    /// <summary>Drops the cells whose centre lies nearer than the agent radius to a wall, a drop or the grid's edge.</summary>
    private static bool[] Erode(int width, int depth, float cs, NavBakeSettings settings, float[] heights, bool[] raw)
    {
        int n = width * depth;
        // Distances are in cells, not metres, from a cell's centre to the nearest border cell's
        // centre.
        var dist = new float[n];
        float step = settings.stepHeight;
        for (int z = 0; z < depth; z++)
        for (int x = 0; x < width; x++)
        {
            int i = z * width + x;
            if (!raw[i]) { dist[i] = 0f; continue; }
            dist[i] = float.PositiveInfinity;
            for (int dz = -1; dz <= 1; dz++)
            for (int dx = -1; dx <= 1; dx++)
            {
                if (dx == 0 && dz == 0) continue;
                int nx = x + dx, nz = z + dz;
                // Beyond the grid counts as a wall. Plain assignment is enough, as 1 is the
                // smallest distance a cell with raw ground can get.
                if ((uint)nx >= (uint)width || (uint)nz >= (uint)depth) { dist[i] = 1f; continue; }
                int j = nz * width + nx;
                if (!raw[j] || MathF.Abs(heights[j] - heights[i]) > step) dist[i] = MathF.Min(dist[i], dx != 0 && dz != 0 ? Sqrt2 : 1f);
            }
        }
        // Two chamfer passes carry the distance over cells an agent can step between.
        for (int pass = 0; pass < 2; pass++)
        {
            int from = pass == 0 ? 0 : n - 1, to = pass == 0 ? n : -1, dir = pass == 0 ? 1 : -1;
            for (int i = from; i != to; i += dir)
            {
                if (!raw[i]) continue;
                int x = i % width, z = i / width;
                // The forward pass looks at (-1,0), (-1,-1), (0,-1) and (1,-1); the backward pass
                // mirrors all four signs. Together they bring distances in from every side.
                for (int k = 0; k < 4; k++)
                {
                    // Already visited neighbours in this pass's order.
                    int dx = k switch { 0 => -1, 1 => -1, 2 => 0, _ => 1 } * dir;
                    int dz = k == 0 ? 0 : -dir;
                    int nx = x + dx, nz = z + dz;
                    if ((uint)nx >= (uint)width || (uint)nz >= (uint)depth) continue;
                    int j = nz * width + nx;
                    // Distance is not carried across a ledge; the first loop already counted that
                    // edge as a border.
                    if (!raw[j] || MathF.Abs(heights[j] - heights[i]) > step) continue;
                    float d = dist[j] + (dx != 0 && dz != 0 ? Sqrt2 : 1f);
                    if (d < dist[i]) dist[i] = d;
                }
            }
        }
        // A wall lies half a cell beyond the centre of the cell next to it.
        float need = settings.agentRadius / cs + 0.5f;
        var walkable = new bool[n];
        // With radius 0.4 and 0.5 m cells, need is 0.8 + 0.5 = 1.3: a cell straight beside a wall
        // (1) is dropped, one touching it only diagonally (1.41) stays. The small tolerance keeps
        // rounding from dropping a cell exactly at the limit.
        for (int i = 0; i < n; i++) walkable[i] = raw[i] && dist[i] >= need - 1e-4f;
        return walkable;
    }

    /// <summary>
    /// Flood fill with an explicit stack, so large areas cannot exhaust the call stack. Area
    /// numbers start at 1, and 0 marks cells that are not walkable.
    /// </summary>
    private static int[] Label(int width, int depth, float step, float[] heights, bool[] walkable, out int walkableCount)
    {
        int n = width * depth;
        var areas = new int[n];
        var stack = new Stack<int>();
        int next = 0;
        walkableCount = 0;
        for (int seed = 0; seed < n; seed++)
        {
            if (!walkable[seed] || areas[seed] != 0) continue;
            areas[seed] = ++next;
            stack.Push(seed);
            while (stack.Count > 0)
            {
                int i = stack.Pop();
                walkableCount++;
                int x = i % width, z = i / width;
                // Only straight neighbours are followed, so cells that touch just at a corner
                // share an area only if another route joins them.
                for (int k = 0; k < 4; k++)
                {
                    int nx = x + (k == 0 ? 1 : k == 1 ? -1 : 0), nz = z + (k == 2 ? 1 : k == 3 ? -1 : 0);
                    if ((uint)nx >= (uint)width || (uint)nz >= (uint)depth) continue;
                    int j = nz * width + nx;
                    if (!walkable[j] || areas[j] != 0 || MathF.Abs(heights[j] - heights[i]) > step) continue;
                    // Marked when pushed, not when popped, so a cell enters the stack once and
                    // walkableCount counts it once.
                    areas[j] = next;
                    stack.Push(j);
                }
            }
        }
        return areas;
    }
}
