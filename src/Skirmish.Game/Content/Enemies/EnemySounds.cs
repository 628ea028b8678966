/*
 * Synthesises the enemies' voices as audio clips, once, when the type is initialised. Voice mixes
 * a sawtooth with noise, smooths it, shapes its loudness and scales the result to a common peak.
 * The fixed seeds keep each clip's noise repeatable.
 */
using Skirmish.Engine.Audio;

namespace Skirmish.Game.Content.Enemies;

/// <summary>Growls, grunts and the bite, synthesised: a buzzing low voice through a rough filter.</summary>
internal static class EnemySounds
{
    public static readonly AudioClip Bite = Voice("Bite", 0.22f, 180f, 90f, 0.9f, 11, snap: true);
    public static readonly AudioClip ZombieHurt = Voice("Zombie Hurt", 0.35f, 120f, 80f, 0.5f, 12);
    public static readonly AudioClip ZombieDeath = Voice("Zombie Death", 1.1f, 110f, 45f, 0.45f, 13);
    public static readonly AudioClip OrcHurt = Voice("Orc Hurt", 0.4f, 80f, 60f, 0.35f, 14);
    public static readonly AudioClip OrcDeath = Voice("Orc Death", 1.2f, 75f, 35f, 0.3f, 15);
    public static readonly AudioClip OrcAttack = Voice("Orc Attack", 0.45f, 95f, 130f, 0.4f, 16);
    public static readonly AudioClip GoblinHurt = Voice("Goblin Hurt", 0.25f, 420f, 300f, 0.3f, 17);
    public static readonly AudioClip GoblinDeath = Voice("Goblin Death", 0.8f, 460f, 180f, 0.3f, 18);

    /// <summary>A voice gliding from one pitch to another with breath noise; a bite adds a sharp snap at the start.</summary>
    private static AudioClip Voice(string name, float seconds, float fromHz, float toHz, float noise, int seed, bool snap = false)
    {
        int rate = AudioSynth.SampleRate;
        var s = new float[(int)(seconds * rate)];
        var random = new Random(seed);
        float phase = 0f, low = 0f, peak = 1e-6f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / rate, u = t / seconds;
            // Glides evenly from one pitch to the other, with a wobble of 6 percent of the
            // starting pitch about six times a second.
            float hz = fromHz + (toHz - fromHz) * u + MathF.Sin(t * 38f) * fromHz * 0.06f;
            // Summing the phase keeps the wave unbroken while the pitch changes.
            phase += hz / rate;
            float saw = 2f * (phase - MathF.Floor(phase)) - 1f;
            float n = (float)(random.NextDouble() * 2 - 1);
            low += (saw * (1f - noise) + n * noise - low) * 0.25f;
            // Rises over the first 25 milliseconds and falls to nothing by the end, so the voice
            // itself neither starts nor stops abruptly.
            float env = MathF.Min(1f, t * 40f) * MathF.Pow(1f - u, 1.4f);
            float v = low * env;
            if (snap && t < 0.04f) v += n * (1f - t / 0.04f) * 0.9f;
            s[i] = v;
            peak = MathF.Max(peak, MathF.Abs(v));
        }
        // Peak starts just above zero, so even a silent clip does not divide by zero; the loudest
        // sample ends at 0.7.
        for (int i = 0; i < s.Length; i++) s[i] = s[i] / peak * 0.7f;
        return new AudioClip(name, s, rate);
    }
}
