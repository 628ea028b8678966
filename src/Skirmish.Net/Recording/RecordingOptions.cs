namespace Skirmish.Net.Recording;

/// <summary>Where recordings go and how much of them is kept.</summary>
public sealed record RecordingOptions
{
    /// <summary>The folder the recordings are written to (created when missing).</summary>
    public required string Directory { get; init; }

    /// <summary>Most bytes all recordings together may take; the oldest are deleted first. One recording stops at a quarter of it.</summary>
    public long MaxTotalBytes { get; init; } = 1024L * 1024 * 1024;

    /// <summary>Most recordings kept; the oldest are deleted first.</summary>
    public int MaxFiles { get; init; } = 1000;

    /// <summary>Most bytes of chunks waiting for the writer; past it a recording is dropped rather than the relay kept waiting.</summary>
    public long MaxQueuedBytes { get; init; } = 64L * 1024 * 1024;

    /// <summary>Seconds between keyframes of a room's whole state.</summary>
    public double KeyframeSeconds { get; init; } = 5;

    /// <summary>Throws when a value is out of range.</summary>
    public void Validate()
    {
        if (string.IsNullOrWhiteSpace(Directory)) throw new ArgumentException("recording folder is empty");
        if (MaxTotalBytes < 1024 * 1024) throw new ArgumentException("recordings need at least 1 MB");
        if (MaxFiles < 1) throw new ArgumentException("at least one recording must be kept");
        if (MaxQueuedBytes < RecordingFormat.MaxChunkBytes) throw new ArgumentException("the writer's queue must hold a chunk");
        if (!(KeyframeSeconds is >= 0.5 and <= 600)) throw new ArgumentException("keyframes every 0.5 to 600 s");
    }
}
