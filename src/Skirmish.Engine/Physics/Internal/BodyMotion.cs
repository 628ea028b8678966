using System.Numerics;
using JConvert = Skirmish.Engine.Physics.Internal.Convert;

namespace Skirmish.Engine.Physics.Internal;

/// <summary>
/// Moves poses and velocities between the transforms and the solver around its step: what game code moved
/// goes in (placed or swept), the rigidbodies' forces become velocities, and the solver's poses come back out.
/// Keeps the last two poses of each body for drawing between steps.
/// </summary>
internal sealed class BodyMotion(BodyRegistry registry)
{
    /// <summary>Whether any dynamic body is drawn between its last two poses.</summary>
    public bool AnyInterpolating { get; private set; }

    /// <summary>Game code moved transforms: place or sweep the bodies there.</summary>
    public void PushTransforms(float step)
    {
        var bodies = registry.Bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var pb = bodies[i];
            var rb = pb.Rigidbody!;
            var body = pb.Body;
            long version = pb.ChainVersion();
            bool moved = version != pb.SyncedVersion;
            if (moved && pb.Transform.lossyScale != pb.SyncedScale)
            {
                registry.Rebuild(pb);
                moved = false;
            }
            Vector3 targetPos = pb.Transform.position;
            Quaternion targetRot = pb.Transform.rotation;
            bool hasMoveTarget = rb.MoveTargetPosition is not null || rb.MoveTargetRotation is not null;
            if (hasMoveTarget)
            {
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
                        v = delta / step;
                        w = AngularVelocityBetween(fromRot, targetRot, step);
                    }
                }
                body.Velocity = JConvert.ToJ(v);
                body.AngularVelocity = JConvert.ToJ(w);
            }
            else if (moved || hasMoveTarget) Teleport(pb, targetPos, targetRot);
            pb.SyncedVersion = pb.ChainVersion();
        }
        var statics = registry.Statics;
        for (int i = 0; i < statics.Count; i++)
        {
            var sb = statics[i];
            long version = sb.ChainVersion();
            if (version == sb.SyncedVersion) continue;
            if (sb.Transform.lossyScale != sb.SyncedScale) registry.Rebuild(sb);
            else
            {
                sb.Body.Position = JConvert.ToJ(sb.Transform.position);
                sb.Body.Orientation = JConvert.ToJ(sb.Transform.rotation);
                sb.SetPose(sb.Transform.position, sb.Transform.rotation);
                sb.SyncedVersion = version;
            }
        }
    }

    /// <summary>Turns each rigidbody's gathered forces into velocity and notes the velocities the step starts from.</summary>
    public void ApplyForces(float step)
    {
        var bodies = registry.Bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var pb = bodies[i];
            ApplyForces(pb, step);
            pb.PreStepVelocity = JConvert.ToV(pb.Body.Velocity);
            pb.PreStepAngularVelocity = JConvert.ToV(pb.Body.AngularVelocity);
        }
    }

    /// <summary>Writes the solver's poses back to the transforms.</summary>
    public void PullTransforms()
    {
        AnyInterpolating = false;
        var bodies = registry.Bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var pb = bodies[i];
            if (pb.Rigidbody is { interpolation: RigidbodyInterpolation.Interpolate, isKinematic: false }) AnyInterpolating = true;
            var body = pb.Body;
            var rot = JConvert.ToQ(body.Orientation);
            var pos = JConvert.ToV(body.Position) - Vector3.Transform(pb.CenterOfMass, rot);
            pb.PreviousPosition = pb.CurrentPosition;
            pb.PreviousRotation = pb.CurrentRotation;
            pb.CurrentPosition = pos;
            pb.CurrentRotation = rot;
            if (pb.Rigidbody!.isKinematic || !body.IsActive && pb.PreviousPosition == pos && pb.PreviousRotation == rot)
            {
                pb.SyncedVersion = pb.ChainVersion();
                continue;
            }
            pb.Transform.SetPositionAndRotation(pos, rot);
            pb.SyncedVersion = pb.ChainVersion();
        }
    }

    private static void Teleport(PhysicsBody pb, Vector3 position, Quaternion rotation)
    {
        pb.Body.Position = JConvert.ToJ(position + Vector3.Transform(pb.CenterOfMass, rotation));
        pb.Body.Orientation = JConvert.ToJ(rotation);
        pb.SetPose(position, rotation);
        if (pb.Transform.position != position || pb.Transform.rotation != rotation)
            pb.Transform.SetPositionAndRotation(position, rotation);
    }

    private static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float step)
    {
        var dq = to * Quaternion.Inverse(from);
        if (dq.W < 0f) dq = new Quaternion(-dq.X, -dq.Y, -dq.Z, -dq.W);
        var axis = new Vector3(dq.X, dq.Y, dq.Z);
        float sin = axis.Length();
        if (sin < 1e-7f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(sin, dq.W);
        return axis / sin * (angle / step);
    }

    private static void ApplyForces(PhysicsBody pb, float step)
    {
        var rb = pb.Rigidbody!;
        var body = pb.Body;
        if (rb.isKinematic)
        {
            ClearAccumulators(rb);
            return;
        }
        var f = rb.ForceAccumulator / rb.mass + rb.AccelerationAccumulator;
        var tau = rb.TorqueAccumulator;
        var alpha = rb.AngularAccelerationAccumulator;
        bool push = f != Vector3.Zero || tau != Vector3.Zero || alpha != Vector3.Zero;
        if (!push && !body.IsActive) return;
        var v = JConvert.ToV(body.Velocity) + f * step;
        var w = JConvert.ToV(body.AngularVelocity) + (rb.ApplyInverseInertia(tau) + alpha) * step;
        if (rb.drag > 0f) v *= 1f / (1f + rb.drag * step);
        if (rb.angularDrag > 0f) w *= 1f / (1f + rb.angularDrag * step);
        float maxW = rb.maxAngularVelocity;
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
}
