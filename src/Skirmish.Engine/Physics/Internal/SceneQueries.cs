using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JConvert = Skirmish.Engine.Physics.Internal.Convert;

namespace Skirmish.Engine.Physics.Internal;

/// <summary>
/// Rays, sphere sweeps and overlaps against the solver's shapes, filtered by layer mask and trigger rule.
/// Each query brings the solver up to date first. The filters are made once and read the current query's
/// settings from fields, so a query allocates nothing.
/// </summary>
internal sealed class SceneQueries(World world, BodyRegistry registry, LayerMatrix layers)
{
    /// <summary>Whether queries report triggers when a call says <see cref="QueryTriggerInteraction.UseGlobal"/>.</summary>
    public bool HitTriggersByDefault { get; set; } = true;

    // A Comparison, not a Comparer: sorting with a Comparer makes a new delegate from it on every call.
    private static readonly Comparison<RaycastHit> ByDistance = static (a, b) => a.distance.CompareTo(b.distance);
    private readonly List<IDynamicTreeProxy> candidates = new();
    private readonly List<RaycastHit> hitScratch = new();
    private readonly List<Collider> colliderScratch = new();
    private int queryMask;
    private bool queryTriggers;
    private DynamicTree.RayCastFilterPre? rayPre, linePre;
    private Func<Collider, bool>? lineBlocks;
    private DynamicTree.SweepCastFilterPre? sweepPre;
    private DynamicTree.RayCastFilterPost? rayPost;
    private DynamicTree.SweepCastFilterPost? sweepPost;

    private void BeginQuery(int layerMask, QueryTriggerInteraction triggers)
    {
        registry.Flush();
        queryMask = layerMask;
        queryTriggers = triggers switch
        {
            QueryTriggerInteraction.Collide => true,
            QueryTriggerInteraction.Ignore => false,
            _ => HitTriggersByDefault,
        };
    }

    private bool Accepts(IDynamicTreeProxy proxy) => proxy is IColliderShape s && Accepts(s.Registration);

    private bool Accepts(ColliderRegistration reg)
    {
        if (!reg.Alive) return false;
        var c = reg.Collider;
        return (queryMask & (1 << c.gameObject.layer)) != 0 && (queryTriggers || !c.isTrigger);
    }

