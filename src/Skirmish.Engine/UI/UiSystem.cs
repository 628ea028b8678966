using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Input;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.Scene;

namespace Skirmish.Engine.UI;

/// <summary>
/// Lays out the canvases, routes pointers and keyboard to UI elements, and gives the renderer an
/// ordered draw list.
/// </summary>
/// <remarks>
/// Frame placement: pointer routing runs inside the input phase (the input system calls
/// <see cref="IPointerRouter.Route"/> so the UI takes its pointers before the game reads them);
/// immediate-mode <see cref="GuiBehaviour.OnGUI"/> and the final layout run at the end of the frame,
/// after destructions and scene loads, so the rects the renderer sees are this frame's.
/// <para>For the renderer: after each frame, call <see cref="CollectDrawables"/> and draw the
/// commands in order, each clipped to its clip rect. It holds the canvases in sorting order, each
/// canvas depth-first in hierarchy order, then the immediate-mode list.</para>
/// </remarks>
public sealed partial class UiSystem : EngineSystem, IPointerRouter
{
    private readonly List<Canvas> canvases = new();
    private readonly List<Canvas> sortedCanvases = new();
    private readonly List<Graphic> graphics = new();
    private readonly List<UiDrawCommand> immediate = new();
    private readonly List<GuiBehaviour> guis = new();
    private readonly List<Component> scratch = new();
    private readonly Dictionary<string, List<CachedLabel>> labelCache = new(StringComparer.Ordinal);
    private readonly List<string> staleLabels = new();
    private int canvasRegistrations;
    private long layoutFrame = -1;

    /// <summary>Measures text for wrapping, alignment and the caret; the client installs its font's.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = ApproximateTextMeasurer.Instance;

    /// <summary>Window size in pixels used for layout; taken from the input frame unless set.</summary>
    public Vector2 ScreenSize => Context.Input.Frame.WindowSize;

    /// <summary>Colour that multiplies immediate-mode drawing.</summary>
    public Color GuiColor { get; set; } = Color.white;

    /// <summary>This frame's immediate-mode commands, in call order.</summary>
    public IReadOnlyList<UiDrawCommand> Immediate => immediate;

    /// <summary>Visible graphics after the last layout, back to front.</summary>
    public IReadOnlyList<Graphic> Graphics => graphics;

    public IReadOnlyList<Canvas> Canvases => sortedCanvases;

    protected override void OnAttached() => Context.Input.ResetRouter();

    protected override void OnDetached() => Context.GetSystem<InputSystem>()?.ResetRouter();

    internal void Register(Canvas canvas)
    {
        if (canvases.Contains(canvas)) return;
        canvas.RegistrationIndex = canvasRegistrations++;
        canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas) => canvases.Remove(canvas);

    internal void AddGui(GuiBehaviour g)
    {
        if (!guis.Contains(g)) guis.Add(g);
    }

    internal void RemoveGui(GuiBehaviour g) => guis.Remove(g);

    public override void UpdateInput()
    {
        immediate.Clear();
        GuiColor = Color.white;
    }

    public override void EndOfFrame()
    {
        for (int i = 0; i < guis.Count; i++)
        {
            var g = guis[i];
            if (!g.isActiveAndEnabled) continue;
            try { g.OnGUI(); }
            catch (Exception e) { Context.Log.Exception(e, $"{g.GetType().Name}.OnGUI"); }
        }
        DropStaleLabels();
        Layout();
    }

    /// <summary>Fills <paramref name="into"/> with everything to draw this frame, back to front.</summary>
    public void CollectDrawables(List<UiDrawCommand> into)
    {
        into.Clear();
        foreach (var g in graphics) g.Emit(into);
        EmitFocusFrame(into);
        into.AddRange(immediate);
    }

    /// <summary>Computes every rect under every enabled canvas for the current window size.</summary>
    public void Layout()
    {
        layoutFrame = Context.Clock.FrameCount;
        graphics.Clear();
        sortedCanvases.Clear();
        foreach (var c in canvases)
            if (c.isActiveAndEnabled && !HasCanvasAbove(c)) sortedCanvases.Add(c);
        sortedCanvases.Sort(static (a, b) => a.sortingOrder != b.sortingOrder
            ? a.sortingOrder.CompareTo(b.sortingOrder)
            : a.RegistrationIndex.CompareTo(b.RegistrationIndex));

        var screen = ScreenSize;
        var window = new Rect(0, 0, screen.X, screen.Y);
        foreach (var canvas in sortedCanvases)
        {
            canvas.screenSize = screen;
            canvas.scaleFactor = canvas.ComputeScale(screen);
            LayoutNode(canvas.transform, window, window, canvas, canvas.scaleFactor, true, true);
        }
    }

    private static bool HasCanvasAbove(Canvas c)
    {
        for (var t = c.transform.parent; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() is { enabled: true }) return true;
        return false;
    }

    /// <summary>Lays out now unless this frame already did (pointer routing needs current rects).</summary>
    internal void EnsureLayout()
    {
        if (layoutFrame != Context.Clock.FrameCount) Layout();
    }

