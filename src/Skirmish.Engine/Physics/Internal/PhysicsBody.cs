using System.Numerics;
using Jitter2.Dynamics;
using Skirmish.Engine.Scene;

namespace Skirmish.Engine.Physics.Internal;

/// <summary>
/// One solver body: a <see cref="Physics.Rigidbody"/>'s, or the static body of one collider without one.
/// The solver body sits at the centre of mass; <see cref="CenterOfMass"/> maps it back to the transform.
/// </summary>
internal sealed class PhysicsBody(RigidBody body, Transform transform, Rigidbody? rigidbody)
{
    public readonly RigidBody Body = body;
    public readonly Transform Transform = transform;
    public readonly Rigidbody? Rigidbody = rigidbody;
    public readonly List<ColliderRegistration> Colliders = new();

    /// <summary>Centre of mass in the transform's rotated frame (world units).</summary>
    public Vector3 CenterOfMass;
    public bool ShapesDirty;
    public bool Removed;
    public long SyncedVersion = -1;
    public Vector3 SyncedScale;

    public Vector3 PreviousPosition, CurrentPosition;
    public Quaternion PreviousRotation = Quaternion.Identity, CurrentRotation = Quaternion.Identity;
    public Vector3 PreStepVelocity, PreStepAngularVelocity;

    public bool IsStatic => Rigidbody is null;

    /// <summary>A number that changes whenever this transform or one of its parents changes.</summary>
    public long ChainVersion()
    {
        long v = 17;
        for (var t = Transform; t is not null; t = t.parent)
            v = v * 1_000_003L + (t.Version ^ ((long)System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(t) << 24));
        return v;
    }

    public void SetPose(Vector3 position, Quaternion rotation)
    {
        PreviousPosition = CurrentPosition = position;
        PreviousRotation = CurrentRotation = rotation;
    }
}
