using System.Numerics;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Scene;

namespace Skirmish.Engine.Physics;

/// <summary>
/// A car wheel on the <see cref="Rigidbody"/> of a parent: a ray down from the wheel's mount finds the ground,
/// a spring and damper carry the car, and the tyre pushes along and across its rolling direction with grip
/// limited by load × friction, so a locked (hand-braked) wheel slides. Positive steering turns right.
/// </summary>
public sealed class WheelCollider : Component
{
    private const float TyreGrip = 1.1f;
    private Rigidbody? body;
    private bool grounded;
    private WheelHit groundHit;
    private float travel;
    private float spin;
    private float angularSpeed;
    private Vector3 lastTop;
    private bool hasLastTop;

    /// <summary>Mount point of the suspension in the object's local space.</summary>
    public Vector3 center { get; set; }
    public float radius { get; set; } = 0.5f;
    public float suspensionDistance { get; set; } = 0.3f;
    public JointSpring suspensionSpring { get; set; } = new() { spring = 35000f, damper = 4500f, targetPosition = 0.5f };
    public WheelFrictionCurve forwardFriction { get; set; } = new();
    public WheelFrictionCurve sidewaysFriction { get; set; } = new();
    /// <summary>Mass of the wheel itself, for its spin when off the ground.</summary>
    public float mass { get; set; } = 20f;
    public float wheelDampingRate { get; set; } = 0.25f;

    /// <summary>Drive torque in newton-metres; negative drives backwards.</summary>
    public float motorTorque { get; set; }
    public float brakeTorque { get; set; }
    /// <summary>Steering angle in degrees about the car's up axis; positive turns right.</summary>
    public float steerAngle { get; set; }

    /// <summary>Wheel spin in turns per minute; positive while rolling forwards.</summary>
    public float rpm => angularSpeed * 60f / (2f * MathF.PI);

    public bool isGrounded => grounded;

    public Rigidbody? attachedRigidbody => ResolveBody();

    public bool GetGroundHit(out WheelHit hit)
    {
        hit = groundHit;
        return grounded;
    }

