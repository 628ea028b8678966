/*
 * Describes a box by center and full size, deriving its corners on each access for the point and
 * overlap tests.
 */
using System.Numerics;

namespace Skirmish.Engine.Physics;

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct Bounds(Vector3 center, Vector3 size)
{
    public Vector3 extents => size * 0.5f;
    public Vector3 min => center - extents;
    public Vector3 max => center + extents;

    /// <summary>
    /// Corners (0,0,0) and (2,4,6) give center (1,2,3) and size (2,4,6). Swapped corners give a
    /// negative size, and Contains is then false for any point.
    /// </summary>
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public bool Contains(Vector3 point) =>
        point.X >= min.X && point.Y >= min.Y && point.Z >= min.Z && point.X <= max.X && point.Y <= max.Y && point.Z <= max.Z;

    /// <summary>The squared distance from <paramref name="point"/> to the box's surface; 0 inside it.</summary>
    public float SqrDistance(Vector3 point) => Vector3.Max(Vector3.Abs(point - center) - extents, Vector3.Zero).LengthSquared();

    /// <summary>
    /// Comparisons are inclusive, so boxes that only touch intersect.
    /// </summary>
    public bool Intersects(Bounds other) =>
        min.X <= other.max.X && max.X >= other.min.X && min.Y <= other.max.Y && max.Y >= other.min.Y
        && min.Z <= other.max.Z && max.Z >= other.min.Z;
}
