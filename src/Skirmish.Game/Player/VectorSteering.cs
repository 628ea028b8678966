using System.Numerics;
using Skirmish.Engine.Mathematics;

namespace Skirmish.Game.Player;

/// <summary>Turning a direction vector towards another by angle, as the avatar's facing needs.</summary>
internal static class VectorSteering
{
    private const float Tiny = 1e-6f;

    /// <summary>
    /// Turns <paramref name="current"/> towards <paramref name="target"/> by at most <paramref name="maxRadians"/>
    /// and changes its length by at most <paramref name="maxMagnitudeDelta"/>.
    /// </summary>
    public static Vector3 RotateTowards(Vector3 current, Vector3 target, float maxRadians, float maxMagnitudeDelta)
    {
        float cl = current.Length(), tl = target.Length();
        if (cl < Tiny || tl < Tiny) return VectorMath.MoveTowards(current, target, maxMagnitudeDelta);
        var dir = Turn(current / cl, target / tl, maxRadians, limit: true);
        return dir * Mathf.MoveTowards(cl, tl, maxMagnitudeDelta);
    }

    /// <summary>Spherical interpolation of direction and linear interpolation of length, t clamped to [0, 1].</summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        t = Mathf.Clamp01(t);
        float al = a.Length(), bl = b.Length();
        if (al < Tiny || bl < Tiny) return Vector3.Lerp(a, b, t);
        var ad = a / al;
        var bd = b / bl;
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(ad, bd), -1f, 1f));
        return Turn(ad, bd, angle * t, limit: false) * Mathf.LerpUnclamped(al, bl, t);
    }

    private static Vector3 Turn(Vector3 from, Vector3 to, float radians, bool limit)
    {
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(from, to), -1f, 1f));
        if (limit && angle <= radians) return to;
        if (radians <= 0f) return from;
        var axis = Vector3.Cross(from, to);
        if (axis.LengthSquared() < Tiny * Tiny)
        {
            if (Vector3.Dot(from, to) > 0f) return to;
            // Opposite directions: turn about the vertical where possible, as the avatar turns.
            var up = Vector3.UnitY - from * from.Y;
            axis = up.LengthSquared() > 1e-4f ? up : Vector3.Cross(from, Vector3.UnitX);
        }
        return Vector3.Normalize(Vector3.Transform(from, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), radians)));
    }
}
