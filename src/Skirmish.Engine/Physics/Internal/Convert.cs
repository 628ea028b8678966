using System.Numerics;
using Jitter2.LinearMath;

namespace Skirmish.Engine.Physics.Internal;

/// <summary>Conversions between the engine's System.Numerics values and the solver's.</summary>
internal static class Convert
{
    /// <summary>The solver's column-vector rotation matrix for a quaternion.</summary>
    public static JMatrix ToMatrix(Quaternion q) => JMatrix.CreateFromQuaternion(new JQuaternion(q.X, q.Y, q.Z, q.W));

    public static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion ToQ(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 ToV(in JVector v) => new(v.X, v.Y, v.Z);
}
