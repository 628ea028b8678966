using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Mathematics;

namespace Skirmish.Engine.Audio;

/// <summary>
/// The context's sounding voices. Sources start and stop voices; at the end of every frame this
/// moves each voice's volume and pan to where its source and the listener now are, and ends
/// voices whose clip has run out. Time is the context's unscaled clock, so headless runs repeat.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    /// <summary>Voices sounding at once; a new one beyond this ends the oldest one-shot or non-looping voice.</summary>
    public const int MaxVoices = 64;

    private readonly List<AudioVoice> voices = new();
    private readonly Stack<AudioVoice> freeVoices = new();
    private IAudioBackend? backend;
    private AudioListener? listener;
    private int nextId = 1;

    public IAudioBackend Backend
    {
        get => backend ??= new SilentAudioBackend(() => Context.Clock.FrameCount);
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, backend)) return;
            backend?.Dispose();
            backend = value;
            foreach (var v in voices) value.Start(v);
        }
    }

    public float MasterVolume
    {
        get;
        set => field = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    } = 1f;

    /// <summary>Scales sources marked <see cref="AudioSource.isMusic"/>, on top of the master volume.</summary>
    public float MusicVolume
    {
        get;
        set => field = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    } = 1f;

    /// <summary>Scales every other sound (shots, engines, one-shots), on top of the master volume.</summary>
    public float EffectsVolume
    {
        get;
        set => field = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    } = 1f;

    public AudioListener? Listener => listener is { IsDestroyed: false } ? listener : null;

    public IReadOnlyList<AudioVoice> Voices => voices;

    internal void SetListener(AudioListener l) => listener = l;

    internal void ClearListener(AudioListener l)
    {
        if (listener == l) listener = null;
    }

    internal AudioVoice? Start(AudioSource? source, AudioClip clip, bool loop, bool oneShot, float volumeScale)
    {
        if (voices.Count >= MaxVoices && !StealOne()) return null;
        if (!freeVoices.TryPop(out var v)) v = new AudioVoice();
        v.Begin(nextId++, clip, source, loop, oneShot, volumeScale, Context.Clock.UnscaledTime);
        Mix(v);
        voices.Add(v);
        Backend.Start(v);
        return v;
    }

    internal void Stop(AudioVoice v)
    {
        if (!voices.Remove(v)) return;
        Backend.Stop(v);
        if (freeVoices.Count < MaxVoices) freeVoices.Push(v);
    }

    /// <summary>Stops the voice started under <paramref name="id"/>, unless it ended already.</summary>
    internal void Stop(AudioVoice? v, int id)
    {
        if (v is not null && v.Id == id) Stop(v);
    }

    internal void StopAll(AudioSource source)
    {
        for (int i = voices.Count - 1; i >= 0; i--)
            if (voices[i].Source == source) Stop(voices[i]);
    }

    /// <summary>Whether the voice started under <paramref name="id"/> still sounds (a voice is reused once it ends).</summary>
    internal bool IsSounding(AudioVoice? v, int id) => v is not null && v.Id == id && voices.Contains(v);

    public override void EndOfFrame()
    {
        double now = Context.Clock.UnscaledTime;
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            if (!v.Loop && now - v.StartTime >= v.Clip.length / MathF.Max(0.01f, v.Pitch))
            {
                Stop(v);
                continue;
            }
            float vol = v.Volume, pitch = v.Pitch, pan = v.Pan;
            Mix(v);
            if (vol != v.Volume || pitch != v.Pitch || pan != v.Pan) Backend.Update(v);
        }
    }

    protected override void OnDetached()
    {
        for (int i = voices.Count - 1; i >= 0; i--) Backend.Stop(voices[i]);
        voices.Clear();
        backend?.Dispose();
    }

    private bool StealOne()
    {
        for (int i = 0; i < voices.Count; i++)
            if (!voices[i].Loop)
            {
                Stop(voices[i]);
                return true;
            }
        return false;
    }

    private void Mix(AudioVoice v)
    {
        var s = v.Source;
        float gain = v.VolumeScale * MasterVolume;
        float pan = 0f;
        float pitch = 1f;
        bool music = s is not null && !s.IsDestroyed && s.isMusic;
        gain *= music ? MusicVolume : EffectsVolume;
        if (s is not null && !s.IsDestroyed)
        {
            gain *= s.mute ? 0f : s.volume;
            pitch = s.pitch;
            float blend = Math.Clamp(s.spatialBlend, 0f, 1f);
            if (blend > 0f && Listener is { } l)
            {
                var rel = s.transform.position - l.transform.position;
                float d = rel.Length();
                gain *= Mathf.LerpUnclamped(1f, Attenuation(s, d), blend);
                if (d > 1e-4f) pan = Vector3.Dot(l.transform.right, rel / d) * blend;
            }
        }
        v.Volume = Math.Clamp(gain, 0f, 1f);
        v.Pitch = Math.Clamp(pitch, 0.05f, 4f);
        v.Pan = Math.Clamp(pan, -1f, 1f);
    }

    /// <summary>Gain at distance <paramref name="d"/> from a 3D source: 1 inside min distance.</summary>
    public static float Attenuation(AudioSource s, float d)
    {
        float min = MathF.Max(0.01f, s.minDistance), max = MathF.Max(min, s.maxDistance);
        if (d <= min) return 1f;
        return s.rolloffMode == AudioRolloff.Linear
            ? Math.Clamp(1f - (d - min) / MathF.Max(1e-4f, max - min), 0f, 1f)
            : min / MathF.Min(d, max);
    }
}
