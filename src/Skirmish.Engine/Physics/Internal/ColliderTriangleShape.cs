/*
 * Tags a mesh triangle with its collider's registration, so PairFilter and ContactRecorder can
 * identify it through IColliderShape.
 */
using Jitter2.Collision.Shapes;

namespace Skirmish.Engine.Physics.Internal;

/// <summary>One triangle of a mesh collider.</summary>
internal sealed class ColliderTriangleShape(ColliderRegistration registration, TriangleMesh mesh, int index)
    : TriangleShape(mesh, index), IColliderShape
{
    public ColliderRegistration Registration { get; } = registration;
}
