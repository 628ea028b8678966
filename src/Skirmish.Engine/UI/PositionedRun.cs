using System.Numerics;
using Skirmish.Engine.Mathematics;

namespace Skirmish.Engine.UI;

/// <summary>A piece of one line ready to draw: top-left corner in window pixels, size in pixels.</summary>
public readonly record struct PositionedRun(string Text, Vector2 Position, float FontSize, bool Bold, bool Italic, Color Color, float Width);
