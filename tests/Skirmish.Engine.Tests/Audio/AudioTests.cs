/*
 * Checks sound playback without a sound device: sources play through a recording backend, and the
 * tests read its active voices and its event list. Create wires that backend into a fresh host,
 * and Source builds a silent, positioned source that a test then starts itself. Time passes only
 * when the host is ticked, so clip lengths can be checked against simulated seconds. The last test
 * needs no host and examines the generated samples directly.
 */
using System.Numerics;
using Skirmish.Engine.Audio;
using Skirmish.Engine.Hosting;
using Skirmish.Engine.Scene;
using Skirmish.TestKit;

namespace Skirmish.Engine.Tests.Audio;

public sealed class AudioTests
{
    private static readonly AudioClip HalfSecond = AudioSynth.Tone("beep", 440f, 0.5f);

    /// <summary>
    /// The backend is replaced before any source exists, so it records each sound from the start.
    /// The caller must dispose the returned host.
    /// </summary>
    private static (HeadlessHost Host, SilentAudioBackend Rec) Create()
    {
        var host = TestHosts.Create();
        var rec = new SilentAudioBackend(() => host.Context.Clock.FrameCount);
        host.Context.Audio.Backend = rec;
        return (host, rec);
    }

    /// <summary>
    /// The settings, playOnAwake = false above all, are in place before the component joins its
    /// object, so no sound starts until the test asks for it.
    /// </summary>
    private static AudioSource Source(string name, Vector3 at, AudioClip? clip = null, bool loop = false)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var s = new AudioSource { clip = clip, loop = loop, playOnAwake = false };
        return go.AddComponent(s);
    }

    [Fact]
    public void A_clip_plays_for_its_length_unless_it_loops()
    {
        var (host, rec) = Create();
        using var _ = host;
        AudioSource once = null!, looped = null!;
        host.Run(() =>
        {
            once = Source("once", Vector3.Zero, HalfSecond);
            looped = Source("loop", Vector3.Zero, HalfSecond, loop: true);
            once.Play();
            looped.Play();
        });
        Assert.True(once.isPlaying && looped.isPlaying);
        // 0.4 s falls short of the 0.5 s clip, and the further 0.2 s passes its end.
        host.RunSeconds(0.4f);
        Assert.True(once.isPlaying);
        host.RunSeconds(0.2f);
        Assert.False(once.isPlaying);
        Assert.True(looped.isPlaying);
        Assert.Equal(["loop"], rec.Active.Select(v => v.Source!.name));

        host.Run(() => looped.Stop());
        Assert.False(looped.isPlaying);
        Assert.Empty(rec.Active);
        // One stop for the clip that ran out and one for the loop stopped by hand.
        Assert.Equal(2, rec.Events.Count(e => e.Kind == AudioEventKind.Stop));
    }

    [Fact]
    public void Higher_pitch_ends_a_clip_sooner_and_play_restarts_it()
    {
        var (host, rec) = Create();
        using var _ = host;
        AudioSource s = null!;
        // At pitch 2 the half-second clip lasts 0.25 s, so it is over after 0.3 s.
        host.Run(() => { s = Source("s", Vector3.Zero, HalfSecond); s.pitch = 2f; s.Play(); });
        host.RunSeconds(0.3f);
        Assert.False(s.isPlaying);
        host.Run(() => { s.Play(); s.Play(); });
        // The second Play replaces the voice of the first: one stays active, though three starts
        // were recorded in all.
        Assert.Single(rec.Active);
        Assert.Equal(3, rec.Started.Count());
    }

    [Fact]
    public void One_shots_layer_without_touching_the_source_clip()
    {
        var (host, rec) = Create();
        using var _ = host;
        AudioSource gun = null!;
        var shot = AudioSynth.Shot();
        host.Run(() =>
        {
            gun = Source("gun", Vector3.Zero);
            gun.PlayOneShot(shot, 0.5f);
            gun.PlayOneShot(shot);
        });
        // isPlaying reflects the source's own clip, so it stays false while two one-shots sound.
        Assert.False(gun.isPlaying);
        Assert.Equal(2, rec.Active.Count);
        Assert.Equal([0.5f, 1f], rec.Started.Select(e => e.Volume));
        Assert.All(rec.Started, e => Assert.True(e.OneShot && e.ClipName == "Shot"));

        // Disabling the source silences its running one-shots, and a disabled source starts no new
        // ones.
        host.Run(() => gun.enabled = false);
        Assert.Empty(rec.Active);
        host.Run(() => gun.PlayOneShot(shot));
        Assert.Empty(rec.Active);
    }

    /// <summary>
    /// Logarithmic gain is volume * min / distance, with the distance held between min and max: 8 m
    /// gives 0.2, and 100 m counts as 20 m and gives 0.08. Linear gain falls from min to max, so 11
    /// m is halfway: 0.4. The blend mixes this with the unfaded volume: half of each at 30 m is
    /// 0.4.
    /// </summary>
    public static TheoryData<AudioRolloff, float, float, float> Falloff => new()
    {
        // rolloff, spatial blend, distance, expected gain (min 2 m, max 20 m, volume 0.8)
        { AudioRolloff.Logarithmic, 1f, 1f, 0.8f },
        { AudioRolloff.Logarithmic, 1f, 8f, 0.8f * 2f / 8f },
        { AudioRolloff.Logarithmic, 1f, 100f, 0.8f * 2f / 20f },
        { AudioRolloff.Linear, 1f, 11f, 0.8f * 0.5f },
        { AudioRolloff.Linear, 1f, 30f, 0f },
        { AudioRolloff.Linear, 0f, 30f, 0.8f },
        { AudioRolloff.Linear, 0.5f, 30f, 0.4f },
    };

    [Theory]
    [MemberData(nameof(Falloff))]
    public void Volume_fades_with_distance_from_the_listener(AudioRolloff rolloff, float blend, float distance, float expected)
    {
        var (host, rec) = Create();
        using var _ = host;
        host.Run(() =>
        {
            new GameObject("ears").AddComponent<AudioListener>();
            var s = Source("s", new Vector3(0, 0, distance), HalfSecond, loop: true);
            s.volume = 0.8f; s.minDistance = 2f; s.maxDistance = 20f; s.rolloffMode = rolloff; s.spatialBlend = blend;
            s.Play();
        });
        // No frame has run since Play, so the gain must already be right when the voice starts.
        Assert.Equal(expected, rec.Active.Single().Volume, 4);
    }

    [Fact]
    public void A_moving_source_is_remixed_at_the_end_of_the_frame_and_pans_to_its_side()
    {
        var (host, rec) = Create();
        using var _ = host;
        AudioSource car = null!;
        host.Run(() =>
        {
            new GameObject("ears").AddComponent<AudioListener>();
            car = Source("car", new Vector3(0, 0, 1), AudioSynth.EngineLoop(), loop: true);
            car.spatialBlend = 1f;
            car.Play();
        });
        // Straight ahead of the listener, so neither side is favoured.
        Assert.Equal(0f, rec.Active.Single().Pan, 4);
        host.Run(() => car.transform.position = new Vector3(10, 0, 0));
        // The move alone is not checked; the tick carries the new position to the running voice as
        // an Update event. At 10 m the gain has dropped to 0.1.
        host.Tick();
        var v = rec.Active.Single();
        Assert.Equal(0.1f, v.Volume, 4);
        Assert.Equal(1f, v.Pan, 4); // +X is the listener's right
        Assert.Contains(rec.Events, e => e.Kind == AudioEventKind.Update);
    }

    [Fact]
    public void Past_the_voice_limit_the_oldest_one_shot_gives_way()
    {
        var (host, rec) = Create();
        using var _ = host;
        host.Run(() =>
        {
            var music = Source("music", Vector3.Zero, HalfSecond, loop: true);
            music.Play();
            var gun = Source("gun", Vector3.Zero);
            // With the music this asks for six voices more than the limit. The looping music
            // started first, yet must survive, because only one-shots give way.
            for (int i = 0; i < AudioSystem.MaxVoices + 5; i++) gun.PlayOneShot(HalfSecond);
            Assert.True(music.isPlaying);
        });
        Assert.Equal(AudioSystem.MaxVoices, rec.Active.Count);
    }

    [Fact]
    public void A_source_whose_sound_ended_neither_plays_nor_stops_the_sound_that_took_over_its_voice()
    {
        var (host, rec) = Create();
        using var _ = host;
        var (once, gun) = host.Run(() =>
        {
            var s = Source("once", Vector3.Zero, HalfSecond);
            s.Play();
            return (s, Source("gun", Vector3.Zero));
        });
        // Runs past the end of the clip so that its voice is free for the next sound to reuse.
        host.RunSeconds(0.6f);
        host.Run(() => gun.PlayOneShot(AudioSynth.Tone("long", 220f, 5f)));
        Assert.False(once.isPlaying);
        host.Run(() =>
        {
            // Play without a clip starts nothing, and it must not stop the gun's sound through a
            // stale hold on the reused voice.
            once.clip = null;
            once.Play();
        });
        Assert.Equal(["gun"], rec.Active.Select(v => v.Source!.name));
    }

    [Fact]
    public void Generated_clips_are_repeatable_bounded_and_loops_join_up()
    {
        // Each generator runs twice and must give identical samples, all within -1 to 1, with a
        // peak above 0.3 so that silence fails.
        foreach (var make in new Func<AudioClip>[] { () => AudioSynth.Shot(), () => AudioSynth.Explosion(), () => AudioSynth.EngineLoop(), () => AudioSynth.MusicLoop(), () => AudioSynth.UiClick() })
        {
            var a = make();
            Assert.Equal(a.Samples, make().Samples);
            Assert.True(a.length > 0.01f);
            Assert.All(a.Samples, s => Assert.InRange(s, -1f, 1f));
            Assert.Contains(a.Samples, s => MathF.Abs(s) > 0.3f);
        }
        var engine = AudioSynth.EngineLoop(baseHz: 60f).Samples;
        // When looping, the last sample is followed by the first. That step may be no larger than
        // the largest step inside the clip, or it would be heard as a click.
        float jump = MathF.Abs(engine[^1] - engine[0]);
        float typical = 0f;
        for (int i = 1; i < engine.Length; i++) typical = MathF.Max(typical, MathF.Abs(engine[i] - engine[i - 1]));
        Assert.True(jump <= typical, "the engine loop clicks where it wraps");
    }
}
