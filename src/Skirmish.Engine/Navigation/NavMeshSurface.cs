using System.Diagnostics;
using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Scene;
using Skirmish.Engine.Timing;

namespace Skirmish.Engine.Navigation;

/// <summary>
/// The navigation of a scene: bakes its grid from the static colliders on the first frame (or when
/// asked), answers path requests within a per-frame search budget with a cache, keeps obstacles
/// stamped, and moves every agent once a frame with simple avoidance between them.
/// </summary>
public sealed class NavMeshSurface : Component
{
    private static readonly ContextLocal<NavMeshSurface?> current = new();

    public NavBakeSettings settings = new();

    private readonly List<NavMeshAgent> agents = new();
    private readonly List<NavMeshObstacle> obstacles = new();
    private readonly Queue<NavMeshAgent> requests = new();
    /// <summary>
    /// Reused for each queued search; ApplyPath copies the corners out before the next search
    /// overwrites them.
    /// </summary>
    private readonly List<Vector3> scratch = new(64);
    private NavPathCache cache = new();
    private NavPathfinder? pathfinder;
    private Vector3[] pushes = new Vector3[64];
    /// <summary>
    /// The length must be a power of two, because length - 1 serves as the bit mask that picks a
    /// bucket.
    /// </summary>
    private int[] bucketHead = new int[1024];
    private int[] bucketNext = new int[64];
    /// <summary>
    /// The grid version the agents' paths were last checked against.
    /// </summary>
    private int checkedVersion;
    /// <summary>
    /// Only grows, so a live request has a stamp above 0, and 0 is free to mean cancelled.
    /// </summary>
    private int requestStamp;

    /// <summary>The surface of the current scene, or null.</summary>
    public static NavMeshSurface? Current { get => current.Value; private set => current.Value = value; }

    public NavGrid? Grid { get; private set; }
    public NavPathCache Cache => cache;
    public IReadOnlyList<NavMeshAgent> Agents => agents;

    /// <summary>Milliseconds spent on searches, obstacles and agent moves in the last frame.</summary>
    public double LastFrameMilliseconds { get; private set; }

    /// <summary>Milliseconds of the slowest single path search in the last frame.</summary>
    public double LastFrameSlowestSearchMilliseconds { get; private set; }

    public int PendingRequests => requests.Count;

    /// <summary>Node expansions of the last search (0 when it came from the cache or needed none).</summary>
    public int LastSearchExpansions => pathfinder?.LastExpansions ?? 0;

    protected internal override void Awake()
    {
        Current = this;
        // Built with its scene: baked before the scene shows, with the loading screen's bar following the rows.
        gameObject.Context.Scenes.Loading.Queue("Baking the navigation grid", 3f, progress =>
        {
            if (!IsDestroyed && Grid is null) Bake(progress);
        });
    }

    protected internal override void OnDestroy()
    {
        // The test keeps a surface that has since taken over as current from being cleared by the
        // old one.
        if (Current == this) Current = null;
    }

    protected internal override void Start()
    {
        if (Grid is null) Bake();
    }

    /// <summary>Builds the grid from the scene's static colliders now; agents keep their places and plan again.</summary>
    public NavGrid Bake() => Bake(null);

    private NavGrid Bake(Action<float>? progress)
    {
        var world = gameObject.Context.Physics;
        var colliders = settings.center is null ? gameObject.Context.Objects.FindObjectsOfType<Collider>(false) : null;
        Grid = NavMeshBaker.Bake(world, settings, colliders, progress);
        pathfinder = new NavPathfinder(Grid);
        cache = new NavPathCache();
        checkedVersion = Grid.Version;
        foreach (var agent in agents)
            if (agent.hasPath || agent.pathPending) Request(agent);
        return Grid;
    }

    /// <summary>Searches a path at once, outside the frame budget (tools, tests, benchmarks).</summary>
    public NavPathStatus CalculatePath(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        if (Grid is null) Bake();
        return Find(from, to, corners);
    }

    internal void Add(NavMeshAgent agent)
    {
        // A duplicate entry would move the agent twice a frame and make it push against itself.
        if (!agents.Contains(agent)) agents.Add(agent);
    }

