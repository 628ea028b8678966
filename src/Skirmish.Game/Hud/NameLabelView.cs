using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.UI;

namespace Skirmish.Game.Hud;

/// <summary>Draws the name label's text where its object appears on screen, with a dark outline for night scenes, unless scenery stands in between.</summary>
public sealed class NameLabelView : GuiBehaviour
{
    /// <summary>Beyond this distance the name is not drawn.</summary>
    public float maxDistance = 60f;

    private const float Width = 200f, Height = 24f;

    private readonly GUIStyle style = new() { alignment = TextAnchor.MiddleCenter, fontSize = 16, richText = false };
    private Text? label;

    protected override void OnGUI()
    {
        if (Camera.main is not { } cam) return;
        label ??= GetComponentInChildren<Text>(true);
        if (label is null || label.text.Length == 0) return;
        var screen = cam.WorldToScreenPoint(transform.position);
        if (screen.Z <= 0f || screen.Z > maxDistance) return;
        // The name hangs over the soldier: where a wall hides the soldier it hides the name too, or the label would give away who waits behind it.
        if (gameObject.Context.Physics.LineBlocked(cam.transform.position, transform.position, LodGroup.IsScenery)) return;
        // Screen points count up from the bottom; GUI rectangles from the top.
        float y = gameObject.Context.Rendering.ScreenHeight - screen.Y;
        var rect = new Rect(screen.X - Width / 2f, y - Height / 2f, Width, Height);
        // Immediate-mode text lands on top of every canvas: an open panel (scoreboard, pause, spawn menu) must hide it.
        if (GuiManager.Instance?.GetComponent<PanelFocus>() is { } focus && focus.Covers(rect)) return;
        style.normal.textColor = new Color(0f, 0f, 0f, 0.8f);
        GUI.Label(new Rect(rect.x + 1f, rect.y + 1f, Width, Height), label.text, style);
        style.normal.textColor = new Color(0.95f, 0.95f, 0.8f);
        GUI.Label(rect, label.text, style);
    }
}
