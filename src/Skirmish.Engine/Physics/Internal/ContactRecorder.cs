using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Skirmish.Engine.Physics.Internal;

/// <summary>
/// Notes every solid pair the narrow phase finds touching in a step, before the solver may drop the
/// pair's persistent points (a body sliding fast over a floor loses them every step), so contact
/// events see the touch either way. Mesh edge filtering stays as Jitter2 does it.
/// </summary>
internal sealed class ContactRecorder(ContactEvents contacts) : INarrowPhaseFilter
{
    private readonly TriangleEdgeCollisionFilter edges = new();

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (!edges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration)) return false;
        if (shapeA is IColliderShape a && shapeB is IColliderShape b)
            contacts.RecordNarrow(a.Registration, b.Registration, pointA, pointB, normal);
        return true;
    }
}
