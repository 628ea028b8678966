/*
 * Describes a rectangle by its corner and size, deriving edges and centre on demand; its
 * operations return new values.
 */
using System.Numerics;

namespace Skirmish.Engine.Mathematics;

/// <summary>An axis-aligned rectangle in screen or UI units; y grows downwards on screen.</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 position => new(x, y);
    public Vector2 size => new(width, height);
    public Vector2 center => new(x + width * 0.5f, y + height * 0.5f);

    /// <summary>
    /// The far edges are excluded, so rectangles side by side don't both claim a point on their
    /// shared edge, and one of zero width contains nothing.
    /// </summary>
    public bool Contains(Vector2 point) => point.X >= x && point.X < x + width && point.Y >= y && point.Y < y + height;

    public Rect Offset(float dx, float dy) => this with { x = x + dx, y = y + dy };

    /// <summary>
    /// The edges are not reordered; a maximum below its minimum gives a negative size.
    /// </summary>
    public static Rect MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    public Rect Intersect(Rect o)
    {
        float x0 = MathF.Max(x, o.x), y0 = MathF.Max(y, o.y);
        float x1 = MathF.Min(xMax, o.xMax), y1 = MathF.Min(yMax, o.yMax);
        // Rectangles that miss or merely touch give a zero size here instead of a negative one.
        return x1 <= x0 || y1 <= y0 ? new Rect(x0, y0, 0, 0) : MinMax(x0, y0, x1, y1);
    }
}
