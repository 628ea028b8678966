using System.Numerics;
using Skirmish.Engine.Mathematics;

namespace Skirmish.Engine.UI;

/// <summary>
/// Parsed text broken into lines and placed in a rect: the positioned runs the renderer draws.
/// Built again only when its inputs change, so drawing a steady label costs nothing per frame.
/// </summary>
public sealed class TextLayout
{
    private readonly List<PositionedRun> placed = new();
    private readonly List<Piece> pieces = new();
    private readonly List<Line> lines = new();

    public IReadOnlyList<PositionedRun> Runs => placed;

    /// <summary>Size of the laid-out text in pixels.</summary>
    public Vector2 ContentSize { get; private set; }

    public int LineCount => lines.Count;

    private readonly record struct Piece(int Run, int Start, int Length, float Width, float Height, bool Space);

    private struct Line
    {
        public int First, Count;
        public float Width, Height;
    }

    /// <summary>Moves every run by <paramref name="delta"/> pixels (the rect moved but kept its size).</summary>
    public void Translate(Vector2 delta)
    {
        if (delta == Vector2.Zero) return;
        for (int i = 0; i < placed.Count; i++) placed[i] = placed[i] with { Position = placed[i].Position + delta };
    }

    /// <summary>Lays <paramref name="runs"/> of <paramref name="plain"/> out inside <paramref name="rect"/>.</summary>
    /// <param name="scale">Pixels per canvas unit; run sizes are in canvas units.</param>
    /// <param name="wrap">Break lines at the rect's width; without it only new lines break.</param>
    /// <param name="place">False to compute only <see cref="ContentSize"/>.</param>
    public void Build(string plain, IReadOnlyList<TextRun> runs, Rect rect, float scale, TextAnchor alignment, bool wrap,
        float lineSpacing, ITextMeasurer measurer, bool place = true) =>
        Build(plain.AsMemory(), runs, rect, scale, alignment, wrap, lineSpacing, measurer, place);