    /// <summary>
    /// A request may remain in the queue; it is dropped when its turn comes, because disabling the
    /// agent clears pathPending.
    /// </summary>
    internal void Remove(NavMeshAgent agent) => agents.Remove(agent);

    internal void Add(NavMeshObstacle obstacle)
    {
        if (!obstacles.Contains(obstacle)) obstacles.Add(obstacle);
    }

    internal void Remove(NavMeshObstacle obstacle) => obstacles.Remove(obstacle);

    internal void Request(NavMeshAgent agent)
    {
        // One waiting entry is enough even if the destination changes meanwhile, since the search
        // reads the destination when it is served. After a cancel and a new request the agent is
        // queued twice: the first entry is answered and clears pathPending, so the second is
        // skipped.
        if (agent.pathPending) return;
        agent.pathPending = true;
        agent.QueueStamp = ++requestStamp;
        requests.Enqueue(agent);
    }

    // A cancelled request stays queued but is skipped: its agent no longer waits for it.
    internal void Cancel(NavMeshAgent agent) => agent.QueueStamp = 0;

    protected internal override void Update()
    {
        var grid = Grid;
        if (grid is null) return;
        long started = Stopwatch.GetTimestamp();
        float dt = Time.deltaTime;
        for (int i = 0; i < obstacles.Count; i++) obstacles[i].Refresh(grid, dt);
        // However many obstacles changed this frame, the paths are checked once.
        if (grid.Version != checkedVersion)
        {
            checkedVersion = grid.Version;
            for (int i = 0; i < agents.Count; i++) agents[i].CheckPath(grid);
        }
        ServeRequests();
        MoveAgents(grid, dt);
        LastFrameMilliseconds = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    }

    private void ServeRequests()
    {
        int budget = Math.Max(1, settings.frameSearchBudget);
        LastFrameSlowestSearchMilliseconds = 0;
        bool first = true;
        // The budget is tested before a search, not during it, so the last one may overrun. With
        // 60000 and two searches of 40000 it goes to 20000, then -20000, and the third request
        // waits for the next frame.
        while (requests.Count > 0 && (budget > 0 || first))
        {
            var agent = requests.Dequeue();
            if (!agent.pathPending || agent.QueueStamp == 0 || agent.IsDestroyed || !agent.isActiveAndEnabled)
            {
                agent.pathPending = false;
                continue;
            }
            long t0 = Stopwatch.GetTimestamp();
            var status = Find(agent.transform.position, agent.destination, scratch);
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (ms > LastFrameSlowestSearchMilliseconds) LastFrameSlowestSearchMilliseconds = ms;
            // Charges at least 1, so answers that expanded no nodes still use up the budget.
            budget -= Math.Max(1, pathfinder!.LastExpansions);
            first = false;
            // Passing the version lets the agent skip path checks until an obstacle changes the
            // grid again.
            agent.ApplyPath(scratch, status, Grid!.Version);
        }
    }

    private NavPathStatus Find(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        var grid = Grid!;
        if (grid.TryCell(from, out int sx, out int sz) && grid.TryCell(to, out int gx, out int gz))
        {
            // The key holds only the two cells, so requests from different points within the same
            // cells share one path.
            long key = NavPathCache.Key(grid.Index(sx, sz), grid.Index(gx, gz));
            if (cache.TryGet(key, grid.Version, corners, out var cached))
            {
                // The cached path starts and ends at the cells' points; this request's own ends replace them.
                if (corners.Count >= 2 && cached == NavPathStatus.Complete)
                {
                    // Heights stay those of the path. Only complete paths are adjusted: a partial
                    // one ends short of the goal, and overwriting its last corner would lead the
                    // agent across ground the search never connected.
                    corners[0] = new Vector3(from.X, corners[0].Y, from.Z);
                    corners[^1] = new Vector3(to.X, corners[^1].Y, to.Z);
                }
                pathfinder!.ResetCounters();
                return cached;
            }
            var status = pathfinder!.FindPath(from, to, corners, settings.maxSearchNodes);
            // Partial and failed results are handed to the cache along with complete ones, under
            // the version they were found for.
            cache.Store(key, grid.Version, corners, status);
            return status;
        }
        // Either end lies off the grid. Clearing matters because the list may still hold the
        // corners of an earlier search.
        corners.Clear();
        return NavPathStatus.Invalid;
    }

