/*
 * Turns a size and centre into one solver box placed by ShapeFactory; setting the size marks a
 * registered collider's shape as changed.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Skirmish.Engine.Physics.Internal;

namespace Skirmish.Engine.Physics;

/// <summary>A box of <see cref="size"/> around <see cref="Collider.center"/>, scaled with its object.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 boxSize = Vector3.One;

    public Vector3 size
    {
        get => boxSize;
        set { boxSize = value; ShapeChanged(); }
    }

    internal override void BuildShapes(in ShapeBuildContext context, List<RigidBodyShape> shapes)
    {
        var s = Vector3.Abs(boxSize * context.Scale);
        // Each side is at least 0.001: size (2, 0, -1) at scale (1, 1, 3) gives 2, 0.001 and 3.
        var shape = new BoxShape(MathF.Max(s.X, 1e-3f), MathF.Max(s.Y, 1e-3f), MathF.Max(s.Z, 1e-3f));
        shapes.Add(ShapeFactory.Place(context, shape, center));
    }
}
