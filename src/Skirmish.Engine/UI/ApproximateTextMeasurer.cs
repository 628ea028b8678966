using System.Numerics;

namespace Skirmish.Engine.UI;

/// <summary>A fixed advance per character (half the font size, a little more when bold).</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();

    public const float Advance = 0.5f;
    public const float BoldAdvance = 0.55f;
    public const float LineHeight = 1.2f;

    public Vector2 Measure(ReadOnlySpan<char> text, float fontSize, bool bold) =>
        new(text.Length * fontSize * (bold ? BoldAdvance : Advance), fontSize * LineHeight);
}
