using System.Collections.Concurrent;
using Skirmish.Engine.Audio;

namespace Skirmish.Game.Content.Weapons;

/// <summary>Synthesised weapon sounds: a crack and thump per gun, a roar for the flame, a thunk for launchers.</summary>
public static class WeaponSounds
{
    private const int Rate = AudioSynth.SampleRate;

    /// <summary>The sound of a weapon, synthesised the first time it is asked for and shared by every soldier's weapon after.</summary>
    public static AudioClip For(WeaponStats stats) => Clips.GetOrAdd(stats, static s => Synthesise(s));

    private static readonly ConcurrentDictionary<WeaponStats, AudioClip> Clips = new();

    private static AudioClip Synthesise(WeaponStats stats) => stats.Type switch
    {
        Combat.WeaponType.FlameThrower => Hiss(stats.Name + " Fire", 0.14f, stats.SoundSeed),
        Combat.WeaponType.RPG => Launch(stats.Name + " Fire", 0.55f, 70f, stats.SoundSeed),
        Combat.WeaponType.GrenadeLauncher => Launch(stats.Name + " Fire", 0.3f, 120f, stats.SoundSeed),
        _ => AudioSynth.Shot(stats.Name + " Fire", stats.ShotWeight, stats.SoundSeed),
    };

    /// <summary>Burning gas: band-limited noise with a slow flutter.</summary>
    public static AudioClip Hiss(string name, float seconds, int seed)
    {
        var s = new float[(int)(seconds * Rate)];
        var rng = new Random(seed);
        float lp = 0f, hp = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Rate;
            float noise = (float)(rng.NextDouble() * 2 - 1);
            lp += (noise - lp) * 0.2f;
            hp = lp - hp * 0.3f;
            float env = MathF.Min(1f, t * 60f) * MathF.Min(1f, (seconds - t) * 40f);
            s[i] = hp * env * (0.75f + 0.25f * MathF.Sin(t * 70f)) * 0.8f;
        }
        return new AudioClip(name, s, Rate);
    }

    /// <summary>A launch: a hollow thunk and the rush of the motor or the shell leaving the tube.</summary>
    public static AudioClip Launch(string name, float seconds, float thumpHz, int seed)
    {
        var s = new float[(int)(seconds * Rate)];
        var rng = new Random(seed);
        float lp = 0f, phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Rate;
            float noise = (float)(rng.NextDouble() * 2 - 1);
            lp += (noise - lp) * 0.12f;
            phase += 2f * MathF.PI * thumpHz * (1f - 0.5f * t / seconds) / Rate;
            float thump = MathF.Sin(phase) * MathF.Exp(-t * 18f);
            float rush = lp * MathF.Exp(-t * 4f / seconds) * MathF.Min(1f, t * 30f);
            s[i] = (thump * 0.7f + rush * 0.9f) * 0.8f;
        }
        return new AudioClip(name, s, Rate);
    }
}
