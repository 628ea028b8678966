using System.Numerics;
using Skirmish.Engine.Mathematics;
using RColor = Raylib_cs.Color;

namespace Skirmish.Client.Rendering;

/// <summary>
/// The world is left-handed (+Z forward); GL is right-handed. Everything handed to GL is mirrored
/// in Z, which also flips triangle winding, so meshes are uploaded with their index order reversed.
/// </summary>
internal static class GlFrame
{
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 Point(Vector3 world) => new(world.X, world.Y, -world.Z);

    /// <summary>A world matrix (row-vector) as the model matrix raylib wants: mirrored and transposed to its layout.</summary>
    public static Matrix4x4 Model(in Matrix4x4 world) => Matrix4x4.Transpose(MirrorZ * world * MirrorZ);

    public static RColor ToRaylib(Color c) => new(
        (byte)(Math.Clamp(c.r, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.g, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.b, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.a, 0f, 1f) * 255f + 0.5f));

    public static Vector3 Rgb(Color c) => new(c.r, c.g, c.b);
}
