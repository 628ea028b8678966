using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Skirmish.Engine.Physics.Internal;
using Skirmish.Engine.Scene;
using JConvert = Skirmish.Engine.Physics.Internal.Convert;

namespace Skirmish.Engine.Physics;

/// <summary>
/// Makes an object move under physics. Its colliders, and those of children without their own body, are its
/// shapes. After each physics step the body's pose is written to the transform; a transform moved by game code
/// moves the body (a kinematic body sweeps to it, pushing what is in the way; a dynamic one is placed there).
/// </summary>
public sealed class Rigidbody : Component
{
    private float bodyMass = 1f;
    private bool gravity = true;
    private bool kinematic;
    private RigidbodyConstraints frozen;
    private Vector3? explicitCenterOfMass;
    private Vector3 pendingVelocity, pendingAngularVelocity;

    internal PhysicsBody? Body;
    internal Vector3 ForceAccumulator, AccelerationAccumulator, TorqueAccumulator, AngularAccelerationAccumulator;
    internal Vector3? MoveTargetPosition;
    internal Quaternion? MoveTargetRotation;

    public float mass
    {
        get => bodyMass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A body's mass must be a positive number.");
            bodyMass = value;
            MarkShapes();
        }
    }

    /// <summary>Linear damping per second; 0 lets the body coast.</summary>
    public float drag { get; set; }

    /// <summary>Angular damping per second.</summary>
    public float angularDrag { get; set; } = 0.05f;

    /// <summary>Spin faster than this (radians per second) is cut back.</summary>
    public float maxAngularVelocity { get; set; } = 50f;

    public bool useGravity
    {
        get => gravity;
        set { gravity = value; if (Body is not null) Body.Body.AffectedByGravity = value; }
    }

    /// <summary>A kinematic body is moved only by its transform; it pushes others and nothing pushes it.</summary>
    public bool isKinematic
    {
        get => kinematic;
        set
        {
            if (kinematic == value) return;
            kinematic = value;
            if (Body is null) return;
            Body.Body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            if (value) Body.Body.Velocity = Body.Body.AngularVelocity = JVector.Zero;
            MarkShapes();
        }
    }

    /// <summary>Frozen axes, in world space.</summary>
    public RigidbodyConstraints constraints
    {
        get => frozen;
        set { frozen = value; if (Body is not null) Body.Body.AllowedMotion = ToMotionAxes(value); }
    }

    public bool freezeRotation
    {
        get => (frozen & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => constraints = value ? frozen | RigidbodyConstraints.FreezeRotation : frozen & ~RigidbodyConstraints.FreezeRotation;
    }

    public RigidbodyInterpolation interpolation { get; set; }

    /// <summary>Fast bodies (bullets, rockets) can use continuous collision so they do not pass through thin walls.</summary>
    public bool continuousCollision
    {
        get => Body?.Body.EnableCcd ?? ccd;
        set { ccd = value; if (Body is not null) Body.Body.EnableCcd = value; }
    }
    private bool ccd;

    /// <summary>Centre of mass in the object's local space (unscaled axes, world units); computed from the shapes until set.</summary>
    public Vector3 centerOfMass
    {
        get => explicitCenterOfMass ?? Body?.CenterOfMass ?? Vector3.Zero;
        set { explicitCenterOfMass = value; MarkShapes(); }
    }

    /// <summary>Goes back to the centre of mass worked out from the shapes.</summary>
    public void ResetCenterOfMass()
    {
        explicitCenterOfMass = null;
        MarkShapes();
    }

    internal Vector3? ExplicitCenterOfMass => explicitCenterOfMass;

    public Vector3 worldCenterOfMass => Body is null ? transform.position : JConvert.ToV(Body.Body.Position);

    public Vector3 velocity
    {
        get => Body is null ? pendingVelocity : JConvert.ToV(Body.Body.Velocity);
        set
        {
            pendingVelocity = value;
            if (Body is not null && !kinematic) Body.Body.Velocity = JConvert.ToJ(value);
        }
    }

    /// <summary>Angular velocity in radians per second, world space.</summary>
    public Vector3 angularVelocity
    {
        get => Body is null ? pendingAngularVelocity : JConvert.ToV(Body.Body.AngularVelocity);
        set
        {
            pendingAngularVelocity = value;
            if (Body is not null && !kinematic) Body.Body.AngularVelocity = JConvert.ToJ(value);
        }
    }

    /// <summary>World position of the body as the solver holds it (the transform's, once synchronised).</summary>
    public Vector3 position => Body is null ? transform.position : JConvert.ToV(Body.Body.Position) - Vector3.Transform(Body.CenterOfMass, rotation);

    public Quaternion rotation => Body is null ? transform.rotation : JConvert.ToQ(Body.Body.Orientation);

    public bool IsSleeping() => Body is not null && !Body.Body.IsActive;
    public void Sleep() => Body?.Body.SetActivationState(false);
    public void WakeUp() => Body?.Body.SetActivationState(true);

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Usable(force)) return;
        switch (mode)
        {
            case ForceMode.Force: ForceAccumulator += force; break;
            case ForceMode.Acceleration: AccelerationAccumulator += force; break;
            case ForceMode.Impulse: velocity += force / bodyMass; break;
            case ForceMode.VelocityChange: velocity += force; break;
        }
        WakeUp();
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>A force in the body's own axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, rotation), mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!Usable(torque) || Body is null) return;
        switch (mode)
        {
            case ForceMode.Force: TorqueAccumulator += torque; break;
            case ForceMode.Acceleration: AngularAccelerationAccumulator += torque; break;
            case ForceMode.Impulse: angularVelocity += ApplyInverseInertia(torque); break;
            case ForceMode.VelocityChange: angularVelocity += torque; break;
        }
        WakeUp();
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(torque, rotation), mode);

    /// <summary>A force applied at a world point: it pushes and turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (!Usable(force)) return;
        AddForce(force, mode);
        AddTorque(Vector3.Cross(worldPoint - worldCenterOfMass, force), mode);
    }

    /// <summary>
    /// A blast at <paramref name="explosionPosition"/>: the push points from the centre to the body and falls
    /// off linearly to nothing at <paramref name="explosionRadius"/> (radius 0 means no falloff). The
    /// <paramref name="upwardsModifier"/> moves the blast's apparent centre down, lifting what it throws.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius,
        float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        var target = ClosestPointOnBody(explosionPosition);
        var blastCentre = explosionPosition - new Vector3(0f, upwardsModifier, 0f);
        var toBody = target - blastCentre;
        float distance = (target - explosionPosition).Length();
        float scale = 1f;
        if (explosionRadius > 0f)
        {
            if (distance >= explosionRadius) return;
            scale = 1f - distance / explosionRadius;
        }
        var dir = toBody.LengthSquared() > 1e-10f ? Vector3.Normalize(toBody) : Vector3.UnitY;
        AddForceAtPosition(dir * (explosionForce * scale), target, mode);
    }

    /// <summary>Moves the body to <paramref name="worldPosition"/> in the next step (a kinematic body sweeps there).</summary>
    public void MovePosition(Vector3 worldPosition) => MoveTargetPosition = worldPosition;

    public void MoveRotation(Quaternion worldRotation) => MoveTargetRotation = Quaternion.Normalize(worldRotation);

    /// <summary>Velocity of the body's material at a world point (spin included).</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => velocity + Vector3.Cross(angularVelocity, worldPoint - worldCenterOfMass);

    /// <summary>The pose to draw this frame: between the last two physics poses when interpolating.</summary>
    public Matrix4x4 GetInterpolatedMatrix() => gameObject.Context.Physics.GetInterpolatedMatrix(transform);

    internal Vector3 PendingVelocity => pendingVelocity;
    internal Vector3 PendingAngularVelocity => pendingAngularVelocity;
    internal bool PendingCcd => ccd;

    internal Vector3 ApplyInverseInertia(Vector3 torque)
    {
        if (Body is null) return Vector3.Zero;
        return JConvert.ToV(JVector.Transform(JConvert.ToJ(torque), Body.Body.Data.InverseInertiaWorld));
    }

    internal static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }

    private Vector3 ClosestPointOnBody(Vector3 point)
    {
        if (Body is null) return transform.position;
        var best = worldCenterOfMass;
        float bestDistance = float.MaxValue;
        foreach (var reg in Body.Colliders)
        {
            if (reg.Collider.isTrigger) continue;
            var p = reg.Collider.ClosestPoint(point);
            float d = Vector3.DistanceSquared(p, point);
            if (d < bestDistance) { bestDistance = d; best = p; }
        }
        return best;
    }

    private bool Usable(Vector3 v) => !kinematic && float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private void MarkShapes()
    {
        if (Body is not null) gameObject.Context.Physics.MarkBodyChanged(Body);
    }

    protected internal sealed override void OnEnable() => gameObject.Context.Physics.Register(this);

    protected internal sealed override void OnDisable() => gameObject.Context.Physics.Unregister(this);
}
