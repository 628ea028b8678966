using Jitter2.Collision.Shapes;

namespace Skirmish.Engine.Physics.Internal;

/// <summary>Two colliders of which one is a trigger, overlapping.</summary>
internal sealed class TriggerPair(ColliderRegistration a, ColliderRegistration b)
{
    public ColliderRegistration A = a, B = b;

    /// <summary>The shapes last found overlapping, to test again when the solver stops reporting the pair.</summary>
    public RigidBodyShape? ShapeA, ShapeB;
}
