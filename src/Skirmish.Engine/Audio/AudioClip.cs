namespace Skirmish.Engine.Audio;

/// <summary>A sound as mono float samples in [-1, 1] at <see cref="frequency"/> samples a second.</summary>
public sealed class AudioClip
{
    public const int MaxSamples = 48_000 * 120;

    public AudioClip(string name, float[] samples, int frequency = AudioSynth.SampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (frequency is < 8_000 or > 192_000) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "Sample rates run from 8 kHz to 192 kHz.");
        if (samples.Length > MaxSamples) throw new ArgumentOutOfRangeException(nameof(samples), samples.Length, "A clip holds at most two minutes.");
        this.name = name;
        Samples = samples;
        this.frequency = frequency;
    }

    public string name { get; }
    public int frequency { get; }
    public int channels => 1;
    public int samples => Samples.Length;

    /// <summary>Length in seconds at pitch 1.</summary>
    public float length => (float)Samples.Length / frequency;

    public float[] Samples { get; }

    /// <summary>Backends keep their device copy here so a clip is uploaded once.</summary>
    internal object? BackendData { get; set; }

    public override string ToString() => name;
}
