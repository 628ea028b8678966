namespace Skirmish.Engine.Audio;

/// <summary>One clip sounding now, as a backend sees it: what to play and at what volume, pitch and pan.</summary>
public sealed class AudioVoice
{
    internal AudioVoice(int id, AudioClip clip, AudioSource? source, bool loop, bool oneShot, float volumeScale, double startTime)
    {
        Id = id;
        Clip = clip;
        Source = source;
        Loop = loop;
        OneShot = oneShot;
        VolumeScale = volumeScale;
        StartTime = startTime;
    }

    public int Id { get; }
    public AudioClip Clip { get; }
    public AudioSource? Source { get; }
    public bool Loop { get; }

    /// <summary>Started by PlayOneShot: does not count as the source's own playback.</summary>
    public bool OneShot { get; }

    /// <summary>Final gain after the source's volume, distance attenuation and the listener's volume.</summary>
    public float Volume { get; internal set; }
    public float Pitch { get; internal set; } = 1f;

    /// <summary>−1 full left … +1 full right.</summary>
    public float Pan { get; internal set; }

    internal float VolumeScale { get; }
    internal double StartTime { get; }

    /// <summary>Backends keep their per-voice handle here.</summary>
    public object? BackendData { get; set; }
}
