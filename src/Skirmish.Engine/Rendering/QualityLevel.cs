using System.Numerics;
using Skirmish.Engine.Physics;

namespace Skirmish.Engine.Rendering;

/// <summary>
/// What one quality level lets the renderer spend. Distances are in metres from the camera; fog is
/// pulled in so it hides everything before the draw distance cuts it off, and nothing pops.
/// </summary>
/// <param name="DrawDistance">Nothing farther than this is drawn.</param>
/// <param name="DetailDistance">Small things (under <see cref="DetailSize"/> across) are drawn only this near.</param>
/// <param name="LightsPerObject">Point and spot lights that light one object, nearest first.</param>
/// <param name="ParticleScale">Share of the particles an effect asks for that are emitted.</param>
/// <param name="RenderScale">Resolution of the 3D scene as a share of the window's; the HUD stays sharp.</param>
/// <param name="MinPixels">Objects that would cover fewer pixels across than this are not drawn (goggles and pouches of far soldiers).</param>
/// <param name="LodDistance">Figures with a <see cref="LodGroup"/> farther than this are drawn with their cheap far parts.</param>
/// <param name="Specular">Highlights from the sun and lamps; without them each pixel costs a good deal less in a software rasteriser.</param>
/// <param name="PaletteBatching">Figures' and props' parts of one material drawn in one call (<see cref="PaletteBatch"/>): fewer draws for more vertex work.</param>
public sealed record QualityLevel(string Name, float DrawDistance, float DetailDistance, int LightsPerObject, float ParticleScale, float RenderScale, float MinPixels, float LodDistance,
    bool Specular = true, bool PaletteBatching = false)
{
    /// <summary>Objects whose box is smaller than this across count as detail.</summary>
    public const float DetailSize = 1.5f;

    /// <summary>Eye height (m) up to which the distances hold as they are: a soldier, a roof, a car.</summary>
    public const float GroundEyeHeight = 10f;

    /// <summary>
    /// The eye's height that the distances make up for: 0 near the ground, the full height above
    /// <see cref="GroundEyeHeight"/>. Seen from a helicopter or an aeroplane the ground (at about
    /// height 0) then stays drawn, and clear of fog, out to the same radius as from the street,
    /// instead of vanishing into the fog below.
    /// </summary>
    public static float HeightAbove(float eyeY) => eyeY > GroundEyeHeight ? eyeY : 0f;

    /// <summary>The draw distance from an eye at world height <paramref name="eyeY"/>.</summary>
    public float DrawDistanceFrom(float eyeY) => Stretch(DrawDistance, HeightAbove(eyeY));

    private static float Stretch(float distance, float height) => height <= 0f ? distance : MathF.Sqrt(distance * distance + height * height);

    /// <summary>
    /// Whether a box at world bounds <paramref name="b"/> is near enough <paramref name="eye"/> to draw;
    /// <paramref name="pixelsPerRadian"/> (half the window height over the tangent of half the field of view)
    /// turns its size into pixels, 0 skips that test.
    /// </summary>
    public bool IsDrawn(in Bounds b, Vector3 eye, float pixelsPerRadian = 0f)
    {
        float size = b.extents.Length() * 2f;
        float reach = size < DetailSize ? DetailDistance : DrawDistance;
        float h = HeightAbove(eye.Y);
        // Distance to the box's surface, not its centre, so a long street is not cut off at its middle.
        float d2 = b.SqrDistance(eye);
        if (d2 > reach * reach + h * h) return false;
        float minSize = MinPixels * MathF.Sqrt(d2) / MathF.Max(pixelsPerRadian, 1e-3f);
        return pixelsPerRadian <= 0f || size >= minSize;
    }

    /// <summary>The <c>pixelsPerRadian</c> of <see cref="IsDrawn"/> for a view <paramref name="heightPixels"/> high.</summary>
    public static float PixelsPerRadian(float heightPixels, float fieldOfViewDegrees) =>
        heightPixels * 0.5f / MathF.Tan(Math.Clamp(fieldOfViewDegrees, 1f, 179f) * 0.5f * MathF.PI / 180f);

    /// <summary>
    /// The fog range to draw with: the scene's, pulled in to end at the draw distance, and pushed out
    /// as the draw distance is for an eye high above the ground (<paramref name="eyeY"/>).
    /// </summary>
    public Vector2 FogRange(SceneLighting lighting, float farClip, float eyeY = 0f)
    {
        float h = HeightAbove(eyeY);
        float end = MathF.Min(MathF.Min(farClip, Stretch(DrawDistance, h)), lighting.fog ? Stretch(lighting.fogEndDistance, h) : float.MaxValue);
        if (!lighting.fog && end >= farClip) return Vector2.Zero;
        float start = lighting.fog ? MathF.Min(Stretch(lighting.fogStartDistance, h), end * 0.6f) : end * 0.6f;
        return new Vector2(start, end);
    }

    /// <summary>How many particles to emit when <paramref name="asked"/> are asked for: none stays none, some stays at least one.</summary>
    public int Particles(int asked) => asked <= 0 ? 0 : Math.Max(1, (int)MathF.Round(asked * ParticleScale));
}
