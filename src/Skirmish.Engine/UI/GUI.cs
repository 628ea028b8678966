using Skirmish.Engine.Core;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Rendering;

namespace Skirmish.Engine.UI;

/// <summary>
/// Immediate-mode drawing in window pixels (y down). Each call adds to the current context's
/// per-frame list (<see cref="UiSystem.Immediate"/>), which is cleared at the start of every frame
/// and drawn over all canvases. Call it from <see cref="GuiBehaviour.OnGUI"/> or from any update.
/// </summary>
public static class GUI
{
    private static UiSystem System => EngineContext.Current.UI;

    /// <summary>Multiplied into everything drawn after it is set.</summary>
    public static Color color
    {
        get => System.GuiColor;
        set => System.GuiColor = value;
    }

    public static void Label(Rect position, string? text) => System.AddLabel(position, text, null);
    public static void Label(Rect position, string? text, GUIStyle? style) => System.AddLabel(position, text, style);

    public static void DrawTexture(Rect position, Texture2D? texture)
    {
        if (texture is not null) System.AddImmediate(UiDrawKind.Texture, position, texture);
    }

    /// <summary>A filled rectangle in the current <see cref="color"/>.</summary>
    public static void Box(Rect position) => System.AddImmediate(UiDrawKind.Rectangle, position, null);
}
