namespace Skirmish.Net.Recording;

/// <summary>A recording read whole and checked: its header, summary and frames in time order.</summary>
public sealed class MatchRecording
{
    public MatchRecording(RecordingHeader header, RecordingSummary summary, IReadOnlyList<RecordedFrame> frames)
    {
        Header = header;
        Summary = summary;
        Frames = frames;
        var keys = new List<int>();
        for (var i = 0; i < frames.Count; i++)
            if (frames[i].IsKeyframe) keys.Add(i);
        Keyframes = keys;
    }

    public RecordingHeader Header { get; }
    public RecordingSummary Summary { get; }
    public IReadOnlyList<RecordedFrame> Frames { get; }

    /// <summary>Indexes into <see cref="Frames"/> of the keyframes, in time order (the first frame is one).</summary>
    public IReadOnlyList<int> Keyframes { get; }

    /// <summary>Index of the last keyframe at or before <paramref name="timeMs"/> (the first one when none is).</summary>
    public int KeyframeAtOrBefore(long timeMs)
    {
        var best = Keyframes[0];
        foreach (var k in Keyframes)
        {
            if (Frames[k].TimeMs > timeMs) break;
            best = k;
        }
        return best;
    }

    /// <summary>The messages of a keyframe, in the order a newcomer receives them.</summary>
    public static IEnumerable<ReadOnlyMemory<byte>> KeyframeMessages(RecordedFrame keyframe)
    {
        var body = keyframe.Body;
        var at = 0;
        while (at < body.Length)
        {
            var length = RecordingReader.ReadVar(body.Span, ref at);
            yield return body.Slice(at, (int)length);
            at += (int)length;
        }
    }
}
