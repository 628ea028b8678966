using Skirmish.Engine.Diagnostics;

namespace Skirmish.Game.Referee;

/// <summary>
/// The referee's log of refused claims, aggregated so a flood of forged calls cannot flood the
/// server's log: per phrase, the first three of each 10 s of game time are written in full, the rest
/// counted into one line ("… and 41 more hit claims refused: … in the last 10 s").
/// </summary>
public sealed class RefusalLog
{
    public const float IntervalSeconds = 10f;
    public const int InFull = 3;

    private readonly Dictionary<string, Window> windows = new(StringComparer.Ordinal);

    /// <summary>Notes one refusal under <paramref name="phrase"/> (fixed text), with <paramref name="detail"/> built only if it is written.</summary>
    public void Write<TState>(string phrase, float now, TState state, Func<TState, string> detail)
    {
        if (!windows.TryGetValue(phrase, out var w))
        {
            w = new Window { Start = now };
            windows[phrase] = w;
        }
        Roll(phrase, w, now);
        if (w.Written < InFull)
        {
            w.Written++;
            Debug.LogWarning(detail(state));
        }
        else w.Held++;
    }

    /// <summary>Writes the counted lines of the windows that have ended.</summary>
    public void Flush(float now)
    {
        foreach (var (phrase, w) in windows) Roll(phrase, w, now);
    }

    private static void Roll(string phrase, Window w, float now)
    {
        if (now - w.Start < IntervalSeconds) return;
        if (w.Held > 0) Debug.LogWarning($"… and {w.Held} more {phrase} in the last {IntervalSeconds:0} s");
        w.Start = now;
        w.Written = 0;
        w.Held = 0;
    }

    private sealed class Window
    {
        public float Start;
        public int Written;
        public int Held;
    }
}
