using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Rendering;

namespace Skirmish.Engine.UI;

/// <summary>
/// One thing the renderer draws, in window pixels (y down), already in back-to-front order.
/// The renderer clips it to <see cref="Clip"/> (a scissor rect; the whole window when nothing masks it).
/// For <see cref="UiDrawKind.Text"/>, each run carries its own colour and <see cref="Color"/>
/// multiplies it (white for plain labels; buttons tint their labels through it).
/// </summary>
public readonly record struct UiDrawCommand(
    UiDrawKind Kind,
    Rect Rect,
    Rect Clip,
    Color Color,
    float Radius = 0f,
    Texture2D? Texture = null,
    TextLayout? Text = null,
    object? Source = null);
