/*
 * Keeps a Jitter2 world in step with the scene's colliders, rigid bodies, joints and wheels.
 * Registering or changing a component only queues work in pending and dirtyBodies; Flush gives
 * each queued collider an owner body, then Rebuild makes that body's shapes and mass. PhysicsStep
 * flushes, pushes moved transforms into the solver, turns forces into velocities, steps, writes
 * the new poses back and then dispatches events. Solver bodies sit at the centre of mass and
 * transforms at the object's origin, so each pose crossing over is shifted by CenterOfMass.
 * SyncedVersion separates moves made by game code from this class's own transform writes.
 */
using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Skirmish.Engine.Core;
using Skirmish.Engine.Physics.Internal;
using Skirmish.Engine.Scene;
using JConvert = Skirmish.Engine.Physics.Internal.Convert;

namespace Skirmish.Engine.Physics;

/// <summary>
/// The physics of one context, on the Jitter2 solver: bodies and colliders, the step with its trigger and
/// contact events, the collision matrix of layers, queries and the drawn (interpolated) poses.
/// </summary>
/// <remarks>
/// Changes to colliders and bodies are collected and applied in one pass before the next step or query, so
/// a builder may add components and set their fields in any order. The solver steps single-threaded unless
/// <see cref="MultiThreaded"/> is set: its worker pool is shared by every world in the process.
/// </remarks>
public sealed partial class PhysicsWorld : EngineSystem, IDisposable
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
    /// <summary>
    /// Holds only bodies made for a Rigidbody, so the step's loops may use pb.Rigidbody without a
    /// null check.
    /// </summary>
    private readonly List<PhysicsBody> bodies = new();
    /// <summary>
    /// Filled by Rebuild and read when a contact begins. A null or absent entry means default
    /// friction and no bounce, so entries must be removed together with their body.
    /// </summary>
    private readonly Dictionary<RigidBody, PhysicMaterial?> materialOf = new();
    /// <summary>
    /// Created once and then shared by the bodies, so that subscribing a new body does not allocate
    /// another delegate.
    /// </summary>
    private Action<Arbiter>? combineMaterials;
    /// <summary>
    /// Recomputed after every solver step, so switching interpolation on takes effect in drawing
    /// only after the next step.
    /// </summary>
    private bool anyInterpolating;
    /// <summary>
    /// One solver body for each collider with no registered Rigidbody at or above it. The body
    /// lives and dies with that one collider.
    /// </summary>
    private readonly List<PhysicsBody> statics = new();
    private readonly List<ColliderRegistration> pending = new();
    private readonly List<PhysicsBody> dirtyBodies = new();
    /// <summary>
    /// Working list that Rebuild clears and refills; its contents mean nothing between calls, and
    /// Rebuild must not be entered while another Rebuild is using it.
    /// </summary>
    private readonly List<RigidBodyShape> shapeScratch = new();
    private readonly List<Joint> joints = new();
    private readonly List<WheelCollider> wheels = new();
    /// <summary>
    /// Bit b of row a says whether layers a and b collide. The matrix is kept symmetric, so
    /// LayersCollide may be asked in either order.
    /// </summary>
    private readonly uint[] layerCollisions = new uint[32];
    /// <summary>
    /// Leads from a solver shape id back to its collider. An id missing here belongs to a shape
    /// that has been detached but may still be in the solver.
    /// </summary>
    private readonly Dictionary<ulong, ColliderRegistration> shapeOwners = new();
    private int nextColliderId = 1;
    private bool disposed;

    public PhysicsWorld()
    {
        world = new World { Gravity = new JVector(0f, -9.81f, 0f), SubstepCount = 2 };
        world.BroadPhaseFilter = new PairFilter(this);
        world.NarrowPhaseFilter = new ContactRecorder(this);
        // Every layer collides with every other, and with itself, until IgnoreLayerCollision
        // clears a bit.
        Array.Fill(layerCollisions, uint.MaxValue);
    }

    /// <summary>The solver world, for diagnostics and benchmarks.</summary>
    internal World Solver => world;

    public Vector3 gravity
    {
        get => JConvert.ToV(world.Gravity);
        set => world.Gravity = JConvert.ToJ(value);
    }

    /// <summary>Whether queries report triggers when a call says <see cref="QueryTriggerInteraction.UseGlobal"/>.</summary>
    public bool queriesHitTriggers { get; set; } = true;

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

    /// <summary>
    /// Counts bodies that have a Rigidbody; the static bodies made for lone colliders are left out.
    /// </summary>
    public int BodyCount => bodies.Count;

    // ---- layers ----

    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        if (ignore)
        {
            // Both rows change so the matrix stays symmetric. Ignoring layers 3 and 5 clears bit 5
            // in row 3 and bit 3 in row 5.
            layerCollisions[layer1] &= ~(1u << layer2);
            layerCollisions[layer2] &= ~(1u << layer1);
        }
        else
        {
            layerCollisions[layer1] |= 1u << layer2;
            layerCollisions[layer2] |= 1u << layer1;
        }
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        return (layerCollisions[layer1] & (1u << layer2)) == 0;
    }

    /// <summary>
    /// Does no range check of its own, so callers must pass layers from 0 to 31.
    /// </summary>
    internal bool LayersCollide(int a, int b) => (layerCollisions[a] & (1u << b)) != 0;

    private static void CheckLayer(int layer)
    {
        // The cast turns negative numbers into huge ones (-1 becomes 4294967295), so one
        // comparison rejects both ends of the range.
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is a number from 0 to 31.");
    }

    // ---- registration ----

    internal void Register(Collider collider)
    {
        // A second registration is ignored, and so is one after disposal. No solver body or shape
        // is made here; that waits for Flush, when the component's fields are set.
        if (disposed || collider.Registration is not null) return;
        var reg = new ColliderRegistration(collider, nextColliderId++);
        collider.Registration = reg;
        MarkPending(reg);
    }

    internal void Unregister(Collider collider)
    {
        var reg = collider.Registration;
        if (reg is null) return;
        collider.Registration = null;
        // A dead registration can't be queued again by MarkPending. It is also taken out of
        // pending here, before Detach drops its shapes and its place on the body.
        reg.Alive = false;
        if (reg.Pending) pending.Remove(reg);
        reg.Pending = false;
        Detach(reg);
        ColliderGone(reg);
    }

    /// <summary>
    /// The solver body is created at once, so velocities and joints have something to act on, but
    /// its shapes and mass come with the next Flush.
    /// </summary>
    internal void Register(Rigidbody rb)
    {
        if (disposed || rb.Body is not null) return;
        var t = rb.transform;
        var body = world.CreateRigidBody();
        body.BeginCollide += combineMaterials ??= CombineMaterials;
        // The solver's own damping is off because ApplyForces applies drag and angularDrag itself;
        // leaving it on would slow bodies twice.
        body.Damping = (0f, 0f);
        body.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = rb.useGravity;
        body.AllowedMotion = Rigidbody.ToMotionAxes(rb.constraints);
        body.Position = JConvert.ToJ(t.position);
        body.Orientation = JConvert.ToJ(t.rotation);
        body.Tag = rb;
        var pb = new PhysicsBody(body, t, rb);
        pb.SetPose(t.position, t.rotation);
        rb.Body = pb;
        bodies.Add(pb);
        // Velocities set before the body existed are carried over only for dynamic bodies. A
        // kinematic body gets its velocity from its movement in PushTransforms.
        if (!rb.isKinematic)
        {
            body.Velocity = JConvert.ToJ(rb.PendingVelocity);
            body.AngularVelocity = JConvert.ToJ(rb.PendingAngularVelocity);
        }
        if (rb.PendingCcd) body.EnableCcd = true;
        // Queued even if no collider is found below, because Rebuild is also where the body
        // receives its mass.
        MarkBodyChanged(pb);
        // Colliders already live below this object now belong to it.
        foreach (var c in rb.gameObject.GetComponentsInChildren<Collider>())
            if (c.Registration is { } reg) MarkPending(reg);
        foreach (var j in joints) j.Invalidate();
    }

    internal void Unregister(Rigidbody rb)
    {
        var pb = rb.Body;
        if (pb is null) return;
        // Cleared first so that FindOwner passes over this Rigidbody when the next Flush looks for
        // new owners for its colliders.
        rb.Body = null;
        // The body may still be in dirtyBodies. This flag makes Flush skip it and stops
        // MarkBodyChanged from queuing it again.
        pb.Removed = true;
        bodies.Remove(pb);
        // The colliders outlive the body: without an owner they go back to pending, and Flush
        // gives them to a Rigidbody further up or to a static body of their own. Detach is not
        // used, as it would edit this list and queue the dying body.
        for (int i = pb.Colliders.Count - 1; i >= 0; i--)
        {
            var reg = pb.Colliders[i];
            DetachShapes(reg);
            reg.Owner = null!;
            MarkPending(reg);
        }
        pb.Colliders.Clear();
        foreach (var j in joints) j.BodyRemoved(pb);
        materialOf.Remove(pb.Body);
        // After disposal the solver world is gone, so only the bookkeeping on this side is undone.
        if (!disposed) world.Remove(pb.Body);
        ContactsOfBodyGone(pb);
    }

    internal void Register(Joint joint)
    {
        // The check keeps a joint registered twice from being run twice in each step.
        if (!joints.Contains(joint)) joints.Add(joint);
    }

    internal void Unregister(Joint joint)
    {
        joints.Remove(joint);
        joint.Release(world);
    }

    internal void Register(WheelCollider wheel)
    {
        if (!wheels.Contains(wheel)) wheels.Add(wheel);
    }

    internal void Unregister(WheelCollider wheel) => wheels.Remove(wheel);

    internal int WheelCountOn(Rigidbody rb)
    {
        int n = 0;
        for (int i = 0; i < wheels.Count; i++)
            if (wheels[i].attachedRigidbody == rb) n++;
        return n;
    }

    /// <summary>
    /// Queues the collider rather than its body, so a change of parent is noticed too. An
    /// unregistered collider needs nothing, since registering queues it anyway.
    /// </summary>
    internal void MarkShapeChanged(Collider collider)
    {
        if (collider.Registration is { } reg) MarkPending(reg);
    }

    /// <summary>
    /// ShapesDirty mirrors membership in dirtyBodies, so many changes to one body cost a single
    /// rebuild.
    /// </summary>
    internal void MarkBodyChanged(PhysicsBody body)
    {
        if (body.ShapesDirty || body.Removed) return;
        body.ShapesDirty = true;
        dirtyBodies.Add(body);
    }

    private void MarkPending(ColliderRegistration reg)
    {
        if (reg.Pending || !reg.Alive) return;
        reg.Pending = true;
        pending.Add(reg);
    }

    // ---- bringing the solver up to date ----

    /// <summary>Applies collider and body changes made since the last step or query.</summary>
    internal void Flush()
    {
        if (pending.Count == 0 && dirtyBodies.Count == 0) return;
        // Colliders must be settled before bodies, because this loop adds the bodies it touches to
        // dirtyBodies for the loop below.
        for (int i = 0; i < pending.Count; i++)
        {
            var reg = pending[i];
            reg.Pending = false;
            if (!reg.Alive) continue;
            var ownerRb = FindOwner(reg.Collider);
            var owner = reg.Owner;
            // If the collider stays on the same Rigidbody, only a rebuild is needed. A collider on
            // a static body never passes this test, so any change to it replaces its static body
            // with a new one.
            if (owner is not null && !owner.Removed && owner.Rigidbody == ownerRb && ownerRb is not null)
            {
                MarkBodyChanged(owner);
                continue;
            }
            // Takes the collider off its former body, which is queued to lose the shapes and their
            // share of the mass, or is removed if it was static.
            Detach(reg);
            if (ownerRb?.Body is { } pb)
            {
                reg.Owner = pb;
                pb.Colliders.Add(reg);
                MarkBodyChanged(pb);
            }
            else
            {
                var t = reg.Collider.transform;
                var body = world.CreateRigidBody();
                body.BeginCollide += combineMaterials ??= CombineMaterials;
                body.MotionType = MotionType.Static;
                body.Position = JConvert.ToJ(t.position);
                body.Orientation = JConvert.ToJ(t.rotation);
                var sb = new PhysicsBody(body, t, null);
                sb.SetPose(t.position, t.rotation);
                sb.Colliders.Add(reg);
                reg.Owner = sb;
                statics.Add(sb);
                MarkBodyChanged(sb);
            }
        }
        pending.Clear();
        for (int i = 0; i < dirtyBodies.Count; i++)
        {
            var pb = dirtyBodies[i];
            pb.ShapesDirty = false;
            // A body can be removed after it was queued, even by the loop above when a static
            // collider moves to another body.
            if (!pb.Removed) Rebuild(pb);
        }
        dirtyBodies.Clear();
    }

    /// <summary>
    /// Finds the nearest Rigidbody at or above the collider that has a solver body. One that is not
    /// registered is passed over and the search goes on upwards.
    /// </summary>
    private static Rigidbody? FindOwner(Collider collider)
    {
        for (var t = collider.transform; t is not null; t = t.parent)
        {
            var rb = t.gameObject.GetComponent<Rigidbody>();
            if (rb?.Body is not null) return rb;
        }
        return null;
    }

    /// <summary>
    /// Jitter2 gives a new contact the larger friction and bounce of its two bodies; the materials'
    /// combine rules decide instead (the mean by default), so a frictionless avatar glides on any floor.
    /// </summary>
    private void CombineMaterials(Arbiter arbiter)
    {
        // Without contact data behind the handle there is nothing to write to.
        if (arbiter.Handle.IsZero) return;
        var a = materialOf.GetValueOrDefault(arbiter.Body1);
        var b = materialOf.GetValueOrDefault(arbiter.Body2);
        // Taken by reference, so the assignments below change the solver's own contact, not a
        // copy.
        ref var data = ref arbiter.Handle.Data;
        data.Friction = PhysicMaterial.Combine(a?.dynamicFriction ?? PhysicMaterial.DefaultFriction, b?.dynamicFriction ?? PhysicMaterial.DefaultFriction,
            PhysicMaterial.Rule(a?.frictionCombine, b?.frictionCombine));
        data.Restitution = Math.Clamp(PhysicMaterial.Combine(a?.bounciness ?? 0f, b?.bounciness ?? 0f,
            PhysicMaterial.Rule(a?.bounceCombine, b?.bounceCombine)), 0f, 1f);
    }

    private void Detach(ColliderRegistration reg)
    {
        var owner = reg.Owner;
        if (owner is null) return;
        DetachShapes(reg);
        owner.Colliders.Remove(reg);
        reg.Owner = null!;
        // A static body holds just this collider, so it goes too, along with its material entry. A
        // Rigidbody's body stays and is rebuilt with what is left.
        if (owner.IsStatic)
        {
            owner.Removed = true;
            statics.Remove(owner);
            materialOf.Remove(owner.Body);
            world.Remove(owner.Body);
        }
        else MarkBodyChanged(owner);
    }

    // The shapes leave the solver with the next rebuild (or with their static body); until then filters and
    // queries skip them because their registration is dead or elsewhere.
    private void DetachShapes(ColliderRegistration reg)
    {
        foreach (var s in reg.Shapes) shapeOwners.Remove(s.ShapeId);
        reg.Shapes.Clear();
    }

    /// <summary>Rebuilds a body's shapes, centre of mass and inertia from its colliders.</summary>
    private void Rebuild(PhysicsBody pb)
    {
        var body = pb.Body;
        // Old shape ids must leave shapeOwners before new shapes are built, or the map would keep
        // entries for shapes the body no longer has.
        foreach (var reg in pb.Colliders) DetachShapes(reg);
        // Mass is preserved here and in AddShapes because it is set by hand at the end, from
        // rb.mass.
        body.ClearShapes(MassInertiaUpdateMode.Preserve);

        var t = pb.Transform;
        var bodyPos = t.position;
        var bodyRot = t.rotation;
        var invRot = Quaternion.Inverse(bodyRot);
        var all = shapeScratch;
        all.Clear();
        PhysicMaterial? material = null;
        foreach (var reg in pb.Colliders)
        {
            var ct = reg.Collider.transform;
            // Places the collider in the body's frame. With the body at (10,0,0) turned 180
            // degrees about Y, a collider at (11,0,0) lands at (-1,0,0). A collider on the body's
            // own object gets exact zero and identity, free of rounding.
            var context = new ShapeBuildContext(reg,
                ct == t ? Vector3.Zero : Vector3.Transform(ct.position - bodyPos, invRot),
                ct == t ? Quaternion.Identity : invRot * ct.rotation,
                ct.lossyScale);
            int before = reg.Shapes.Count;
            reg.Collider.BuildShapes(context, reg.Shapes);
            for (int i = before; i < reg.Shapes.Count; i++)
            {
                all.Add(reg.Shapes[i]);
                shapeOwners[reg.Shapes[i].ShapeId] = reg;
            }
            // A body has one material: the first one found on a collider that is not a trigger.
            // Later colliders' materials are not used.
            material ??= reg.Collider.isTrigger ? null : reg.Collider.material;
        }

        var rb = pb.Rigidbody;
        Vector3 com = Vector3.Zero;
        if (rb is not null)
        {
            if (rb.ExplicitCenterOfMass is { } explicitCom) com = explicitCom;
            else
            {
                // The centre is the mean of the solid shapes' centres weighted by mass. Masses of
                // 1 at x = 0 and 3 at x = 2 give 6 / 4 = 1.5. With no solid shape it stays at the
                // origin.
                float total = 0f;
                foreach (var s in all)
                {
                    if (!IsSolidPrimitive(s)) continue;
                    s.CalculateMassInertia(out _, out var c, out float m);
                    total += m;
                    com += JConvert.ToV(c) * m;
                }
                if (total > 0f) com /= total;
            }
            // Shapes, triggers included, move back by the centre of mass because the solver turns
            // a body about its own position. Starting from LocalTranslation keeps the shift from
            // adding up.
            foreach (var s in all)
                if (s is ColliderShape cs) cs.Translation = cs.LocalTranslation - JConvert.ToJ(com);
        }
        pb.CenterOfMass = com;

        // The transform's origin plus the turned centre of mass gives the solver's position;
        // PullTransforms undoes this.
        body.Position = JConvert.ToJ(bodyPos + Vector3.Transform(com, bodyRot));
        body.Orientation = JConvert.ToJ(bodyRot);
        if (all.Count > 0) body.AddShapes(all, MassInertiaUpdateMode.Preserve);
        body.Friction = material?.dynamicFriction ?? 0.6f;
        body.Restitution = Math.Clamp(material?.bounciness ?? 0f, 0f, 1f);
        // Recorded even when null, which replaces the entry of a material that has since been
        // taken away.
        materialOf[body] = material;

        if (rb is not null)
        {
            var inertia = JSymmetricMatrix.Zero;
            float total = 0f;
            foreach (var s in all)
            {
                if (!IsSolidPrimitive(s)) continue;
                s.CalculateMassInertia(out var i, out _, out float m);
                inertia += i;
                total += m;
            }
            // Shape masses only set the proportions, and the sum is scaled to the Rigidbody's
            // mass: shapes totalling 4 on a body of mass 10 have their inertia multiplied by 2.5.
            // The threshold avoids dividing by zero when there are only triggers or no shapes.
            if (total > 1e-9f)
            {
                // Shapes sit around the centre of mass already, so their sum is the inertia about it.
                body.SetMassInertia(inertia * (rb.mass / total), rb.mass);
            }
            else body.SetMassInertia(rb.mass);
        }
        // Rebuild has just read the transform, so it counts as synced; otherwise the next step
        // would take the same pose for a move.
        pb.SyncedVersion = pb.ChainVersion();
        pb.SyncedScale = t.lossyScale;
        pb.SetPose(bodyPos, bodyRot);
    }

    /// <summary>
    /// Triggers must add no mass, so both mass loops in Rebuild filter with this.
    /// </summary>
    private static bool IsSolidPrimitive(RigidBodyShape s) => s is ColliderShape cs && !cs.Registration.Collider.isTrigger;

    // ---- the step ----

    public override void PhysicsStep(float step)
    {
        if (disposed) return;
        long start = Stopwatch.GetTimestamp();
        // Comes first so that the rest of the step sees each collider on its right body.
        Flush();
        PushTransforms(step);
        for (int i = 0; i < joints.Count; i++) joints[i].BeforeStep();
        for (int i = 0; i < wheels.Count; i++) wheels[i].Simulate(step);
        for (int i = 0; i < bodies.Count; i++)
        {
            var pb = bodies[i];
            ApplyForces(pb, step);
            // Taken after forces and before the solver, which changes velocities when it resolves
            // contacts.
            pb.PreStepVelocity = JConvert.ToV(pb.Body.Velocity);
            pb.PreStepAngularVelocity = JConvert.ToV(pb.Body.AngularVelocity);
        }
        BeginTriggerCollection();
        // The counter covers the calling thread only, so work on the solver's pool threads is
        // missing when MultiThreaded is set.
        long solverAllocated = GC.GetAllocatedBytesForCurrentThread();
        long solverStart = Stopwatch.GetTimestamp();
        world.Step(step, MultiThreaded);
        LastSolverMilliseconds = Stopwatch.GetElapsedTime(solverStart).TotalMilliseconds;
        LastSolverAllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - solverAllocated;
        // Poses are written back before events go out, so handlers see the transforms as they are
        // after the step.
        PullTransforms();
        // Runs backwards so that a joint leaving the list during its own call does not make the
        // loop skip another.
        for (int i = joints.Count - 1; i >= 0; i--) joints[i].AfterStep(step);
        DispatchEvents();
        LastStepMilliseconds = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>Game code moved transforms: place or sweep the bodies there.</summary>
    private void PushTransforms(float step)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var pb = bodies[i];
            var rb = pb.Rigidbody!;
            var body = pb.Body;
            long version = pb.ChainVersion();
            bool moved = version != pb.SyncedVersion;
            // Shapes have scale built in, so a new scale needs a rebuild. That also places the
            // body at its transform, so the move is already dealt with.
            if (moved && pb.Transform.lossyScale != pb.SyncedScale)
            {
                Rebuild(pb);
                moved = false;
            }
            Vector3 targetPos = pb.Transform.position;
            Quaternion targetRot = pb.Transform.rotation;
            bool hasMoveTarget = rb.MoveTargetPosition is not null || rb.MoveTargetRotation is not null;
            if (hasMoveTarget)
            {
                // A half that was not given falls back to the transform if game code moved it,
                // otherwise to the last physics pose. Targets are cleared below, so each one
                // serves a single step.
                targetPos = rb.MoveTargetPosition ?? (moved ? targetPos : pb.CurrentPosition);
                targetRot = rb.MoveTargetRotation ?? (moved ? targetRot : pb.CurrentRotation);
                rb.MoveTargetPosition = null;
                rb.MoveTargetRotation = null;
            }
            if (rb.isKinematic)
            {
                var fromPos = pb.CurrentPosition;
                var fromRot = pb.CurrentRotation;
                var v = Vector3.Zero;
                var w = Vector3.Zero;
                if (moved || hasMoveTarget)
                {
                    var delta = targetPos - fromPos;
                    // A long jump is a teleport (respawn, network snap), not a sweep that flings what is in the way.
                    if (delta.Length() > 5f) Teleport(pb, targetPos, targetRot);
                    else
                    {
                        // The velocity that covers the distance in exactly one step: 0.1 m in 0.02
                        // s is 5 m/s. Moving by velocity lets the solver push what is in the way.
                        v = delta / step;
                        w = AngularVelocityBetween(fromRot, targetRot, step);
                    }
                }
                // Written even when zero, so a kinematic body stops once its transform stops
                // moving.
                body.Velocity = JConvert.ToJ(v);
                body.AngularVelocity = JConvert.ToJ(w);
            }
            else if (moved || hasMoveTarget) Teleport(pb, targetPos, targetRot);
            // Read again because Teleport may have written the transform, which must not look like
            // a new move next time.
            pb.SyncedVersion = pb.ChainVersion();
        }
        for (int i = 0; i < statics.Count; i++)
        {
            var sb = statics[i];
            long version = sb.ChainVersion();
            if (version == sb.SyncedVersion) continue;
            // Static bodies are simply placed, with no velocity, and only when their transform has
            // changed. Rebuild records the synced version itself.
            if (sb.Transform.lossyScale != sb.SyncedScale) Rebuild(sb);
            else
            {
                sb.Body.Position = JConvert.ToJ(sb.Transform.position);
                sb.Body.Orientation = JConvert.ToJ(sb.Transform.rotation);
                sb.SetPose(sb.Transform.position, sb.Transform.rotation);
                sb.SyncedVersion = version;
            }
        }
    }

    private static void Teleport(PhysicsBody pb, Vector3 position, Quaternion rotation)
    {
        // Velocity is left alone, so a dynamic body keeps its speed through a teleport.
        pb.Body.Position = JConvert.ToJ(position + Vector3.Transform(pb.CenterOfMass, rotation));
        pb.Body.Orientation = JConvert.ToJ(rotation);
        pb.SetPose(position, rotation);
        if (pb.Transform.position != position || pb.Transform.rotation != rotation)
            pb.Transform.SetPositionAndRotation(position, rotation);
    }

    private static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float step)
    {
        var dq = to * Quaternion.Inverse(from);
        // A quaternion and its negative are the same rotation. Making W positive picks the short
        // way round, so a turn of 270 degrees becomes 90 the other way.
        if (dq.W < 0f) dq = new Quaternion(-dq.X, -dq.Y, -dq.Z, -dq.W);
        var axis = new Vector3(dq.X, dq.Y, dq.Z);
        float sin = axis.Length();
        // With almost no rotation there is no usable axis, and dividing by sin would blow up.
        if (sin < 1e-7f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(sin, dq.W);
        // For 90 degrees in 0.02 s, sin and W are both 0.7071, the angle is 1.5708 and the speed
        // is 78.5 rad/s.
        return axis / sin * (angle / step);
    }

    private static void ApplyForces(PhysicsBody pb, float step)
    {
        var rb = pb.Rigidbody!;
        var body = pb.Body;
        if (rb.isKinematic)
        {
            // Forces on a kinematic body are dropped, not saved up for when it turns dynamic.
            ClearAccumulators(rb);
            return;
        }
        // Forces are divided by mass and accelerations are not; likewise torque goes through the
        // inverse inertia below and angular acceleration does not.
        var f = rb.ForceAccumulator / rb.mass + rb.AccelerationAccumulator;
        var tau = rb.TorqueAccumulator;
        var alpha = rb.AngularAccelerationAccumulator;
        bool push = f != Vector3.Zero || tau != Vector3.Zero || alpha != Vector3.Zero;
        // A sleeping body that nothing pushes is left untouched, so it can stay asleep.
        if (!push && !body.IsActive) return;
        var v = JConvert.ToV(body.Velocity) + f * step;
        var w = JConvert.ToV(body.AngularVelocity) + (rb.ApplyInverseInertia(tau) + alpha) * step;
        // This form of drag slows but can't reverse the motion, however large the drag. Drag 5
        // with a step of 0.02 multiplies by 1 / 1.1, about 0.909.
        if (rb.drag > 0f) v *= 1f / (1f + rb.drag * step);
        if (rb.angularDrag > 0f) w *= 1f / (1f + rb.angularDrag * step);
        float maxW = rb.maxAngularVelocity;
        // Keeps the axis and shortens the length. A limit of zero or less means no limit.
        if (maxW > 0f && w.LengthSquared() > maxW * maxW) w = Vector3.Normalize(w) * maxW;
        ClearAccumulators(rb);
        if (!push && v == JConvert.ToV(body.Velocity) && w == JConvert.ToV(body.AngularVelocity)) return;
        body.Velocity = JConvert.ToJ(v);
        body.AngularVelocity = JConvert.ToJ(w);
    }

    private static void ClearAccumulators(Rigidbody rb)
    {
        rb.ForceAccumulator = rb.AccelerationAccumulator = rb.TorqueAccumulator = rb.AngularAccelerationAccumulator = Vector3.Zero;
    }

    /// <summary>Writes the solver's poses back to the transforms.</summary>
    private void PullTransforms()
    {
        anyInterpolating = false;
        for (int i = 0; i < bodies.Count; i++)
        {
            var pb = bodies[i];
            if (pb.Rigidbody is { interpolation: RigidbodyInterpolation.Interpolate, isKinematic: false }) anyInterpolating = true;
            var body = pb.Body;
            var rot = JConvert.ToQ(body.Orientation);
            // Goes from the centre of mass back to the object's origin: unrotated, a body at y =
            // 2.5 with its centre at 0.5 gives y = 2.
            var pos = JConvert.ToV(body.Position) - Vector3.Transform(pb.CenterOfMass, rot);
            // The last two poses are kept for GetInterpolatedMatrix, so they must be shifted
            // before the new one is stored.
            pb.PreviousPosition = pb.CurrentPosition;
            pb.PreviousRotation = pb.CurrentRotation;
            pb.CurrentPosition = pos;
            pb.CurrentRotation = rot;
            // Kinematic transforms are not written here, and neither is a sleeping body whose pose
            // is unchanged. Their version is still recorded, since a parent may have moved.
            if (pb.Rigidbody!.isKinematic || !body.IsActive && pb.PreviousPosition == pos && pb.PreviousRotation == rot)
            {
                pb.SyncedVersion = pb.ChainVersion();
                continue;
            }
            pb.Transform.SetPositionAndRotation(pos, rot);
            pb.SyncedVersion = pb.ChainVersion();
        }
    }

    // ---- drawing ----

    /// <summary>
    /// The world matrix to draw <paramref name="t"/> with this frame: objects on an interpolating dynamic body are
    /// drawn between its last two physics poses, the rest at their transform.
    /// </summary>
    public Matrix4x4 GetInterpolatedMatrix(Transform t)
    {
        var matrix = t.localToWorldMatrix;
        // The renderer asks for every mesh each frame; without interpolating bodies there is nothing to look up.
        if (!anyInterpolating) return matrix;
        PhysicsBody? pb = null;
        for (var x = t; x is not null && pb is null; x = x.parent)
        {
            var rb = x.gameObject.GetComponent<Rigidbody>();
            // A kinematic body follows its transform (remote copies move it every frame), so draw that instead.
            if (rb?.Body is { } b && rb.interpolation == RigidbodyInterpolation.Interpolate && !rb.isKinematic) pb = b;
        }
        if (pb is null) return matrix;
        var clock = Context.Clock;
        // The share of a step waiting in the accumulator: 0.005 s of 0.02 gives 0.25, a quarter of
        // the way from the previous pose to the current one. Without a step length the current
        // pose is used.
        float alpha = clock.PhysicsStep > 0f ? Math.Clamp((float)(clock.PhysicsAccumulator / clock.PhysicsStep), 0f, 1f) : 1f;
        var pos = Vector3.Lerp(pb.PreviousPosition, pb.CurrentPosition, alpha);
        var rot = Quaternion.Slerp(pb.PreviousRotation, pb.CurrentRotation, alpha);
        var bodyT = pb.Transform;
        var drawnBody = Matrix4x4.CreateScale(bodyT.lossyScale) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos);
        if (t == bodyT) return drawnBody;
        // Takes the object out of the body's present transform and puts it under the drawn one, so
        // children keep their place on the body.
        return matrix * bodyT.worldToLocalMatrix * drawnBody;
    }

    internal static Bounds BoundsOf(Collider collider)
    {
        var reg = collider.Registration;
        // Shapes exist only after a Flush, which this method does not call, so a collider just
        // added gives an empty box at its transform.
        if (reg is null || reg.Shapes.Count == 0) return new Bounds(collider.transform.position, Vector3.Zero);
        // Starts inside out, so the first shape's box replaces both corners.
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

    /// <summary>
    /// Detaching is final: afterwards registering colliders and bodies is ignored and PhysicsStep
    /// does nothing.
    /// </summary>
    protected override void OnDetached() => Dispose();

    public void Dispose()
    {
        if (disposed) return;
        // Set before the solver goes, as the other methods check this flag before touching it.
        disposed = true;
        world.Dispose();
    }
}
