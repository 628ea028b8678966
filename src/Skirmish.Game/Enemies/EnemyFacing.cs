/*
 * Turns and measures on the ground plane only, ignoring height differences.
 */
using System.Numerics;
using Skirmish.Engine.Scene;

namespace Skirmish.Game.Enemies;

/// <summary>Turning an enemy to face a point along the ground.</summary>
internal static class EnemyFacing
{
    public static void Face(Transform self, Vector3 point)
    {
        var d = point - self.position;
        d.Y = 0f;
        // Within about 1 mm horizontally there is no usable direction, so the old facing stays.
        if (d.LengthSquared() < 1e-6f) return;
        self.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(d.X, d.Z));
    }

    public static float FlatDistance(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
