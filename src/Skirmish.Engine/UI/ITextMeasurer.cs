using System.Numerics;

namespace Skirmish.Engine.UI;

/// <summary>
/// Measures one line of plain text in pixels at a pixel font size. The client installs one that
/// asks its font (<see cref="UiSystem.TextMeasurer"/>) so wrapping, alignment and the caret match
/// what is drawn; the engine default is an approximation good enough for tests and servers.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Width of the text and the height of one line.</summary>
    Vector2 Measure(ReadOnlySpan<char> text, float fontSize, bool bold);
}
