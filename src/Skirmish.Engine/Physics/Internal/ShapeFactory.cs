using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Skirmish.Engine.Physics.Internal;

internal static class ShapeFactory
{
    /// <summary>Puts a primitive built around its own origin at a collider's centre in the body's frame.</summary>
    public static ColliderShape Place(in ShapeBuildContext context, RigidBodyShape shape, Vector3 localCenter, Quaternion? localTurn = null)
    {
        var offset = context.Position + Vector3.Transform(localCenter * context.Scale, context.Rotation);
        var rotation = localTurn is { } turn ? context.Rotation * turn : context.Rotation;
        return new ColliderShape(context.Registration, shape, offset, Convert.ToMatrix(rotation));
    }

    public static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}
