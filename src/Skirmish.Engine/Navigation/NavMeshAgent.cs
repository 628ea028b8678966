using System.Numerics;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Scene;

namespace Skirmish.Engine.Navigation;

/// <summary>
/// Moves its object over the scene's <see cref="NavMeshSurface"/> towards a destination: it asks
/// for a path, follows its corners with the given speed, acceleration and turning rate, stops
/// within the stopping distance, keeps clear of other agents, and finds a new way when an
/// obstacle closes its path. A body frozen in position (all three axes) holds it in place.
/// </summary>
public sealed class NavMeshAgent : Component
{
    public float speed = 3.5f;
    public float acceleration = 8f;

    /// <summary>Turning rate in degrees per second.</summary>
    public float angularSpeed = 240f;

    public float stoppingDistance;
    public float radius = 0.4f;

    /// <summary>Slows down before the end of the path instead of overshooting it.</summary>
    public bool autoBraking = true;

    /// <summary>Turns the object to face where it walks.</summary>
    public bool updateRotation = true;

    /// <summary>Asks for a new path only when the destination moved this far from the one planned for.</summary>
    public float repathDistance = 0.5f;

    private readonly List<Vector3> corners = new(32);
    private readonly List<float> tail = new(32);
    private NavMeshSurface? surface;
    private Rigidbody? body;
    private Vector3 plannedFor;
    private int next;
    private int pathVersion;

    public Vector3 destination { get; private set; }
    public bool hasPath { get; private set; }
    public bool pathPending { get; internal set; }
    public NavPathStatus pathStatus { get; private set; } = NavPathStatus.Invalid;
    public bool isStopped { get; set; }
    public Vector3 velocity { get; private set; }

    /// <summary>True when the agent stands at its destination, or pressed against others that do.</summary>
    public bool Arrived { get; internal set; }

    /// <summary>Path length left from the agent's position; infinity without a path.</summary>
    public float remainingDistance => !hasPath ? float.PositiveInfinity : next >= corners.Count ? 0f : Flat(transform.position - corners[next]) + tail[next];

    /// <summary>The corners of the current path, the start first.</summary>
    public IReadOnlyList<Vector3> Corners => corners;

    internal int QueueStamp;

    protected internal override void OnEnable()
    {
        body = GetComponent<Rigidbody>();
        surface = NavMeshSurface.Current;
        surface?.Add(this);
    }

    protected internal override void OnDisable()
    {
        surface?.Remove(this);
        surface = null;
        velocity = Vector3.Zero;
        pathPending = false;
    }

