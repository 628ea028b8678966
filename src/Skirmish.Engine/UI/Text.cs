using Skirmish.Engine.Mathematics;

namespace Skirmish.Engine.UI;

/// <summary>
/// A label. With <see cref="supportRichText"/> its string may carry colour, bold, italic and size
/// tags; the UI system parses and lays it out when something changes and hands the renderer
/// <see cref="Layout"/>.
/// </summary>
public sealed class Text : Graphic
{
    private readonly List<TextRun> runs = new();
    private string plain = "";
    private string? parsedSource;
    private Color parsedColor;
    private float parsedSize;
    private FontStyle parsedStyle;
    private bool parsedRich;
    private bool layoutDirty = true;
    private Rect laidRect;
    private float laidScale;
    private TextAnchor laidAlignment;
    private bool laidWrap;
    private float laidSpacing;
    private ITextMeasurer? laidMeasurer;
    private int parseVersion;
    private readonly TextLayout measure = new();
    private (int version, float width, float scale, bool wrap, float spacing, ITextMeasurer? measurer) measured = (-1, 0, 0, false, 0, null);

    public Text() => raycastTarget = false;

    public string text = "";
    /// <summary>Font size in canvas units.</summary>
    public float fontSize = 14f;
    public FontStyle fontStyle = FontStyle.Normal;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    /// <summary>Break lines at the rect's width.</summary>
    public bool wrap = true;
    public bool supportRichText = true;
    public float lineSpacing = 1f;

    public TextLayout Layout { get; } = new();

    /// <summary>The string without its tags.</summary>
    public string PlainText { get { Parse(); return plain; } }

    public IReadOnlyList<TextRun> ParsedRuns { get { Parse(); return runs; } }

    /// <summary>Height in canvas units the text needs at its current width.</summary>
    public float preferredHeight => Scale > 0f ? Layout.ContentSize.Y / Scale : 0f;

    public float preferredWidth => Scale > 0f ? Layout.ContentSize.X / Scale : 0f;

    private void Parse()
    {
        bool bold = fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
        bool italic = fontStyle is FontStyle.Italic or FontStyle.BoldAndItalic;
        var source = text ?? "";
        if (ReferenceEquals(source, parsedSource) && color == parsedColor && fontSize == parsedSize && fontStyle == parsedStyle
            && supportRichText == parsedRich) return;
        if (!(string.Equals(source, parsedSource, StringComparison.Ordinal) && color == parsedColor && fontSize == parsedSize
              && fontStyle == parsedStyle && supportRichText == parsedRich))
        {
            if (supportRichText) plain = RichText.Parse(source, color, fontSize, bold, italic, runs);
            else
            {
                plain = source;
                runs.Clear();
                if (source.Length > 0) runs.Add(new TextRun(0, source.Length, color, fontSize, bold, italic));
            }
            layoutDirty = true;
            parseVersion++;
        }
        parsedSource = source;
        parsedColor = color;
        parsedSize = fontSize;
        parsedStyle = fontStyle;
        parsedRich = supportRichText;
    }

    /// <summary>Parses and lays out again if the string, style, rect or measurer changed.</summary>
    internal void UpdateLayout(ITextMeasurer measurer)
    {
        Parse();
        if (!layoutDirty && laidRect.size == ScreenRect.size && laidRect.position != ScreenRect.position && laidScale == Scale
            && laidAlignment == alignment && laidWrap == wrap && laidSpacing == lineSpacing && ReferenceEquals(laidMeasurer, measurer))
        {
            Layout.Translate(ScreenRect.position - laidRect.position);
            laidRect = ScreenRect;
            return;
        }
        if (!layoutDirty && laidRect == ScreenRect && laidScale == Scale && laidAlignment == alignment && laidWrap == wrap
            && laidSpacing == lineSpacing && ReferenceEquals(laidMeasurer, measurer)) return;
        Layout.Build(plain, runs, ScreenRect, Scale, alignment, wrap, lineSpacing, measurer);
        layoutDirty = false;
        laidRect = ScreenRect;
        laidScale = Scale;
        laidAlignment = alignment;
        laidWrap = wrap;
        laidSpacing = lineSpacing;
        laidMeasurer = measurer;
    }

    /// <summary>Height in canvas units the text needs at <paramref name="width"/> canvas units.</summary>
    public float PreferredHeight(UiSystem ui, float width, float scale) => Measure(ui, width, scale).Y;

    /// <summary>Width in canvas units of the longest line, unwrapped.</summary>
    public float PreferredWidth(UiSystem ui, float scale) => Measure(ui, float.PositiveInfinity, scale).X;

    private System.Numerics.Vector2 Measure(UiSystem ui, float width, float scale)
    {
        Parse();
        if (scale <= 0f) scale = 1f;
        var key = (parseVersion, width, scale, wrap, lineSpacing, (ITextMeasurer?)ui.TextMeasurer);
        if (measured != key)
        {
            float w = float.IsFinite(width) ? width * scale : 0f;
            measure.Build(plain, runs, new Rect(0, 0, w, 0), scale, TextAnchor.UpperLeft, wrap && float.IsFinite(width), lineSpacing,
                ui.TextMeasurer, place: false);
            measured = key;
        }
        return measure.ContentSize / scale;
    }

    internal override void AfterLayout(UiSystem ui) => UpdateLayout(ui.TextMeasurer);

    internal override void Emit(List<UiDrawCommand> into)
    {
        if (Layout.Runs.Count == 0 || DrawColor.a <= 0f) return;
        into.Add(new UiDrawCommand(UiDrawKind.Text, ScreenRect, ClipRect, Tint, 0f, null, Layout, this));
    }
}
