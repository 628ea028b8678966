using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JConvert = Skirmish.Engine.Physics.Internal.Convert;

namespace Skirmish.Engine.Physics.Internal;

/// <summary>
/// The solver bodies and the colliders, joints and wheels on them. Changes are collected and applied in
/// one pass (<see cref="Flush"/>) before the next step or query, so a builder may add components and set
/// their fields in any order.
/// </summary>
internal sealed class BodyRegistry(World world, MaterialTable materials)
{
    private readonly List<ColliderRegistration> pending = new();
    private readonly List<PhysicsBody> dirtyBodies = new();
    private readonly List<RigidBodyShape> shapeScratch = new();
    private readonly Dictionary<ulong, ColliderRegistration> shapeOwners = new();
    private int nextColliderId = 1;
    private bool closed;

    /// <summary>The bodies of rigidbodies, in the order they came.</summary>
    public readonly List<PhysicsBody> Bodies = new();

    /// <summary>One static body for each collider without a rigidbody above it.</summary>
    public readonly List<PhysicsBody> Statics = new();

    public readonly List<Joint> Joints = new();
    public readonly List<WheelCollider> Wheels = new();

    /// <summary>The world is going away: nothing registers any more and the solver is no longer told of removals.</summary>
    public void Close() => closed = true;

    public ColliderRegistration? FindRegistration(ulong shapeId) => shapeOwners.GetValueOrDefault(shapeId);

    // ---- registration ----

    public void Register(Collider collider)
    {
        if (closed || collider.Registration is not null) return;
        var reg = new ColliderRegistration(collider, nextColliderId++);
        collider.Registration = reg;
        MarkPending(reg);
    }

    /// <summary>Takes the collider out; returns its registration when it had one.</summary>
    public ColliderRegistration? Unregister(Collider collider)
    {
        var reg = collider.Registration;
        if (reg is null) return null;
        collider.Registration = null;
        reg.Alive = false;
        if (reg.Pending) pending.Remove(reg);
        reg.Pending = false;
        Detach(reg);
        return reg;
    }

    public void Register(Rigidbody rb)
    {
        if (closed || rb.Body is not null) return;
        var t = rb.transform;
        var body = world.CreateRigidBody();
        materials.Hook(body);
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
        Bodies.Add(pb);
        if (!rb.isKinematic)
        {
            body.Velocity = JConvert.ToJ(rb.PendingVelocity);
            body.AngularVelocity = JConvert.ToJ(rb.PendingAngularVelocity);
        }
        if (rb.PendingCcd) body.EnableCcd = true;
        MarkBodyChanged(pb);
        // Colliders already live below this object now belong to it.
        foreach (var c in rb.gameObject.GetComponentsInChildren<Collider>())
            if (c.Registration is { } reg) MarkPending(reg);
        foreach (var j in Joints) j.Invalidate();
    }

    /// <summary>Takes the rigidbody's body out; its colliders stay and find a new owner. Returns the body it had.</summary>
    public PhysicsBody? Unregister(Rigidbody rb)
    {
        var pb = rb.Body;
        if (pb is null) return null;
        rb.Body = null;
        pb.Removed = true;
        Bodies.Remove(pb);
        for (int i = pb.Colliders.Count - 1; i >= 0; i--)
        {
            var reg = pb.Colliders[i];
            DetachShapes(reg);
            reg.Owner = null!;
            MarkPending(reg);
        }
        pb.Colliders.Clear();
        foreach (var j in Joints) j.BodyRemoved(pb);
        materials.Forget(pb.Body);
        if (!closed) world.Remove(pb.Body);
        return pb;
    }

    public void Register(Joint joint)
    {
        if (!Joints.Contains(joint)) Joints.Add(joint);
    }

    public void Unregister(Joint joint)
    {
        Joints.Remove(joint);
        joint.Release(world);
    }

    public void Register(WheelCollider wheel)
    {
        if (!Wheels.Contains(wheel)) Wheels.Add(wheel);
    }

    public void Unregister(WheelCollider wheel) => Wheels.Remove(wheel);