    private void LayoutNode(Transform node, Rect parentRect, Rect clip, Canvas canvas, float scale, bool isCanvas, bool drawn)
    {
        var go = node.gameObject;
        if (!go.activeSelf) return;
        var rt = go.GetComponent<RectTransform>();
        var rect = isCanvas || rt is null ? parentRect : rt.Compute(parentRect, scale);
        if (rt is not null)
        {
            rt.ScreenRect = rect;
            rt.Size = scale > 0f ? rect.size / scale : rect.size;
        }

        var components = go.ComponentList;
        // Several owners may hide one object for their own reasons (touch setting, open panel): any one of them hides it.
        for (int i = 0; i < components.Count && drawn; i++)
            if (components[i] is DrawGroup { enabled: true, drawn: false }) drawn = false;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is UIBehaviour b && b.enabled) b.BeforeChildrenLayout(this, rect, scale);

        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic g || !g.enabled) continue;
            g.ScreenRect = rect;
            g.ClipRect = clip;
            g.Scale = scale;
            g.Canvas = canvas;
            g.AfterLayout(this);
            if (drawn) graphics.Add(g);
        }

        var childClip = clip;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is RectMask m && m.enabled) childClip = childClip.Intersect(rect);

        var children = node.ChildList;
        for (int i = 0; i < children.Count; i++) LayoutNode(children[i], rect, childClip, canvas, scale, false, drawn);

        for (int i = 0; i < components.Count; i++)
            if (components[i] is UIBehaviour b && b.enabled) b.AfterChildrenLayout(this, rect, scale);
    }

    // ---- immediate mode ----

    internal void AddImmediate(UiDrawKind kind, Rect rect, Texture2D? texture)
    {
        var window = new Rect(0, 0, ScreenSize.X, ScreenSize.Y);
        immediate.Add(new UiDrawCommand(kind, rect, window, GuiColor, 0f, texture));
    }

    internal void AddLabel(Rect rect, string? text, GUIStyle? style)
    {
        if (string.IsNullOrEmpty(text)) return;
        style ??= DefaultStyle;
        // The style's colour is read now: callers change it between labels (outlined text).
        var color = style.normal.textColor * GuiColor;
        var label = LabelLayout(rect, text, style, color);
        var window = new Rect(0, 0, ScreenSize.X, ScreenSize.Y);
        immediate.Add(new UiDrawCommand(UiDrawKind.Text, rect, window, Color.white, 0f, null, label, style));
    }

    private static readonly GUIStyle DefaultStyle = new();

    private sealed class CachedLabel
    {
        public readonly TextLayout Layout = new();
        public readonly List<TextRun> Runs = new();
        public Rect Rect;
        public Color Color;
        public int FontSize;
        public FontStyle FontStyle;
        public TextAnchor Alignment;
        public bool Wrap, Rich;
        public ITextMeasurer? Measurer;
        public long UsedFrame;
        public string Plain = "";
    }

    // Labels drawn every frame with the same text and style reuse their layout, so a steady HUD
    // allocates nothing. A text drawn several times a frame (outlines) keeps one entry per placement.
    private TextLayout LabelLayout(Rect rect, string text, GUIStyle style, Color color)
    {
        long frame = Context.Clock.FrameCount;
        if (!labelCache.TryGetValue(text, out var list)) labelCache[text] = list = new List<CachedLabel>(1);
        CachedLabel? entry = null;
        foreach (var e in list)
            if (e.UsedFrame != frame && Same(e, rect, style, color)) { entry = e; break; }
        if (entry is null)
        {
            foreach (var e in list)
                if (e.UsedFrame != frame) { entry = e; break; }
            if (entry is null) list.Add(entry = new CachedLabel());
            bool bold = style.fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
            bool italic = style.fontStyle is FontStyle.Italic or FontStyle.BoldAndItalic;
            if (style.richText) entry.Plain = RichText.Parse(text, color, style.fontSize, bold, italic, entry.Runs);
            else
            {
                entry.Plain = text;
                entry.Runs.Clear();
                entry.Runs.Add(new TextRun(0, text.Length, color, style.fontSize, bold, italic));
            }
            entry.Layout.Build(entry.Plain, entry.Runs, rect, 1f, style.alignment, style.wordWrap, 1f, TextMeasurer);
            entry.Rect = rect;
            entry.Color = color;
            entry.FontSize = style.fontSize;
            entry.FontStyle = style.fontStyle;
            entry.Alignment = style.alignment;
            entry.Wrap = style.wordWrap;
            entry.Rich = style.richText;
            entry.Measurer = TextMeasurer;
        }
        entry.UsedFrame = frame;
        return entry.Layout;
    }

    private bool Same(CachedLabel e, Rect rect, GUIStyle style, Color color) =>
        e.Rect == rect && e.Color == color && e.FontSize == style.fontSize && e.FontStyle == style.fontStyle
        && e.Alignment == style.alignment && e.Wrap == style.wordWrap && e.Rich == style.richText && ReferenceEquals(e.Measurer, TextMeasurer);

    private void DropStaleLabels()
    {
        if (labelCache.Count < 256) return;
        // A plain loop, not RemoveAll with a lambda: the captured frame would cost a closure every frame, even on the early return.
        long oldest = Context.Clock.FrameCount - 1;
        staleLabels.Clear();
        foreach (var (k, list) in labelCache)
        {
            int kept = 0;
            for (int i = 0; i < list.Count; i++)
                if (list[i].UsedFrame >= oldest) list[kept++] = list[i];
            list.RemoveRange(kept, list.Count - kept);
            if (list.Count == 0) staleLabels.Add(k);
        }
        foreach (var k in staleLabels) labelCache.Remove(k);
    }
}