    /// <summary>World pose of the visible wheel: down the suspension, steered and turned by its spin.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var top = transform.TransformPoint(center);
        var up = transform.up;
        position = top - up * travel;
        rotation = transform.rotation * QuaternionMath.AngleAxis(steerAngle, Vector3.UnitY) * QuaternionMath.AngleAxis(spin, Vector3.UnitX);
    }

    private Rigidbody? ResolveBody()
    {
        if (body is { IsDestroyed: false, Body: not null }) return body;
        body = null;
        for (var t = transform; t is not null && body is null; t = t.parent)
        {
            var rb = t.gameObject.GetComponent<Rigidbody>();
            if (rb?.Body is not null) body = rb;
        }
        return body;
    }

    internal void Simulate(float step)
    {
        var rb = ResolveBody();
        grounded = false;
        if (rb is null)
        {
            travel = suspensionDistance;
            return;
        }
        if (rb.isKinematic)
        {
            FollowMovedBody(rb, step);
            return;
        }
        var physics = gameObject.Context.Physics;
        var up = rb.transform.up;
        var top = transform.TransformPoint(center);
        float reach = MathF.Max(suspensionDistance, 0f) + radius;
        if (!physics.RaycastFromBody(top, -up, reach, rb, gameObject.layer, out var hit))
        {
            travel = suspensionDistance;
            SpinFree(step);
            return;
        }

        grounded = true;
        travel = Math.Clamp(hit.distance - radius, 0f, suspensionDistance);
        var n = hit.normal;
        var springSetup = suspensionSpring;
        float restTravel = suspensionDistance * Math.Clamp(springSetup.targetPosition, 0f, 1f);
        var pointVelocity = rb.GetPointVelocity(hit.point);
        float closing = Vector3.Dot(pointVelocity, up);
        float load = MathF.Max(0f, springSetup.spring * (restTravel - travel) - springSetup.damper * closing);
        if (hit.distance < radius) load += springSetup.spring * (radius - hit.distance);

        var wheelRotation = rb.transform.rotation * QuaternionMath.AngleAxis(steerAngle, Vector3.UnitY);
        var forward = Flatten(Vector3.Transform(Vector3.UnitZ, wheelRotation), n);
        var side = Flatten(Vector3.Transform(Vector3.UnitX, wheelRotation), n);
        float vLong = Vector3.Dot(pointVelocity, forward);
        float vLat = Vector3.Dot(pointVelocity, side);

        int wheelCount = Math.Max(1, physics.WheelCountOn(rb));
        float share = rb.mass / wheelCount;
        float stopAlong = MathF.Abs(vLong) * share / step;
        float maxGrip = load * TyreGrip;

        float brakeForce = MathF.Abs(brakeTorque) / MathF.Max(radius, 0.01f);
        float drive = motorTorque / MathF.Max(radius, 0.01f);
        bool locked = brakeForce > maxGrip * forwardFriction.stiffness && MathF.Abs(vLong) > 0.05f;
        float fx;
        if (locked) fx = -MathF.Sign(vLong) * MathF.Min(maxGrip * 0.8f, stopAlong);
        else
        {
            float rolling = MathF.Min(0.015f * load, stopAlong);
            fx = drive - MathF.Sign(vLong) * (MathF.Min(brakeForce, stopAlong) + rolling);
            if (brakeForce > 0f && MathF.Abs(vLong) < 0.05f) fx = -vLong * share / step;
            fx = Math.Clamp(fx, -maxGrip * forwardFriction.stiffness, maxGrip * forwardFriction.stiffness);
        }
        // Half of the sideways velocity is taken out per step: firm enough to corner, soft enough not to ring.
        float fy = -vLat * share / step * 0.5f;
        float sideGrip = maxGrip * sidewaysFriction.stiffness;
        if (locked) sideGrip *= 0.3f;
        float remaining = MathF.Sqrt(MathF.Max(0f, sideGrip * sideGrip - fx * fx * (locked ? 0.5f : 0.25f)));
        fy = Math.Clamp(fy, -remaining, remaining);

        // Tyre forces act at the centre of mass's height so cornering does not roll the car over.
        var com = rb.worldCenterOfMass;
        var at = hit.point + up * Vector3.Dot(com - hit.point, up);
        rb.AddForceAtPosition(up * load, top);
        rb.AddForceAtPosition(forward * fx + side * fy, at);

        angularSpeed = locked ? 0f : vLong / MathF.Max(radius, 0.01f);
        spin = (spin + angularSpeed * step * 180f / MathF.PI) % 360f;
        groundHit = new WheelHit
        {
            collider = hit.collider, point = hit.point, normal = n, forwardDir = forward, sidewaysDir = side, force = load,
            forwardSlip = (angularSpeed * radius - vLong) / MathF.Max(MathF.Abs(vLong), 1f),
            sidewaysSlip = MathF.Atan2(vLat, MathF.Max(MathF.Abs(vLong), 0.5f)),
        };
    }

    // A body moved by its transform (a remote copy of a car) exerts no forces, but its visible
    // wheels still sit on the ground and roll with the distance the body moved.
    private void FollowMovedBody(Rigidbody rb, float step)
    {
        var top = transform.TransformPoint(center);
        var up = rb.transform.up;
        float reach = MathF.Max(suspensionDistance, 0f) + radius;
        grounded = gameObject.Context.Physics.RaycastFromBody(top, -up, reach, rb, gameObject.layer, out var hit);
        travel = grounded ? Math.Clamp(hit.distance - radius, 0f, suspensionDistance) : suspensionDistance;
        var forward = Vector3.Transform(Vector3.UnitZ, rb.transform.rotation * QuaternionMath.AngleAxis(steerAngle, Vector3.UnitY));
        float moved = hasLastTop && step > 0f ? Vector3.Dot(top - lastTop, forward) : 0f;
        lastTop = top;
        hasLastTop = true;
        angularSpeed = moved / step / MathF.Max(radius, 0.01f);
        spin = (spin + moved / MathF.Max(radius, 0.01f) * 180f / MathF.PI) % 360f;
    }

    private void SpinFree(float step)
    {
        float inertia = MathF.Max(0.5f * mass * radius * radius, 0.01f);
        angularSpeed += motorTorque / inertia * step;
        float slow = (MathF.Abs(brakeTorque) / inertia + wheelDampingRate) * step;
        angularSpeed = MathF.Abs(angularSpeed) <= slow ? 0f : angularSpeed - MathF.Sign(angularSpeed) * slow;
        spin = (spin + angularSpeed * step * 180f / MathF.PI) % 360f;
        groundHit = default;
    }

    private static Vector3 Flatten(Vector3 v, Vector3 normal)
    {
        var flat = v - normal * Vector3.Dot(v, normal);
        return flat.LengthSquared() > 1e-8f ? Vector3.Normalize(flat) : v;
    }

    protected internal sealed override void OnEnable() => gameObject.Context.Physics.Register(this);

    protected internal sealed override void OnDisable() => gameObject.Context.Physics.Unregister(this);
}
