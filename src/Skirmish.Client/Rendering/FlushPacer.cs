namespace Skirmish.Client.Rendering;

/// <summary>
/// Hands the driver the frame's draws in pieces. A software rasteriser bins draws on the calling
/// thread and only starts its worker threads on a flush; left to itself it flushes when the frame is
/// presented (or when its bins fill, and then it waits), so every pixel of the scene was drawn after
/// the last draw was submitted. Flushing every few dozen draws lets the workers draw the first ones
/// while the rest are still being submitted. On a hardware driver a flush only sends commands early.
/// </summary>
internal sealed class FlushPacer
{
    /// <summary>Draws between flushes; fewer costs more in waking the workers than it gains.</summary>
    public const int DrawsPerFlush = 64;

    /// <summary>Triangles between flushes, for frames of few large draws.</summary>
    public const int TrianglesPerFlush = 12_000;

    private readonly Action flush;
    private int draws, triangles;

    public FlushPacer(Action flush) => this.flush = flush;

    /// <summary>Flushes made since <see cref="Reset"/>.</summary>
    public int Flushes { get; private set; }

    /// <summary>Whether pieces are flushed at all (the benchmark measures both ways).</summary>
    public bool Enabled { get; set; } = true;

    public void Reset() => draws = triangles = Flushes = 0;

    /// <summary>Counts one draw of <paramref name="drawnTriangles"/>, and flushes once the piece is full.</summary>
    public void Drew(int drawnTriangles)
    {
        draws++;
        triangles += drawnTriangles;
        if (!Enabled || (draws < DrawsPerFlush && triangles < TrianglesPerFlush)) return;
        draws = triangles = 0;
        Flushes++;
        flush();
    }
}
