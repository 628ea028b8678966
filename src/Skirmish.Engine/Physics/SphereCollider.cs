using Jitter2.Collision.Shapes;
using Skirmish.Engine.Physics.Internal;

namespace Skirmish.Engine.Physics;

/// <summary>A sphere around <see cref="Collider.center"/>; the largest axis of the object's scale scales it.</summary>
public sealed class SphereCollider : Collider
{
    private float sphereRadius = 0.5f;

    public float radius
    {
        get => sphereRadius;
        set { sphereRadius = value; ShapeChanged(); }
    }

    internal override void BuildShapes(in ShapeBuildContext context, List<RigidBodyShape> shapes)
    {
        float r = MathF.Max(MathF.Abs(sphereRadius) * ShapeFactory.MaxAbs(context.Scale), 1e-3f);
        shapes.Add(ShapeFactory.Place(context, new SphereShape(r), center));
    }
}