    public int WheelCountOn(Rigidbody rb)
    {
        int n = 0;
        for (int i = 0; i < Wheels.Count; i++)
            if (Wheels[i].attachedRigidbody == rb) n++;
        return n;
    }

    public void MarkShapeChanged(Collider collider)
    {
        if (collider.Registration is { } reg) MarkPending(reg);
    }

    public void MarkBodyChanged(PhysicsBody body)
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
    public void Flush()
    {
        if (pending.Count == 0 && dirtyBodies.Count == 0) return;
        for (int i = 0; i < pending.Count; i++)
        {
            var reg = pending[i];
            reg.Pending = false;
            if (!reg.Alive) continue;
            var ownerRb = FindOwner(reg.Collider);
            var owner = reg.Owner;
            if (owner is not null && !owner.Removed && owner.Rigidbody == ownerRb && ownerRb is not null)
            {
                MarkBodyChanged(owner);
                continue;
            }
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
                materials.Hook(body);
                body.MotionType = MotionType.Static;
                body.Position = JConvert.ToJ(t.position);
                body.Orientation = JConvert.ToJ(t.rotation);
                var sb = new PhysicsBody(body, t, null);
                sb.SetPose(t.position, t.rotation);
                sb.Colliders.Add(reg);
                reg.Owner = sb;
                Statics.Add(sb);
                MarkBodyChanged(sb);
            }
        }
        pending.Clear();
        for (int i = 0; i < dirtyBodies.Count; i++)
        {
            var pb = dirtyBodies[i];
            pb.ShapesDirty = false;
            if (!pb.Removed) Rebuild(pb);
        }
        dirtyBodies.Clear();
    }

    private static Rigidbody? FindOwner(Collider collider)
    {
        for (var t = collider.transform; t is not null; t = t.parent)
        {
            var rb = t.gameObject.GetComponent<Rigidbody>();
            if (rb?.Body is not null) return rb;
        }
        return null;
    }

    private void Detach(ColliderRegistration reg)
    {
        var owner = reg.Owner;
        if (owner is null) return;
        DetachShapes(reg);
        owner.Colliders.Remove(reg);
        reg.Owner = null!;
        if (owner.IsStatic)
        {
            owner.Removed = true;
            Statics.Remove(owner);
            materials.Forget(owner.Body);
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
    public void Rebuild(PhysicsBody pb)
    {
        var body = pb.Body;
        foreach (var reg in pb.Colliders) DetachShapes(reg);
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
            material ??= reg.Collider.isTrigger ? null : reg.Collider.material;
        }

        var rb = pb.Rigidbody;
        Vector3 com = Vector3.Zero;
        if (rb is not null)
        {
            if (rb.ExplicitCenterOfMass is { } explicitCom) com = explicitCom;
            else
            {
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
            foreach (var s in all)
                if (s is ColliderShape cs) cs.Translation = cs.LocalTranslation - JConvert.ToJ(com);
        }
        pb.CenterOfMass = com;

        body.Position = JConvert.ToJ(bodyPos + Vector3.Transform(com, bodyRot));
        body.Orientation = JConvert.ToJ(bodyRot);
        if (all.Count > 0) body.AddShapes(all, MassInertiaUpdateMode.Preserve);
        body.Friction = material?.dynamicFriction ?? 0.6f;
        body.Restitution = Math.Clamp(material?.bounciness ?? 0f, 0f, 1f);
        materials.Set(body, material);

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
            if (total > 1e-9f)
            {
                // Shapes sit around the centre of mass already, so their sum is the inertia about it.
                body.SetMassInertia(inertia * (rb.mass / total), rb.mass);
            }
            else body.SetMassInertia(rb.mass);
        }
        pb.SyncedVersion = pb.ChainVersion();
        pb.SyncedScale = t.lossyScale;
        pb.SetPose(bodyPos, bodyRot);
    }

    private static bool IsSolidPrimitive(RigidBodyShape s) => s is ColliderShape cs && !cs.Registration.Collider.isTrigger;
}
