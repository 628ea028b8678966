using System.Numerics;
using Skirmish.Engine.Mathematics;

namespace Skirmish.Engine.UI;

/// <summary>A piece of one line ready to draw: top-left corner in window pixels, size in pixels.</summary>
/// <param name="Chars">The characters, a slice of the label's own text or buffer (no copy per run).</param>
public readonly record struct PositionedRun(ReadOnlyMemory<char> Chars, Vector2 Position, float FontSize, bool Bold, bool Italic, Color Color, float Width)
{
    /// <summary>The characters as a string; for a slice of a whole string that is the string itself.</summary>
    public string Text => Chars.ToString();
}
