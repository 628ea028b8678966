using Raylib_cs;
using Skirmish.Engine.Audio;

namespace Skirmish.Client.Audio;

/// <summary>
/// Plays voices through raylib: each clip becomes one sound, each voice an alias of it so the same
/// clip can overlap itself. Raylib sounds do not loop, so <see cref="Pump"/> restarts looping ones.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    private readonly List<Sound> clips = new();
    private readonly Dictionary<int, (AudioVoice Voice, Sound Alias)> playing = new();

    /// <summary>Opens the audio device; null when there is none (the caller falls back to the silent backend).</summary>
    public static RaylibAudioBackend? TryOpen()
    {
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady()) return new RaylibAudioBackend();
        Raylib.CloseAudioDevice();
        return null;
    }

    public bool IsAudible => true;

    public void Start(AudioVoice voice)
    {
        var baseSound = SoundOf(voice.Clip);
        var alias = Raylib.LoadSoundAlias(baseSound);
        playing[voice.Id] = (voice, alias);
        Apply(voice, alias);
        Raylib.PlaySound(alias);
    }

    public void Update(AudioVoice voice)
    {
        if (playing.TryGetValue(voice.Id, out var p)) Apply(voice, p.Alias);
    }

    public void Stop(AudioVoice voice)
    {
        if (!playing.Remove(voice.Id, out var p)) return;
        Raylib.StopSound(p.Alias);
        Raylib.UnloadSoundAlias(p.Alias);
    }

    public void Pump()
    {
        foreach (var (voice, alias) in playing.Values)
            if (voice.Loop && !Raylib.IsSoundPlaying(alias)) Raylib.PlaySound(alias);
    }

    private static void Apply(AudioVoice v, Sound s)
    {
        Raylib.SetSoundVolume(s, v.Volume);
        Raylib.SetSoundPitch(s, v.Pitch);
        Raylib.SetSoundPan(s, 0.5f - v.Pan * 0.5f); // raylib: 0.5 is centre, 1 is full left
    }

    private Sound SoundOf(AudioClip clip)
    {
        if (clip.BackendData is Sound s) return s;
        fixed (float* data = clip.Samples)
        {
            var wave = new Wave { SampleCount = (uint)clip.samples, SampleRate = (uint)clip.frequency, SampleSize = 32, Channels = 1, Data = data };
            s = Raylib.LoadSoundFromWave(wave);
        }
        clips.Add(s);
        clip.BackendData = s;
        return s;
    }

    public void Dispose()
    {
        foreach (var (_, alias) in playing.Values) Raylib.UnloadSoundAlias(alias);
        playing.Clear();
        foreach (var s in clips) Raylib.UnloadSound(s);
        clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