    private static Collider ColliderOf(IDynamicTreeProxy proxy) => ((IColliderShape)proxy).Registration.Collider;

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance,
        int layerMask, QueryTriggerInteraction triggers)
    {
        hit = default;
        if (!ValidCast(ref direction, ref maxDistance)) return false;
        BeginQuery(layerMask, triggers);
        rayPre ??= Accepts;
        // A ray that starts inside a collider does not hit it, so a shot leaves its shooter.
        rayPost ??= static r => r.Lambda > 0f;
        var tree = world.DynamicTree;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? tree.RayCast(JConvert.ToJ(origin), JConvert.ToJ(direction), rayPre, rayPost, out var proxy, out var normal, out float lambda)
            : tree.RayCast(JConvert.ToJ(origin), JConvert.ToJ(direction), maxDistance, rayPre, rayPost, out proxy, out normal, out lambda);
        if (!found || proxy is null) return false;
        hit = MakeHit(ColliderOf(proxy), origin + direction * lambda, JConvert.ToV(normal), lambda);
        return true;
    }

    /// <summary>
    /// Whether a collider that <paramref name="blocks"/> accepts lies on the line from <paramref name="from"/>
    /// to <paramref name="to"/>; colliders being removed never count. Allocates nothing.
    /// </summary>
    public bool LineBlocked(Vector3 from, Vector3 to, Func<Collider, bool> blocks)
    {
        var direction = to - from;
        float length = direction.Length();
        if (!ValidCast(ref direction, ref length)) return false;
        registry.Flush();
        lineBlocks = blocks;
        linePre ??= proxy => proxy is IColliderShape s && s.Registration.Alive && lineBlocks!(s.Registration.Collider);
        rayPost ??= static r => r.Lambda > 0f;
        bool found = world.DynamicTree.RayCast(JConvert.ToJ(from), JConvert.ToJ(direction), length, linePre, rayPost, out var proxy, out _, out _);
        lineBlocks = null;
        return found && proxy is not null;
    }


    /// <summary>Every collider along the ray, one hit each, nearest first, written into <paramref name="results"/>.</summary>
    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance,
        int layerMask, QueryTriggerInteraction triggers)
    {
        ArgumentNullException.ThrowIfNull(results);
        hitScratch.Clear();
        if (!ValidCast(ref direction, ref maxDistance)) return 0;
        BeginQuery(layerMask, triggers);
        candidates.Clear();
        var sink = new CandidateSink(candidates);
        var o = JConvert.ToJ(origin);
        var d = JConvert.ToJ(direction);
        world.DynamicTree.Query(ref sink, o, d);
        hitScratch.Clear();
        foreach (var proxy in candidates)
        {
            if (!Accepts(proxy) || proxy is not RigidBodyShape shape) continue;
            if (!shape.RayCast(o, d, out var normal, out float lambda) || lambda <= 0f || lambda > maxDistance) continue;
            AddNearest(MakeHit(ColliderOf(proxy), origin + direction * lambda, JConvert.ToV(normal), lambda));
        }
        return CopySorted(results);
    }

    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance,
        int layerMask, QueryTriggerInteraction triggers)
    {
        RaycastNonAlloc(origin, direction, Array.Empty<RaycastHit>(), maxDistance, layerMask, triggers);
        return hitScratch.ToArray();
    }

    /// <summary>
    /// Sweeps a sphere of <paramref name="radius"/> from <paramref name="origin"/>; colliders it already overlaps
    /// at the start are not reported.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance,
        int layerMask, QueryTriggerInteraction triggers)
    {
        hit = default;
        if (!(radius > 0f) || !ValidCast(ref direction, ref maxDistance)) return false;
        BeginQuery(layerMask, triggers);
        sweepPre ??= Accepts;
        sweepPost ??= static r => r.Lambda > 0f;
        float reach = float.IsPositiveInfinity(maxDistance) ? 1e6f : maxDistance;
        if (!world.DynamicTree.SweepCastSphere(radius, JConvert.ToJ(origin), JConvert.ToJ(direction), reach, sweepPre, sweepPost,
                out var proxy, out _, out var pointB, out var normal, out float lambda) || proxy is null) return false;
        hit = MakeHit(ColliderOf(proxy), JConvert.ToV(pointB), -NormalOrBack(JConvert.ToV(normal), direction), lambda);
        return true;
    }


    public int SphereCastNonAlloc(Vector3 origin, float radius, Vector3 direction, RaycastHit[] results, float maxDistance,
        int layerMask, QueryTriggerInteraction triggers)
    {
        ArgumentNullException.ThrowIfNull(results);
        hitScratch.Clear();
        if (!(radius > 0f) || !ValidCast(ref direction, ref maxDistance)) return 0;
        BeginQuery(layerMask, triggers);
        float reach = float.IsPositiveInfinity(maxDistance) ? 1e4f : maxDistance;
        var end = origin + direction * reach;
        var box = new JBoundingBox(JConvert.ToJ(Vector3.Min(origin, end) - new Vector3(radius)), JConvert.ToJ(Vector3.Max(origin, end) + new Vector3(radius)));
        candidates.Clear();
        var sink = new CandidateSink(candidates);
        world.DynamicTree.Query(ref sink, box);
        var support = new SphereSupport(radius);
        var o = JConvert.ToJ(origin);
        var sweep = JConvert.ToJ(direction);
        foreach (var proxy in candidates)
        {
            if (!Accepts(proxy) || proxy is not RigidBodyShape shape) continue;
            if (!shape.Sweep(support, JQuaternion.Identity, o, sweep, out _, out var pointB, out var normal, out float lambda)) continue;
            if (lambda <= 0f || lambda > reach) continue;
            AddNearest(MakeHit(ColliderOf(proxy), JConvert.ToV(pointB), -NormalOrBack(JConvert.ToV(normal), direction), lambda));
        }
        return CopySorted(results);
    }

    public RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance,
        int layerMask, QueryTriggerInteraction triggers)
    {
        SphereCastNonAlloc(origin, radius, direction, Array.Empty<RaycastHit>(), maxDistance, layerMask, triggers);
        return hitScratch.ToArray();
    }

    /// <summary>Every collider touching or inside the sphere, written into <paramref name="results"/>; returns how many.</summary>
    public int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results,
        int layerMask, QueryTriggerInteraction triggers)
    {
        ArgumentNullException.ThrowIfNull(results);
        CollectOverlap(position, radius, layerMask, triggers);
        int n = Math.Min(results.Length, colliderScratch.Count);
        for (int i = 0; i < n; i++) results[i] = colliderScratch[i];
        return n;
    }

    public Collider[] OverlapSphere(Vector3 position, float radius,
        int layerMask, QueryTriggerInteraction triggers)
    {
        CollectOverlap(position, radius, layerMask, triggers);
        return colliderScratch.ToArray();
    }

    private void CollectOverlap(Vector3 position, float radius, int layerMask, QueryTriggerInteraction triggers)
    {
        colliderScratch.Clear();
        if (!(radius >= 0f) || !float.IsFinite(radius)) return;
        BeginQuery(layerMask, triggers);
        var r = new Vector3(MathF.Max(radius, 1e-4f));
        var box = new JBoundingBox(JConvert.ToJ(position - r), JConvert.ToJ(position + r));
        candidates.Clear();
        var sink = new CandidateSink(candidates);
        world.DynamicTree.Query(ref sink, box);
        var support = new SphereSupport(MathF.Max(radius, 1e-4f));
        var p = JConvert.ToJ(position);
        foreach (var proxy in candidates)
        {
            if (!Accepts(proxy) || proxy is not RigidBodyShape shape || shape.RigidBody is not { } body) continue;
            var collider = ColliderOf(proxy);
            if (colliderScratch.Contains(collider)) continue;
            if (NarrowPhase.Overlap(support, shape, JQuaternion.Identity, body.Orientation, p, body.Position))
                colliderScratch.Add(collider);
        }
    }

    /// <summary>The point of <paramref name="collider"/> nearest to <paramref name="position"/>.</summary>
    public Vector3 ClosestPoint(Collider collider, Vector3 position)
    {
        registry.Flush();
        var reg = collider.Registration;
        if (reg is null || reg.Shapes.Count == 0) return collider.transform.position;
        var best = position;
        float bestDistance = float.MaxValue;
        var support = new SphereSupport(1e-4f);
        foreach (var shape in reg.Shapes)
        {
            if (shape.RigidBody is not { } body) continue;
            if (!NarrowPhase.Distance(support, shape, JQuaternion.Identity, body.Orientation, JConvert.ToJ(position), body.Position,
                    out _, out var pointB, out _, out float distance))
                return position;
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = JConvert.ToV(pointB);
            }
        }
        return best;
    }

    public bool RaycastCollider(Collider collider, Ray ray, out RaycastHit hit, float maxDistance)
    {
        registry.Flush();
        hit = default;
        var reg = collider.Registration;
        if (reg is null) return false;
        float best = maxDistance;
        bool found = false;
        foreach (var shape in reg.Shapes)
        {
            if (!shape.RayCast(JConvert.ToJ(ray.origin), JConvert.ToJ(ray.direction), out var normal, out float lambda)) continue;
            if (lambda <= 0f || lambda > best) continue;
            best = lambda;
            found = true;
            hit = MakeHit(collider, ray.GetPoint(lambda), JConvert.ToV(normal), lambda);
        }
        return found;
    }

    private void AddNearest(RaycastHit hit)
    {
        for (int i = 0; i < hitScratch.Count; i++)
        {
            if (hitScratch[i].collider != hit.collider) continue;
            if (hit.distance < hitScratch[i].distance) hitScratch[i] = hit;
            return;
        }
        hitScratch.Add(hit);
    }

    private int CopySorted(RaycastHit[] results)
    {
        hitScratch.Sort(ByDistance);
        int n = Math.Min(results.Length, hitScratch.Count);
        for (int i = 0; i < n; i++) results[i] = hitScratch[i];
        return n;
    }

    private static RaycastHit MakeHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        float len = normal.Length();
        return new RaycastHit { collider = collider, point = point, normal = len > 1e-9f ? normal / len : Vector3.Zero, distance = distance };
    }

    private static Vector3 NormalOrBack(Vector3 normal, Vector3 direction) => normal.LengthSquared() > 1e-12f ? normal : direction;

    private static bool ValidCast(ref Vector3 direction, ref float maxDistance)
    {
        float len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len) || !(maxDistance > 0f)) return false;
        direction /= len;
        return true;
    }

    private Jitter2.Dynamics.RigidBody? excludedBody;
    private DynamicTree.RayCastFilterPre? wheelPre;

    /// <summary>A solid-only ray for suspension: skips the car's own body and layers its own layer ignores.</summary>
    public bool RaycastFromBody(Vector3 origin, Vector3 direction, float maxDistance, Rigidbody own, int layer, out RaycastHit hit)
    {
        hit = default;
        if (!ValidCast(ref direction, ref maxDistance)) return false;
        BeginQuery(layers.MaskOf(layer) & PhysicsWorld.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        excludedBody = own.Body?.Body;
        wheelPre ??= proxy => Accepts(proxy) && ((RigidBodyShape)proxy).RigidBody != excludedBody;
        rayPost ??= static r => r.Lambda > 0f;
        if (!world.DynamicTree.RayCast(JConvert.ToJ(origin), JConvert.ToJ(direction), maxDistance, wheelPre, rayPost,
                out var proxy, out var normal, out float lambda) || proxy is null) return false;
        hit = MakeHit(ColliderOf(proxy), origin + direction * lambda, JConvert.ToV(normal), lambda);
        return true;
    }

    /// <summary>The world box around the shapes of <paramref name="collider"/>; a point at its object while it has none.</summary>
    public static Bounds BoundsOf(Collider collider)
    {
        var reg = collider.Registration;
        if (reg is null || reg.Shapes.Count == 0) return new Bounds(collider.transform.position, Vector3.Zero);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var s in reg.Shapes)
        {
            s.UpdateWorldBoundingBox();
            var box = s.WorldBoundingBox;
            min = Vector3.Min(min, JConvert.ToV(box.Min));
            max = Vector3.Max(max, JConvert.ToV(box.Max));
        }
        return Bounds.FromMinMax(min, max);
    }
}
