using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.LinearMath;
using Skirmish.Engine.Core;
using Skirmish.Engine.Physics.Internal;
using Skirmish.Engine.Scene;
using JConvert = Skirmish.Engine.Physics.Internal.Convert;

namespace Skirmish.Engine.Physics;

/// <summary>
/// The physics of one context, on the Jitter2 solver. It owns the parts and runs the step in order: the
/// <see cref="BodyRegistry"/> (bodies, colliders, joints, wheels, brought up to date before each step or
/// query), <see cref="BodyMotion"/> (poses and forces in and out of the solver), <see cref="CollisionEvents"/>
/// (trigger and contact hooks), <see cref="SceneQueries"/> (rays, sweeps, overlaps) and the
/// <see cref="LayerMatrix"/> of which layers meet.
/// </summary>
/// <remarks>
/// The solver steps single-threaded unless <see cref="MultiThreaded"/> is set: its worker pool is shared by
/// every world in the process.
/// </remarks>
public sealed class PhysicsWorld : EngineSystem, IDisposable
{
    /// <summary>
    /// A layer number, not a mask: shift 1 by it before testing it against a layer mask.
    /// </summary>
    public const int IgnoreRaycastLayer = 2;

    /// <summary>Every layer except "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    /// <summary>
    /// All 32 bits set, so "Ignore Raycast" is included, unlike in DefaultRaycastLayers.
    /// </summary>
    public const int AllLayers = ~0;

    private readonly World world;
    private readonly LayerMatrix layers = new();
    private readonly BodyRegistry registry;
    private readonly BodyMotion motion;
    private readonly CollisionEvents events;
    private readonly SceneQueries queries;
    private bool disposed;

    public PhysicsWorld()
    {
        world = new World { Gravity = new JVector(0f, -9.81f, 0f), SubstepCount = 2 };
        registry = new BodyRegistry(world, new MaterialTable());
        motion = new BodyMotion(registry);
        var sender = new EventSender(() => Context.Log);
        events = new CollisionEvents(new TriggerEvents(layers, sender), new ContactEvents(registry, sender));
        queries = new SceneQueries(world, registry, layers);
        world.BroadPhaseFilter = new PairFilter(layers, events.Triggers);
        world.NarrowPhaseFilter = new ContactRecorder(events.Contacts);
    }

    /// <summary>The solver world, for diagnostics and benchmarks.</summary>
    internal World Solver => world;

    public Vector3 gravity
    {
        get => JConvert.ToV(world.Gravity);
        set => world.Gravity = JConvert.ToJ(value);
    }

    /// <summary>Whether queries report triggers when a call says <see cref="QueryTriggerInteraction.UseGlobal"/>.</summary>
    public bool queriesHitTriggers
    {
        get => queries.HitTriggersByDefault;
        set => queries.HitTriggersByDefault = value;
    }

    /// <summary>Solver passes inside one physics step; the game's step is 0.02 s and the solver wants 0.01 s or less.</summary>
    public int Substeps
    {
        get => world.SubstepCount;
        // Values outside the range are clamped, not refused: 0 becomes 1 and 40 becomes 16.
        set => world.SubstepCount = Math.Clamp(value, 1, 16);
    }

    /// <summary>Use the solver's process-wide thread pool. Leave off when several worlds share a process.</summary>
    public bool MultiThreaded { get; set; }

    /// <summary>Milliseconds the last step took in this layer, solver included.</summary>
    public double LastStepMilliseconds { get; private set; }

    /// <summary>Milliseconds the solver's own step took in the last step.</summary>
    public double LastSolverMilliseconds { get; private set; }

    /// <summary>Bytes the solver's own step allocated on this thread in the last step.</summary>
    public long LastSolverAllocatedBytes { get; private set; }

    public int BodyCount => registry.Bodies.Count;

    // ---- layers ----

    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => layers.SetIgnored(layer1, layer2, ignore);

    public bool GetIgnoreLayerCollision(int layer1, int layer2) => layers.IsIgnored(layer1, layer2);

    // ---- registration (from the components' enable and disable) ----

    internal void Register(Collider collider) => registry.Register(collider);

    internal void Unregister(Collider collider)
    {
        if (registry.Unregister(collider) is not null) events.ColliderGone();
    }

    internal void Register(Rigidbody rb) => registry.Register(rb);

    internal void Unregister(Rigidbody rb)
    {
        if (registry.Unregister(rb) is { } pb) events.BodyGone(pb);
    }

    internal void Register(Joint joint) => registry.Register(joint);

    internal void Unregister(Joint joint) => registry.Unregister(joint);

    internal void Register(WheelCollider wheel) => registry.Register(wheel);

    internal void Unregister(WheelCollider wheel) => registry.Unregister(wheel);

    internal int WheelCountOn(Rigidbody rb) => registry.WheelCountOn(rb);

    internal void MarkShapeChanged(Collider collider) => registry.MarkShapeChanged(collider);

    internal void MarkBodyChanged(PhysicsBody body) => registry.MarkBodyChanged(body);

    /// <summary>Applies collider and body changes made since the last step or query.</summary>
    internal void Flush() => registry.Flush();

    // ---- the step ----

