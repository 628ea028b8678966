using Skirmish.Engine.Mathematics;

namespace Skirmish.Engine.UI;

/// <summary>A stretch of parsed text with one style: <see cref="Start"/>/<see cref="Length"/> index the plain text.</summary>
/// <param name="Size">Font size in canvas units.</param>
public readonly record struct TextRun(int Start, int Length, Color Color, float Size, bool Bold, bool Italic);
