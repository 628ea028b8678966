using System.Globalization;
using Skirmish.Engine.Core;
using Skirmish.Engine.Input.TouchControls;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Scene;
using Skirmish.Engine.UI;
using Skirmish.Engine.UI.Events;

namespace Skirmish.Game.Tests.Hud;

/// <summary>
/// Reads one laid-out frame as a player sees it and lists what is wrong with it: clickable controls
/// drawn on top of each other, controls (partly) off the window, text the font atlas cannot draw,
/// controls drawn beside an open panel that are not its own, and world labels drawn over that panel.
/// </summary>
internal static class LayoutAudit
{
    /// <summary>A control as the pointer meets it: the object that takes the click and its visible rect in pixels.</summary>
    public sealed record Control(GameObject Owner, Rect Rect, string Path);

    /// <summary>Drawn controls that take the pointer; drag surfaces under other controls (the touch look area) are left out.</summary>
    public static List<Control> Controls(EngineContext ctx)
    {
        var rects = new Dictionary<GameObject, Rect>();
        var order = new List<GameObject>();
        foreach (var g in ctx.UI.Graphics)
        {
            if (!g.raycastTarget || !g.isActiveAndEnabled) continue;
            if (HandlerOf(g.gameObject) is not { } owner || owner.GetComponent<TouchDragArea>() is not null) continue;
            var visible = g.ScreenRect.Intersect(g.ClipRect);
            if (visible.width < 1f || visible.height < 1f) continue; // scrolled out of its list
            if (rects.TryGetValue(owner, out var r)) rects[owner] = Rect.MinMax(MathF.Min(r.x, visible.x), MathF.Min(r.y, visible.y),
                MathF.Max(r.xMax, visible.xMax), MathF.Max(r.yMax, visible.yMax));
            else { rects[owner] = visible; order.Add(owner); }
        }
        return order.Select(o => new Control(o, rects[o], PathOf(o))).ToList();
    }

    /// <param name="panel">The panel open on this screen, or null.</param>
    /// <param name="companions">Controls outside the panel that belong with it.</param>
    public static List<string> Problems(EngineContext ctx, GameObject? panel = null, params GameObject[] companions)
    {
        var problems = new List<string>();
        if (panel is { activeInHierarchy: false }) problems.Add($"{PathOf(panel)} is not open");
        var size = ctx.UI.ScreenSize;
        var controls = Controls(ctx);
        for (int i = 0; i < controls.Count; i++)
        {
            var a = controls[i];
            if (a.Rect.x < -0.5f || a.Rect.y < -0.5f || a.Rect.xMax > size.X + 0.5f || a.Rect.yMax > size.Y + 0.5f)
                problems.Add($"{a.Path} lies off the {size.X}x{size.Y} window at {Show(a.Rect)}");
            for (int j = i + 1; j < controls.Count; j++)
            {
                var b = controls[j];
                if (Within(a.Owner, b.Owner) || Within(b.Owner, a.Owner)) continue;
                var both = a.Rect.Intersect(b.Rect);
                if (both.width > 1f && both.height > 1f) problems.Add($"{b.Path} is drawn over {a.Path} at {Show(both)}");
            }
            if (panel is not null && !Within(a.Owner, panel) && !companions.Any(c => Within(a.Owner, c)))
                problems.Add($"{a.Path} is drawn while {PathOf(panel)} is open");
        }

        foreach (var c in companions)
            if (!controls.Any(k => Within(k.Owner, c)))
                problems.Add($"{PathOf(c)}, which belongs with {PathOf(panel!)}, is not drawn");

        var commands = new List<UiDrawCommand>();
        ctx.UI.CollectDrawables(commands);
        var panelRect = panel?.GetComponent<RectTransform>()?.ScreenRect;
        foreach (var c in commands)
        {
            if (c.Kind != UiDrawKind.Text || c.Text is null) continue;
            foreach (var run in c.Text.Runs)
                if (FontGlyphs.FirstMissing(run.Chars.Span) is { } missing)
                    problems.Add($"\"{run.Text}\" of {SourceOf(c)} needs U+{(int)missing:X4}, which the font lacks");
            // Immediate-mode text (names over soldiers) is drawn above every canvas.
            if (panelRect is { } pr && c.Source is not Graphic && c.Text.Runs.Count > 0 && pr.Intersect(c.Rect) is { width: > 0f, height: > 0f })
                problems.Add($"\"{c.Text.Runs[0].Text}\" is drawn over the open {PathOf(panel!)}");
        }
        return problems;
    }

    /// <summary>Every label and drop-down option the scene holds, shown or hidden, checked against the font.</summary>
    public static List<string> BuiltTexts(EngineContext ctx)
    {
        var problems = new List<string>();
        foreach (var t in ctx.Objects.FindObjectsOfType<Text>(true))
            if (FontGlyphs.FirstMissing(t.PlainText) is { } missing)
                problems.Add($"\"{t.PlainText}\" of {PathOf(t.gameObject)} needs U+{(int)missing:X4}, which the font lacks");
        foreach (var d in ctx.Objects.FindObjectsOfType<Dropdown>(true))
            foreach (var o in d.options)
                if (FontGlyphs.FirstMissing(o.text) is { } missing)
                    problems.Add($"option \"{o.text}\" of {PathOf(d.gameObject)} needs U+{(int)missing:X4}, which the font lacks");
        return problems;
    }

    /// <summary>The shown top-level parts of each canvas and the drawn controls, to tell whether closing a screen brought the one before back.</summary>
    public static string Signature(EngineContext ctx)
    {
        var parts = new List<string>();
        foreach (var canvas in ctx.UI.Canvases)
        {
            var root = canvas.transform;
            for (int i = 0; i < root.childCount; i++)
                if (root.GetChild(i).gameObject is { activeSelf: true } part) parts.Add(PathOf(part));
        }
        parts.AddRange(Controls(ctx).Select(c => c.Path));
        return string.Join(", ", parts.Order(StringComparer.Ordinal));
    }

    private static GameObject? HandlerOf(GameObject from)
    {
        for (var t = from.transform; t is not null; t = t.parent)
            foreach (var c in t.gameObject.GetComponents<Component>())
                if ((c is Selectable or IPointerDownHandler or IPointerClickHandler) && c.isActiveAndEnabled) return t.gameObject;
        return null;
    }

    private static bool Within(GameObject inner, GameObject outer)
    {
        for (var t = inner.transform; t is not null; t = t.parent)
            if (ReferenceEquals(t.gameObject, outer)) return true;
        return false;
    }

    private static string SourceOf(in UiDrawCommand c) => c.Source is Graphic g ? PathOf(g.gameObject) : "an immediate-mode label";

    public static string PathOf(GameObject go)
    {
        var names = new List<string>();
        for (var t = go.transform; t is not null; t = t.parent) names.Add(t.gameObject.name);
        names.Reverse();
        return string.Join("/", names);
    }

    private static string Show(Rect r) => string.Create(CultureInfo.InvariantCulture, $"({r.x:0},{r.y:0} {r.width:0}x{r.height:0})");
}