    private void MoveAgents(NavGrid grid, float dt)
    {
        int n = agents.Count;
        if (n == 0) return;
        // Both arrays start at 64 and grow together, so one length test covers them: 65 agents
        // give 130 slots.
        if (pushes.Length < n)
        {
            pushes = new Vector3[n * 2];
            bucketNext = new int[n * 2];
        }
        BuildBuckets(n);
        // All pushes are computed before anyone moves, so they rest on the same positions whatever
        // the list order.
        for (int i = 0; i < n; i++) pushes[i] = Separation(i) ;
        for (int i = 0; i < n; i++)
        {
            var a = agents[i];
            var desired = a.DesiredVelocity(dt);
            // The push has no unit, so the agent's speed scales it; Move then caps the sum at that
            // speed. Agents without a path have no desired velocity but still give way.
            a.Move(grid, desired + pushes[i] * a.speed, dt);
        }
        // Pressed against a neighbour that stands at the same destination: this one has arrived too.
        for (int i = 0; i < n; i++) QueueBehindArrived(i);
        // Parting one pair can press an agent into another, hence the second pass. The buckets are
        // rebuilt each time because agents have moved.
        for (int pass = 0; pass < 2; pass++)
        {
            BuildBuckets(n);
            for (int i = 0; i < n; i++) ResolveOverlap(grid, i);
        }
    }

    /// <summary>
    /// A 3×3 search sees at least this far in each direction, so the distances at which agents
    /// interact must stay below it; two radii of 0.4 plus 0.3 give 1.1 m.
    /// </summary>
    private const float BucketSize = 2f;

    private static int Bucket(Vector3 p, int mask)
    {
        // Floor rather than a cast, so -0.5 m falls in bucket column -1 and not in 0 together with
        // +0.5 m.
        int bx = (int)MathF.Floor(p.X / BucketSize), bz = (int)MathF.Floor(p.Z / BucketSize);
        // The product may wrap and turn negative; the mask still yields an index from 0 to mask.
        return ((bx * 73856093) ^ (bz * 19349663)) & mask;
    }

    private void BuildBuckets(int n)
    {
        // Each bucket is a linked list through bucketNext, ended by -1. If agents 3 and 7 share a
        // bucket, the head is 7, bucketNext[7] is 3 and bucketNext[3] is -1.
        Array.Fill(bucketHead, -1);
        int mask = bucketHead.Length - 1;
        for (int i = 0; i < n; i++)
        {
            int b = Bucket(agents[i].transform.position, mask);
            bucketNext[i] = bucketHead[b];
            bucketHead[b] = i;
        }
    }

    /// <summary>Visits agents in the 3×3 buckets around a point; buckets that share a hash may add far ones, which the distance test drops.</summary>
    private Vector3 Separation(int i)
    {
        var a = agents[i];
        var p = a.transform.position;
        var push = Vector3.Zero;
        int mask = bucketHead.Length - 1;
        for (int dz = -1; dz <= 1; dz++)
        for (int dx = -1; dx <= 1; dx++)
        {
            int b = Bucket(p + new Vector3(dx * BucketSize, 0, dz * BucketSize), mask);
            for (int j = bucketHead[b]; j >= 0; j = bucketNext[j])
            {
                if (j == i) continue;
                var q = agents[j].transform.position;
                var d = new Vector3(p.X - q.X, 0, p.Z - q.Z);
                float reach = a.radius + agents[j].radius + 0.3f;
                float len2 = d.LengthSquared();
                if (len2 >= reach * reach) continue;
                float len = MathF.Sqrt(len2);
                // Agents on the same spot have no direction between them, so each takes an angle
                // from its own index and they part in different directions.
                var away = len > 1e-4f ? d / len : new Vector3(MathF.Cos(i * 2.4f), 0, MathF.Sin(i * 2.4f));
                // Grows from 0 at the edge of reach to 1 at contact of the centres. Two agents of
                // radius 0.4 at 0.8 m get 0.3 / 1.1, about 0.27 of their speed.
                push += away * ((reach - len) / reach);
            }
        }
        return push;
    }

