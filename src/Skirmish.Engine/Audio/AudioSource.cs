using Skirmish.Engine.Scene;

namespace Skirmish.Engine.Audio;

/// <summary>
/// Plays clips from an object. <see cref="Play"/> plays <see cref="clip"/> as the source's own sound
/// (restarting it); <see cref="PlayOneShot"/> layers a clip on top without touching it. With
/// <see cref="spatialBlend"/> above 0 the sound fades with distance from the <see cref="AudioListener"/>
/// and pans to its side. Disabling or destroying the source silences it.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioVoice? main;
    private int mainId;

    public AudioClip? clip { get; set; }

    public float volume
    {
        get;
        set => field = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    } = 1f;

    public float pitch
    {
        get;
        set => field = float.IsFinite(value) ? Math.Clamp(value, 0.05f, 4f) : 1f;
    } = 1f;

    public bool loop { get; set; }
    public bool playOnAwake { get; set; } = true;
    public bool mute { get; set; }

    /// <summary>Music follows the music volume; everything else the effects volume.</summary>
    public bool isMusic { get; set; }

    /// <summary>0 = heard the same everywhere (music, UI), 1 = fully placed in the world.</summary>
    public float spatialBlend { get; set; }

    public float minDistance { get; set; } = 1f;
    public float maxDistance { get; set; } = 500f;
    public AudioRolloff rolloffMode { get; set; } = AudioRolloff.Logarithmic;

    /// <summary>True while the source's own clip (not a one-shot) sounds.</summary>
    public bool isPlaying => gameObject.Context.Audio.IsSounding(main, mainId);

    public void Play()
    {
        var audio = gameObject.Context.Audio;
        audio.Stop(main, mainId);
        main = null;
        if (clip is null || !isActiveAndEnabled) return;
        main = audio.Start(this, clip, loop, false, 1f);
        mainId = main?.Id ?? 0;
    }

    /// <summary>Stops the source's clip and its one-shots.</summary>
    public void Stop()
    {
        main = null;
        gameObject.Context.Audio.StopAll(this);
    }

    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null || !isActiveAndEnabled) return;
        gameObject.Context.Audio.Start(this, oneShot, false, true, float.IsFinite(volumeScale) ? Math.Clamp(volumeScale, 0f, 1f) : 1f);
    }

    protected internal override void OnEnable()
    {
        if (playOnAwake && clip is not null) Play();
    }

    protected internal override void OnDisable() => Stop();
}
