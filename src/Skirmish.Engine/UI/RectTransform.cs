using System.Numerics;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Scene;

namespace Skirmish.Engine.UI;

/// <summary>
/// Where a UI element sits inside its parent's rect. UI space has y growing downwards, like the
/// window: anchors and pivot (0, 0) are the top-left corner, (1, 1) the bottom-right, and a positive
/// <see cref="anchoredPosition"/>.Y moves the element down. Offsets and sizes are in canvas units;
/// the UI system turns them into <see cref="ScreenRect"/> in window pixels every frame.
/// </summary>
/// <remarks>An element without this component fills its parent's rect.</remarks>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);

    /// <summary>The laid-out rect in window pixels (y down).</summary>
    public Rect ScreenRect { get; internal set; }

    /// <summary>The laid-out size in canvas units.</summary>
    public Vector2 Size { get; internal set; }

    /// <summary>Fills the parent, inset by nothing.</summary>
    public RectTransform Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = Vector2.Zero;
        anchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>A fixed-size element anchored and pivoted at the same point of its parent.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        anchorMin = anchorMax = pivot = anchor;
        anchoredPosition = position;
        sizeDelta = size;
        return this;
    }

    /// <summary>Computes this element's pixel rect inside <paramref name="parent"/> (pixels) at <paramref name="scale"/> pixels per unit.</summary>
    public Rect Compute(Rect parent, float scale)
    {
        float w = parent.width * (anchorMax.X - anchorMin.X) + sizeDelta.X * scale;
        float h = parent.height * (anchorMax.Y - anchorMin.Y) + sizeDelta.Y * scale;
        float px = parent.x + parent.width * (anchorMin.X + (anchorMax.X - anchorMin.X) * pivot.X) + anchoredPosition.X * scale;
        float py = parent.y + parent.height * (anchorMin.Y + (anchorMax.Y - anchorMin.Y) * pivot.Y) + anchoredPosition.Y * scale;
        return new Rect(px - pivot.X * w, py - pivot.Y * h, MathF.Max(0f, w), MathF.Max(0f, h));
    }
}
