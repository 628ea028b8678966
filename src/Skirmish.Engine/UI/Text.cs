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

    internal override void AfterLayout(UiSystem ui) => UpdateLayout(ui.TextMeasurer);

    internal override void Emit(List<UiDrawCommand> into)
    {
        if (Layout.Runs.Count == 0 || DrawColor.a <= 0f) return;
        into.Add(new UiDrawCommand(UiDrawKind.Text, ScreenRect, ClipRect, Tint, 0f, null, Layout, this));
    }
}
