using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Skirmish.Engine.Physics.Internal;

/// <summary>A primitive placed in its body's frame (offset, rotation) for one collider.</summary>
internal sealed class ColliderShape : TransformedShape, IColliderShape
{
    public ColliderShape(ColliderRegistration registration, RigidBodyShape shape, in JVector translation, in JMatrix rotation)
        : base(shape, translation, rotation)
    {
        Registration = registration;
        LocalTranslation = translation;
    }

    public ColliderRegistration Registration { get; }

    /// <summary>Offset from the body's transform origin, before the centre-of-mass shift.</summary>
    public JVector LocalTranslation { get; }
}
