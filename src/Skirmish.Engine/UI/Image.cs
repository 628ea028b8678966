/*
 * Turns the laid-out rect into at most one draw command, and tests pointer hits against that same
 * rect. A texture overrides the shape in both paths. A textured circle is therefore emitted as
 * Texture and hit across its whole clipped rect.
 */
using Skirmish.Engine.Rendering;

namespace Skirmish.Engine.UI;

/// <summary>A filled shape, optionally textured (the texture is tinted by the colour).</summary>
public sealed class Image : Graphic
{
    public ImageShape shape = ImageShape.Rectangle;

    /// <summary>Corner radius in canvas units for <see cref="ImageShape.RoundedRectangle"/>.</summary>
    public float cornerRadius = 8f;

    public Texture2D? texture;

    internal override void Emit(List<UiDrawCommand> into)
    {
        var c = DrawColor;
        if (c.a <= 0f || ScreenRect.width <= 0f || ScreenRect.height <= 0f) return;
        var kind = texture is not null ? UiDrawKind.Texture : shape switch
        {
            ImageShape.RoundedRectangle => UiDrawKind.RoundedRectangle,
            ImageShape.Circle => UiDrawKind.Circle,
            _ => UiDrawKind.Rectangle,
        };
        // In pixels, capped at half the shorter side: cornerRadius 8 at Scale 2 gives 16, but a
        // 100 by 20 rect limits it to 10.
        float radius = shape == ImageShape.Circle
            ? MathF.Min(ScreenRect.width, ScreenRect.height) * 0.5f
            : MathF.Min(cornerRadius * Scale, MathF.Min(ScreenRect.width, ScreenRect.height) * 0.5f);
        into.Add(new UiDrawCommand(kind, ScreenRect, ClipRect, c, radius, texture, null, this));
    }

    public override bool Hit(System.Numerics.Vector2 point)
    {
        if (!base.Hit(point)) return false;
        if (shape != ImageShape.Circle || texture is not null) return true;
        // Matches the circle radius in Emit, so the rect's corners ignore the pointer.
        float r = MathF.Min(ScreenRect.width, ScreenRect.height) * 0.5f;
        return System.Numerics.Vector2.DistanceSquared(point, ScreenRect.center) <= r * r;
    }
}
