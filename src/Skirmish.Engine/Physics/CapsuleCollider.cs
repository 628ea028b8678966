using System.Numerics;
using Jitter2.Collision.Shapes;
using Skirmish.Engine.Physics.Internal;

namespace Skirmish.Engine.Physics;

/// <summary>
/// A capsule of total <see cref="height"/> (caps included) along <see cref="direction"/>; the height never
/// drops below the diameter.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float capsuleRadius = 0.5f;
    private float capsuleHeight = 2f;
    private CapsuleDirection axis = CapsuleDirection.YAxis;

    public float radius
    {
        get => capsuleRadius;
        set { capsuleRadius = value; ShapeChanged(); }
    }

    public float height
    {
        get => capsuleHeight;
        set { capsuleHeight = value; ShapeChanged(); }
    }

    /// <summary>The local axis of the capsule's length.</summary>
    public CapsuleDirection direction
    {
        get => axis;
        set { axis = value; ShapeChanged(); }
    }

    internal override void BuildShapes(in ShapeBuildContext context, List<RigidBodyShape> shapes)
    {
        var scale = Vector3.Abs(context.Scale);
        float along = axis switch { CapsuleDirection.XAxis => scale.X, CapsuleDirection.ZAxis => scale.Z, _ => scale.Y };
        float across = axis switch
        {
            CapsuleDirection.XAxis => MathF.Max(scale.Y, scale.Z),
            CapsuleDirection.ZAxis => MathF.Max(scale.X, scale.Y),
            _ => MathF.Max(scale.X, scale.Z),
        };
        float r = MathF.Max(MathF.Abs(capsuleRadius) * across, 1e-3f);
        float h = MathF.Max(MathF.Abs(capsuleHeight) * along, 2f * r);
        // The solver's capsule runs along its Y axis; turn it onto the chosen axis.
        var turn = axis switch
        {
            CapsuleDirection.XAxis => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
            CapsuleDirection.ZAxis => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
            _ => Quaternion.Identity,
        };
        shapes.Add(ShapeFactory.Place(context, new CapsuleShape(r, MathF.Max(h - 2f * r, 0f)), center, turn));
    }
}