    /// <summary>
    /// Runs after DesiredVelocity, which marks the agents that truly reached the stopping distance;
    /// arrival then spreads outwards from them by touch. Without it, those kept out by the crowd
    /// would go on pushing.
    /// </summary>
    private void QueueBehindArrived(int i)
    {
        var a = agents[i];
        if (a.Arrived || !a.hasPath || a.isStopped) return;
        var p = a.transform.position;
        int mask = bucketHead.Length - 1;
        for (int dz = -1; dz <= 1; dz++)
        for (int dx = -1; dx <= 1; dx++)
        {
            int b = Bucket(p + new Vector3(dx * BucketSize, 0, dz * BucketSize), mask);
            for (int j = bucketHead[b]; j >= 0; j = bucketNext[j])
            {
                var other = agents[j];
                // Destinations within 1 m of each other count as the same place.
                if (j == i || !other.Arrived || Vector3.DistanceSquared(other.destination, a.destination) > 1f) continue;
                float touch = a.radius + other.radius + 0.15f;
                if (Vector3.DistanceSquared(p, other.transform.position) > touch * touch) continue;
                // Only as far out as the disc that the agents already standing there would fill when packed.
                float disc = a.radius + 0.1f;
                // The arrived agents plus this one, as discs filling 0.9 of a circle, give its
                // radius; one more disc is added as margin. For radius 0.4 and 8 arrived: 0.5 *
                // sqrt(9 / 0.9) + 0.5, about 2.08 m.
                float packed = disc * MathF.Sqrt((ArrivedAt(a.destination) + 1) / 0.9f) + disc;
                // Returns instead of trying the next neighbour, since the limit does not depend on
                // which one is touched.
                if (a.remainingDistance > a.stoppingDistance + packed) return;
                a.Arrived = true;
                return;
            }
        }
    }

    /// <summary>
    /// Uses the same 1 m rule as the caller, which is not yet marked as arrived and so adds itself.
    /// </summary>
    private int ArrivedAt(Vector3 destination)
    {
        int count = 0;
        for (int i = 0; i < agents.Count; i++)
            if (agents[i].Arrived && Vector3.DistanceSquared(agents[i].destination, destination) <= 1f) count++;
        return count;
    }

    private void ResolveOverlap(NavGrid grid, int i)
    {
        var a = agents[i];
        var p = a.transform.position;
        int mask = bucketHead.Length - 1;
        for (int dz = -1; dz <= 1; dz++)
        for (int dx = -1; dx <= 1; dx++)
        {
            int b = Bucket(p + new Vector3(dx * BucketSize, 0, dz * BucketSize), mask);
            for (int j = bucketHead[b]; j >= 0; j = bucketNext[j])
            {
                // The agent with the lower index handles the pair, so the same overlap is not
                // corrected from both sides.
                if (j <= i) continue;
                var other = agents[j];
                var q = other.transform.position;
                var d = new Vector3(q.X - p.X, 0, q.Z - p.Z);
                float need = a.radius + other.radius;
                float len2 = d.LengthSquared();
                if (len2 >= need * need) continue;
                float len = MathF.Sqrt(len2);
                var away = len > 1e-4f ? d / len : new Vector3(MathF.Cos(j * 2.4f), 0, MathF.Sin(j * 2.4f));
                // Each agent takes half the overlap: with 0.8 m needed and 0.6 m between them,
                // both move 0.1 m.
                var half = away * ((need - len) * 0.5f);
                // Displace refuses closed ground, so an agent against a wall may stay put and
                // leave some overlap for the next pass or frame.
                a.Displace(grid, -half);
                other.Displace(grid, half);
                // Read again because this agent has just moved; the remaining neighbours must be
                // measured from its new place.
                p = a.transform.position;
            }
        }
    }
}
