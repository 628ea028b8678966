using Jitter2.Collision.Shapes;

namespace Skirmish.Engine.Physics.Internal;

/// <summary>A live collider in the world: the body it belongs to and the shapes made for it.</summary>
internal sealed class ColliderRegistration(Collider collider, int id)
{
    public readonly Collider Collider = collider;
    public readonly int Id = id;
    public readonly List<RigidBodyShape> Shapes = new();
    public PhysicsBody Owner = null!;
    public bool Alive = true;
    public bool Pending;
}
