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
    private ReadOnlyMemory<char> plain = "".AsMemory();
    private string? parsedSource;
    private string source = "";
    // Characters written with SetChars: kept in a buffer the label reuses, so a counter that changes
    // every frame allocates nothing; the string form is made only when someone reads text.
    private char[] chars = [];
    private int charCount;
    private bool fromChars;
    private string? charsAsString;
    private int charsVersion;
    private int parsedCharsVersion = -1;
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

    public string text
    {
        get => fromChars ? charsAsString ??= new string(chars, 0, charCount) : source;
        set
        {
            source = value ?? "";
            fromChars = false;
            charsAsString = null;
        }
    }

    /// <summary>
    /// Shows <paramref name="value"/> as it is (no rich-text tags) without allocating once the
    /// label's buffer is large enough; nothing is laid out again when the characters are the same.
    /// </summary>
    public void SetChars(ReadOnlySpan<char> value)
    {
        if (fromChars && value.SequenceEqual(chars.AsSpan(0, charCount))) return;
        if (value.Length > chars.Length) chars = new char[Math.Max(16, Math.Max(value.Length, chars.Length * 2))];
        value.CopyTo(chars);
        charCount = value.Length;
        fromChars = true;
        charsAsString = null;
        charsVersion++;
    }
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
    public string PlainText { get { Parse(); return fromChars ? text : plain.ToString(); } }

    public IReadOnlyList<TextRun> ParsedRuns { get { Parse(); return runs; } }

    /// <summary>Height in canvas units the text needs at its current width.</summary>
    public float preferredHeight => Scale > 0f ? Layout.ContentSize.Y / Scale : 0f;

    public float preferredWidth => Scale > 0f ? Layout.ContentSize.X / Scale : 0f;

    private void Parse()
    {
        bool bold = fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
        bool italic = fontStyle is FontStyle.Italic or FontStyle.BoldAndItalic;
        bool sameStyle = color == parsedColor && fontSize == parsedSize && fontStyle == parsedStyle && supportRichText == parsedRich;
        if (fromChars)
        {
            if (sameStyle && parsedCharsVersion == charsVersion) return;
            plain = chars.AsMemory(0, charCount);
            runs.Clear();
            if (charCount > 0) runs.Add(new TextRun(0, charCount, color, fontSize, bold, italic));
            parsedCharsVersion = charsVersion;
            parsedSource = null;
            layoutDirty = true;
            parseVersion++;
        }
        else
        {
            if (ReferenceEquals(source, parsedSource) && sameStyle) return;
            if (!(string.Equals(source, parsedSource, StringComparison.Ordinal) && sameStyle))
            {
                if (supportRichText) plain = RichText.Parse(source, color, fontSize, bold, italic, runs).AsMemory();
                else
                {
                    plain = source.AsMemory();
                    runs.Clear();
                    if (source.Length > 0) runs.Add(new TextRun(0, source.Length, color, fontSize, bold, italic));
                }
                layoutDirty = true;
                parseVersion++;
            }
            parsedSource = source;
            parsedCharsVersion = -1;
        }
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
