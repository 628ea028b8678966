namespace Skirmish.Net.Recording;

/// <summary>One frame of a recording: when, what kind, and its bytes (a message, or a keyframe's messages).</summary>
public readonly record struct RecordedFrame(long TimeMs, byte Kind, ReadOnlyMemory<byte> Body)
{
    /// <summary>Whether this is a keyframe.</summary>
    public bool IsKeyframe => Kind == RecordingFormat.KeyFrame;
}
