namespace Skirmish.Engine.Audio;

/// <summary>One clip sounding now, as a backend sees it: what to play and at what volume, pitch and pan.</summary>
/// <remarks>
/// A stopped voice is kept and started again for a later sound under a new <see cref="Id"/>, so
/// shots and hits do not allocate; hold the id, not the voice, to know a sound after it ended.
/// </remarks>
public sealed class AudioVoice
{
    internal AudioVoice() => Clip = null!;

    internal void Begin(int id, AudioClip clip, AudioSource? source, bool loop, bool oneShot, float volumeScale, double startTime)
    {
        Id = id;
        Clip = clip;
        Source = source;
        Loop = loop;
        OneShot = oneShot;
        VolumeScale = volumeScale;
        StartTime = startTime;
        Volume = Pan = 0f;
        Pitch = 1f;
        BackendData = null;
    }

    public int Id { get; private set; }
    public AudioClip Clip { get; private set; }
    public AudioSource? Source { get; private set; }
    public bool Loop { get; private set; }

    /// <summary>Started by PlayOneShot: does not count as the source's own playback.</summary>
    public bool OneShot { get; private set; }

    /// <summary>Final gain after the source's volume, distance attenuation and the listener's volume.</summary>
    public float Volume { get; internal set; }
    public float Pitch { get; internal set; } = 1f;

    /// <summary>−1 full left … +1 full right.</summary>
    public float Pan { get; internal set; }

    internal float VolumeScale { get; private set; }
    internal double StartTime { get; private set; }

    /// <summary>Backends keep their per-voice handle here.</summary>
    public object? BackendData { get; set; }
}
