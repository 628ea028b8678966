/*
 * Synthesises the chime sample by sample, giving each note a fast attack and an exponential decay.
 */
using Skirmish.Engine.Audio;

namespace Skirmish.Game.Content.Pickups;

/// <summary>The pickup chime: two quick rising notes with a bright overtone.</summary>
public static class BonusSound
{
    public static AudioClip Build()
    {
        const int rate = AudioSynth.SampleRate;
        const float note = 0.09f;
        var s = new float[(int)(rate * note * 3.2f)];
        float[] hz = [880f, 1320f];
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / rate;
            // At 0.1 s, 0.1 / 0.09 truncates to 1, the second note; the cap holds it there until
            // the buffer ends at 0.288 s.
            int n = Math.Min(1, (int)(t / note));
            float local = t - n * note;
            float envelope = MathF.Min(1f, local * 400f) * MathF.Exp(-local * (n == 0 ? 30f : 9f));
            float f = hz[n];
            s[i] = 0.4f * envelope * (MathF.Sin(MathF.Tau * f * t) + 0.3f * MathF.Sin(MathF.Tau * 2f * f * t));
        }
        return new AudioClip("Bonus Pickup", s, rate);
    }
}
