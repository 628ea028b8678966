using System.Numerics;
using Skirmish.Engine.Physics;

namespace Skirmish.Engine.Rendering;

/// <summary>What the renderer needs of boxes beyond <see cref="Bounds"/> itself.</summary>
public static class BoundsMath
{
    public static Bounds Encapsulate(this Bounds b, Vector3 p) => Bounds.FromMinMax(Vector3.Min(b.min, p), Vector3.Max(b.max, p));

    /// <summary>The world box around local bounds after <paramref name="m"/> (row-vector convention).</summary>
    public static Bounds Transform(this Bounds b, in Matrix4x4 m)
    {
        var c = Vector3.Transform(b.center, m);
        var x = b.extents;
        var e = new Vector3(
            MathF.Abs(m.M11) * x.X + MathF.Abs(m.M21) * x.Y + MathF.Abs(m.M31) * x.Z,
            MathF.Abs(m.M12) * x.X + MathF.Abs(m.M22) * x.Y + MathF.Abs(m.M32) * x.Z,
            MathF.Abs(m.M13) * x.X + MathF.Abs(m.M23) * x.Y + MathF.Abs(m.M33) * x.Z);
        return new Bounds(c, e * 2f);
    }
}
