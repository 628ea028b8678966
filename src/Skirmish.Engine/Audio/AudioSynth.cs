namespace Skirmish.Engine.Audio;

/// <summary>
/// The game's sounds, made from oscillators, noise and envelopes, so it ships no audio files.
/// The same name and seed always give the same samples.
/// </summary>
public static class AudioSynth
{
    public const int SampleRate = 22_050;

    /// <summary>A gunshot: a noise crack with a fast decay over a low thump. Higher <paramref name="weight"/> is a heavier gun.</summary>
    public static AudioClip Shot(string name = "Shot", float weight = 1f, int seed = 1)
    {
        float dur = 0.25f + 0.25f * Math.Clamp(weight, 0f, 3f);
        var s = Buffer(dur);
        var rng = new Random(seed);
        float lp = 0f, phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            float noise = (float)(rng.NextDouble() * 2 - 1);
            lp += (noise - lp) * 0.35f;
            float crack = lp * MathF.Exp(-t * 28f / MathF.Max(0.3f, weight));
            phase += 2f * MathF.PI * (90f - 40f * t) / SampleRate;
            float thump = MathF.Sin(phase) * MathF.Exp(-t * 14f) * 0.6f;
            s[i] = crack + thump * weight * 0.5f;
        }
        return Finish(name, s, 0.9f);
    }

    /// <summary>An explosion: a long low noise roar with a rumble.</summary>
    public static AudioClip Explosion(string name = "Explosion", int seed = 2)
    {
        var s = Buffer(1.8f);
        var rng = new Random(seed);
        float lp1 = 0f, lp2 = 0f, phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            float noise = (float)(rng.NextDouble() * 2 - 1);
            lp1 += (noise - lp1) * 0.08f;
            lp2 += (lp1 - lp2) * 0.08f;
            phase += 2f * MathF.PI * (45f - 15f * t) / SampleRate;
            float env = MathF.Min(1f, t * 200f) * MathF.Exp(-t * 2.2f);
            s[i] = (lp2 * 6f + MathF.Sin(phase) * 0.5f) * env;
        }
        return Finish(name, s, 0.95f);
    }

    /// <summary>
    /// A seamless engine loop (play it looping and raise the pitch with revs): a buzzy fundamental
    /// of <paramref name="baseHz"/> with firing pulses. The length is a whole number of cycles.
    /// </summary>
    public static AudioClip EngineLoop(string name = "Engine", float baseHz = 55f, int seed = 3)
    {
        baseHz = Math.Clamp(baseHz, 20f, 400f);
        int cycles = Math.Max(1, (int)MathF.Round(baseHz)); // about one second of whole cycles
        int n = (int)MathF.Round(cycles * SampleRate / baseHz);
        var s = new float[n];
        var rng = new Random(seed);
        float lp = 0f;
        for (int i = 0; i < n; i++)
        {
            float ph = (float)i * cycles / n; // cycles so far; integer at both ends
            float saw = 2f * (ph - MathF.Floor(ph)) - 1f;
            float pulse = MathF.Pow(MathF.Max(0f, MathF.Sin(2f * MathF.PI * ph * 2f)), 6f);
            lp += ((float)(rng.NextDouble() * 2 - 1) - lp) * 0.1f;
            s[i] = saw * 0.35f + pulse * 0.4f + lp * 0.25f * pulse;
        }
        return Finish(name, s, 0.7f);
    }

    /// <summary>A looping music bed: bass and an arpeggio over four chords, <paramref name="bars"/> bars at <paramref name="bpm"/>.</summary>
    public static AudioClip MusicLoop(string name = "Music", float bpm = 110f, int bars = 4, int seed = 4)
    {
        bpm = Math.Clamp(bpm, 40f, 240f);
        bars = Math.Clamp(bars, 1, 32);
        float beat = 60f / bpm;
        int n = (int)(bars * 4 * beat * SampleRate);
        var s = new float[n];
        int[][] chords = [[57, 60, 64], [53, 57, 60], [48, 52, 55], [55, 59, 62]]; // Am F C G
        var rng = new Random(seed);
        int step16 = (int)(beat / 4 * SampleRate);
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / SampleRate;
            int bar = (int)(t / (4 * beat)) % bars;
            var chord = chords[bar % chords.Length];
            int sixteenth = i / step16;
            float inStep = (float)(i % step16) / SampleRate;
            float arpHz = Hz(chord[sixteenth % 3] + 12);
            float arp = Square(arpHz * t) * MathF.Exp(-inStep * 18f) * 0.18f;
            float bassHz = Hz(chord[0] - 12);
            float inBeat = t % beat;
            float bass = MathF.Sin(2f * MathF.PI * bassHz * t) * MathF.Exp(-inBeat * 3f) * 0.4f;
            float hat = sixteenth % 2 == 1 ? (float)(rng.NextDouble() * 2 - 1) * MathF.Exp(-inStep * 60f) * 0.08f : 0f;
            s[i] = arp + bass + hat;
        }
        return Finish(name, s, 0.7f);
    }

    /// <summary>A short soft click for buttons and toggles.</summary>
    public static AudioClip UiClick(string name = "Click", float pitchHz = 1800f)
    {
        var s = Buffer(0.05f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            s[i] = MathF.Sin(2f * MathF.PI * pitchHz * t) * MathF.Exp(-t * 90f);
        }
        return Finish(name, s, 0.5f);
    }

    /// <summary>A plain tone, for tests and beeps.</summary>
    public static AudioClip Tone(string name, float hz, float seconds)
    {
        var s = Buffer(seconds);
        for (int i = 0; i < s.Length; i++) s[i] = MathF.Sin(2f * MathF.PI * hz * i / SampleRate) * 0.5f;
        return new AudioClip(name, s, SampleRate);
    }

    private static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    private static float Square(float cycles) => cycles - MathF.Floor(cycles) < 0.5f ? 1f : -1f;

    private static float[] Buffer(float seconds) => new float[Math.Max(1, (int)(seconds * SampleRate))];

    // Scales to the wanted peak so every clip leaves headroom and none clips.
    private static AudioClip Finish(string name, float[] s, float peak)
    {
        float max = 0f;
        foreach (float v in s) max = MathF.Max(max, MathF.Abs(v));
        if (max > 0f)
        {
            float k = peak / max;
            for (int i = 0; i < s.Length; i++) s[i] *= k;
        }
        return new AudioClip(name, s, SampleRate);
    }
}