    /// <summary>As above, over characters the caller keeps (the drawn runs refer to them, not to copies).</summary>
    public void Build(ReadOnlyMemory<char> source, IReadOnlyList<TextRun> runs, Rect rect, float scale, TextAnchor alignment, bool wrap,
        float lineSpacing, ITextMeasurer measurer, bool place = true)
    {
        var plain = source.Span;
        placed.Clear();
        pieces.Clear();
        lines.Clear();
        float maxWidth = wrap && rect.width > 0f ? rect.width : float.PositiveInfinity;
        var line = new Line();
        float baseHeight = runs.Count > 0 ? measurer.Measure(" ", runs[0].Size * scale, runs[0].Bold).Y : 0f;

        void EndLine(ref Line l)
        {
            // Spaces at the end of a wrapped line take no room.
            while (l.Count > 0 && pieces[l.First + l.Count - 1].Space)
            {
                l.Width -= pieces[l.First + l.Count - 1].Width;
                l.Count--;
            }
            if (l.Height <= 0f) l.Height = baseHeight;
            lines.Add(l);
            l = new Line { First = pieces.Count };
        }

        void Add(ref Line l, in Piece p)
        {
            pieces.Add(p);
            l.Count = pieces.Count - l.First;
            l.Width += p.Width;
            l.Height = MathF.Max(l.Height, p.Height);
        }

        for (int r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            float px = run.Size * scale;
            int i = run.Start, end = run.Start + run.Length;
            while (i < end)
            {
                char c = plain[i];
                if (c == '\n')
                {
                    if (line.Height <= 0f) line.Height = measurer.Measure(" ", px, run.Bold).Y;
                    EndLine(ref line);
                    i++;
                    continue;
                }
                bool space = c == ' ';
                int j = i + 1;
                while (j < end && plain[j] != '\n' && (plain[j] == ' ') == space) j++;
                var size = measurer.Measure(plain.Slice(i, j - i), px, run.Bold);
                if (!space && line.Width + size.X > maxWidth && line.Count > 0) EndLine(ref line);
                if (!space && size.X > maxWidth)
                {
                    // A word wider than the whole line breaks between characters.
                    int k = i;
                    while (k < j)
                    {
                        int n = 1;
                        while (k + n < j && line.Width + measurer.Measure(plain.Slice(k, n + 1), px, run.Bold).X <= maxWidth) n++;
                        var part = measurer.Measure(plain.Slice(k, n), px, run.Bold);
                        Add(ref line, new Piece(r, k, n, part.X, part.Y, false));
                        k += n;
                        if (k < j) EndLine(ref line);
                    }
                }
                else if (!(space && line.Count == 0 && lines.Count > 0 && plain[i - 1] != '\n'))
                {
                    Add(ref line, new Piece(r, i, j - i, size.X, size.Y, space));
                }
                i = j;
            }
        }
        if (line.Count > 0 || lines.Count == 0 || (plain.Length > 0 && plain[^1] == '\n')) EndLine(ref line);

        // A font may space glyphs so that a string is wider than its pieces added up (raylib puts its letter
        // spacing between every two glyphs), so each drawn string is measured whole.
        for (int l = 0; l < lines.Count; l++)
        {
            var ln = lines[l];
            float width = 0f;
            for (int p = ln.First, last = ln.First + ln.Count; p < last;)
                width += MeasureSegment(plain, runs, scale, measurer, p, last, out p, out _);
            ln.Width = width;
            lines[l] = ln;
        }

        float spacing = MathF.Max(0f, lineSpacing);
        float total = 0f, widest = 0f;
        for (int l = 0; l < lines.Count; l++)
        {
            total += lines[l].Height * (l == 0 ? 1f : spacing);
            widest = MathF.Max(widest, lines[l].Width);
        }
        ContentSize = new Vector2(widest, plain.Length == 0 ? 0f : total);
        if (!place) return;

        int column = (int)alignment % 3, row = (int)alignment / 3;
        float y = rect.y + row switch { 0 => 0f, 1 => (rect.height - ContentSize.Y) * 0.5f, _ => rect.height - ContentSize.Y };
        for (int l = 0; l < lines.Count; l++)
        {
            var ln = lines[l];
            if (l > 0) y += ln.Height * (spacing - 1f);
            float x = rect.x + column switch { 0 => 0f, 1 => (rect.width - ln.Width) * 0.5f, _ => rect.width - ln.Width };
            int p = ln.First, last = ln.First + ln.Count;
            while (p < last)
            {
                float w = MeasureSegment(plain, runs, scale, measurer, p, last, out int q, out float h);
                var run = runs[pieces[p].Run];
                int start = pieces[p].Start, len = pieces[q - 1].Start + pieces[q - 1].Length - start;
                placed.Add(new PositionedRun(source.Slice(start, len), new Vector2(x, y + ln.Height - h), run.Size * scale,
                    run.Bold, run.Italic, run.Color, w));
                x += w;
                p = q;
            }
            y += ln.Height;
        }
    }
    /// <summary>Neighbouring pieces of one run, from <paramref name="first"/>, become one drawn string: its width.</summary>
    private float MeasureSegment(ReadOnlySpan<char> plain, IReadOnlyList<TextRun> runs, float scale, ITextMeasurer measurer, int first, int last,
        out int next, out float height)
    {
        int q = first;
        height = 0f;
        while (q < last && pieces[q].Run == pieces[first].Run && (q == first || pieces[q].Start == pieces[q - 1].Start + pieces[q - 1].Length))
        {
            height = MathF.Max(height, pieces[q].Height);
            q++;
        }
        next = q;
        var run = runs[pieces[first].Run];
        int start = pieces[first].Start, len = pieces[q - 1].Start + pieces[q - 1].Length - start;
        return q - first == 1 ? pieces[first].Width : measurer.Measure(plain.Slice(start, len), run.Size * scale, run.Bold).X;
    }
}