    public override void PhysicsStep(float step)
    {
        if (disposed) return;
        long start = Stopwatch.GetTimestamp();
        registry.Flush();
        motion.PushTransforms(step);
        var joints = registry.Joints;
        var wheels = registry.Wheels;
        for (int i = 0; i < joints.Count; i++) joints[i].BeforeStep();
        for (int i = 0; i < wheels.Count; i++) wheels[i].Simulate(step);
        motion.ApplyForces(step);
        events.BeginStep();
        long solverAllocated = GC.GetAllocatedBytesForCurrentThread();
        long solverStart = Stopwatch.GetTimestamp();
        world.Step(step, MultiThreaded);
        LastSolverMilliseconds = Stopwatch.GetElapsedTime(solverStart).TotalMilliseconds;
        LastSolverAllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - solverAllocated;
        motion.PullTransforms();
        for (int i = joints.Count - 1; i >= 0; i--) joints[i].AfterStep(step);
        events.Dispatch();
        LastStepMilliseconds = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    // ---- queries ----

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => queries.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => queries.Raycast(ray.origin, ray.direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>
    /// Whether a collider that <paramref name="blocks"/> accepts lies on the line from <paramref name="from"/>
    /// to <paramref name="to"/>; colliders being removed never count. Allocates nothing.
    /// </summary>
    public bool LineBlocked(Vector3 from, Vector3 to, Func<Collider, bool> blocks) => queries.LineBlocked(from, to, blocks);

    /// <summary>Every collider along the ray, one hit each, nearest first, written into <paramref name="results"/>.</summary>
    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => queries.RaycastNonAlloc(origin, direction, results, maxDistance, layerMask, triggers);

    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => queries.RaycastAll(origin, direction, maxDistance, layerMask, triggers);

    /// <summary>
    /// Sweeps a sphere of <paramref name="radius"/> from <paramref name="origin"/>; colliders it already overlaps
    /// at the start are not reported.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => queries.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, triggers);

    public bool SphereCast(Ray ray, float radius, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => queries.SphereCast(ray.origin, radius, ray.direction, out hit, maxDistance, layerMask, triggers);

    public int SphereCastNonAlloc(Vector3 origin, float radius, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => queries.SphereCastNonAlloc(origin, radius, direction, results, maxDistance, layerMask, triggers);

    public RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => queries.SphereCastAll(origin, radius, direction, maxDistance, layerMask, triggers);

    /// <summary>Every collider touching or inside the sphere, written into <paramref name="results"/>; returns how many.</summary>
    public int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results,
        int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => queries.OverlapSphereNonAlloc(position, radius, results, layerMask, triggers);

    public Collider[] OverlapSphere(Vector3 position, float radius,
        int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => queries.OverlapSphere(position, radius, layerMask, triggers);

    /// <summary>The point of <paramref name="collider"/> nearest to <paramref name="position"/>.</summary>
    internal Vector3 ClosestPoint(Collider collider, Vector3 position) => queries.ClosestPoint(collider, position);

    internal bool RaycastCollider(Collider collider, Ray ray, out RaycastHit hit, float maxDistance)
        => queries.RaycastCollider(collider, ray, out hit, maxDistance);

    /// <summary>A solid-only ray for suspension: skips the car's own body and layers its own layer ignores.</summary>
    internal bool RaycastFromBody(Vector3 origin, Vector3 direction, float maxDistance, Rigidbody own, int layer, out RaycastHit hit)
        => queries.RaycastFromBody(origin, direction, maxDistance, own, layer, out hit);

    internal static Bounds BoundsOf(Collider collider) => SceneQueries.BoundsOf(collider);

    // ---- drawing ----

    /// <summary>
    /// The world matrix to draw <paramref name="t"/> with this frame: objects on an interpolating dynamic body are
    /// drawn between its last two physics poses, the rest at their transform.
    /// </summary>
    public Matrix4x4 GetInterpolatedMatrix(Transform t)
    {
        var matrix = t.localToWorldMatrix;
        // The renderer asks for every mesh each frame; without interpolating bodies there is nothing to look up.
        if (!motion.AnyInterpolating) return matrix;
        PhysicsBody? pb = null;
        for (var x = t; x is not null && pb is null; x = x.parent)
        {
            var rb = x.gameObject.GetComponent<Rigidbody>();
            // A kinematic body follows its transform (remote copies move it every frame), so draw that instead.
            if (rb?.Body is { } b && rb.interpolation == RigidbodyInterpolation.Interpolate && !rb.isKinematic) pb = b;
        }
        if (pb is null) return matrix;
        var clock = Context.Clock;
        float alpha = clock.PhysicsStep > 0f ? Math.Clamp((float)(clock.PhysicsAccumulator / clock.PhysicsStep), 0f, 1f) : 1f;
        var pos = Vector3.Lerp(pb.PreviousPosition, pb.CurrentPosition, alpha);
        var rot = Quaternion.Slerp(pb.PreviousRotation, pb.CurrentRotation, alpha);
        var bodyT = pb.Transform;
        var drawnBody = Matrix4x4.CreateScale(bodyT.lossyScale) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos);
        if (t == bodyT) return drawnBody;
        return matrix * bodyT.worldToLocalMatrix * drawnBody;
    }

    /// <summary>
    /// Detaching is final: afterwards registering colliders and bodies is ignored and PhysicsStep
    /// does nothing.
    /// </summary>
    protected override void OnDetached() => Dispose();

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        registry.Close();
        world.Dispose();
    }
}