    /// <summary>Sets where to go; a new path is searched when the destination moved far enough from the planned one.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!float.IsFinite(target.X) || !float.IsFinite(target.Y) || !float.IsFinite(target.Z)) return false;
        destination = target;
        if (surface is null) return false;
        if (hasPath && !pathPending && Vector3.DistanceSquared(target, plannedFor) < repathDistance * repathDistance) return true;
        surface.Request(this);
        return true;
    }

    public void ResetPath()
    {
        hasPath = false;
        Arrived = false;
        corners.Clear();
        tail.Clear();
        surface?.Cancel(this);
        pathPending = false;
    }

    /// <summary>Puts the agent at a point at once, dropping its path.</summary>
    public void Warp(Vector3 position)
    {
        ResetPath();
        velocity = Vector3.Zero;
        transform.position = surface?.Grid is { } g ? new Vector3(position.X, g.GroundHeight(position), position.Z) : position;
    }

    internal void ApplyPath(List<Vector3> path, NavPathStatus status, int version)
    {
        pathPending = false;
        pathStatus = status;
        plannedFor = destination;
        pathVersion = version;
        corners.Clear();
        tail.Clear();
        hasPath = status != NavPathStatus.Invalid && path.Count > 0;
        if (!hasPath) return;
        corners.AddRange(path);
        for (int i = 0; i < corners.Count; i++) tail.Add(0f);
        for (int i = corners.Count - 2; i >= 0; i--) tail[i] = tail[i + 1] + Flat(corners[i + 1] - corners[i]);
        next = corners.Count > 1 ? 1 : 0;
        Arrived = false;
    }

    /// <summary>After obstacles changed: asks again when the rest of the path now runs through a closed cell.</summary>
    internal void CheckPath(NavGrid grid)
    {
        if (!hasPath || pathPending || pathVersion == grid.Version) return;
        pathVersion = grid.Version;
        var from = transform.position;
        for (int i = next; i < corners.Count; i++)
        {
            if (!grid.LineClear(from, corners[i]))
            {
                surface?.Request(this);
                return;
            }
            from = corners[i];
        }
    }

    /// <summary>The speed the agent would walk at now, before others push it.</summary>
    internal Vector3 DesiredVelocity(float dt)
    {
        if (!hasPath || isStopped || corners.Count == 0) return Vector3.Zero;
        var p = transform.position;
        float reach = MathF.Max(0.15f, speed * dt);
        while (next < corners.Count - 1 && Flat(corners[next] - p) <= reach) next++;
        float remaining = remainingDistance;
        if (remaining <= stoppingDistance + 1e-3f)
        {
            Arrived = true;
            return Vector3.Zero;
        }
        if (Arrived) return Vector3.Zero;
        var to = corners[next] - p;
        to.Y = 0f;
        float len = to.Length();
        if (len < 1e-5f) return Vector3.Zero;
        float s = speed;
        if (autoBraking) s = MathF.Min(s, MathF.Sqrt(2f * MathF.Max(acceleration, 0.1f) * (remaining - stoppingDistance)) + 0.1f);
        return to / len * s;
    }

    internal void Move(NavGrid grid, Vector3 desired, float dt)
    {
        float max = speed;
        if (desired.LengthSquared() > max * max) desired = Vector3.Normalize(desired) * max;
        velocity = MoveTowards(velocity, desired, MathF.Max(acceleration, 0f) * dt);
        if (body is not null && (body.constraints & RigidbodyConstraints.FreezePosition) == RigidbodyConstraints.FreezePosition)
        {
            velocity = Vector3.Zero;
            return;
        }
        if (velocity.LengthSquared() > 1e-8f) Displace(grid, velocity * dt);
        if (updateRotation && velocity.LengthSquared() > 0.01f) TurnTowards(velocity, dt);
    }

    /// <summary>Moves over walkable ground only, sliding along a wall when the straight move is closed.</summary>
    internal void Displace(NavGrid grid, Vector3 delta)
    {
        var p = transform.position;
        delta.Y = 0f;
        if (TryStand(grid, p, p + delta, out var at) || TryStand(grid, p, p + new Vector3(delta.X, 0, 0), out at)
            || TryStand(grid, p, p + new Vector3(0, 0, delta.Z), out at))
            transform.position = at;
    }

    private static bool TryStand(NavGrid grid, Vector3 from, Vector3 to, out Vector3 at)
    {
        at = to;
        if (!grid.TryCell(to, out int tx, out int tz)) return false;
        int target = grid.Index(tx, tz);
        bool fromOpen = grid.TryCell(from, out int fx, out int fz) && grid.Open(grid.Index(fx, fz));
        if (fromOpen)
        {
            if (!grid.Open(target) || !grid.CanStep(grid.Index(fx, fz), target)) return false;
        }
        else if (!grid.Baked(target)) return false; // an agent caught under a fresh obstacle may walk out of it
        at = new Vector3(to.X, grid.GroundHeight(to), to.Z);
        return true;
    }

    private void TurnTowards(Vector3 direction, float dt)
    {
        direction.Y = 0f;
        if (direction.LengthSquared() < 1e-6f) return;
        float yaw = MathF.Atan2(direction.X, direction.Z);
        var want = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        var have = transform.rotation;
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(have, want)));
        float angle = 2f * MathF.Acos(dot) * 180f / MathF.PI;
        float stepDeg = angularSpeed * dt;
        transform.rotation = angle <= stepDeg || angle < 1e-3f ? want : Quaternion.Slerp(have, want, stepDeg / angle);
    }

    private static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var d = target - current;
        float len = d.Length();
        return len <= maxDelta || len < 1e-6f ? target : current + d / len * maxDelta;
    }

    private static float Flat(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);
}
