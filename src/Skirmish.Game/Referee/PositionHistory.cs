using System.Numerics;

namespace Skirmish.Game.Referee;

/// <summary>
/// Where one avatar was over the last third of a second, as the referee's copy showed it: a ring of
/// samples, one per referee frame, so a claim can be judged against what its shooter saw.
/// </summary>
public sealed class PositionHistory
{
    /// <summary>Samples kept: at 50 frames a second, 320 ms.</summary>
    public const int Capacity = 16;

    private readonly float[] times = new float[Capacity];
    private readonly Vector3[] positions = new Vector3[Capacity];
    private int next;
    private int count;

    public int Count => count;

    public void Record(float time, Vector3 position)
    {
        times[next] = time;
        positions[next] = position;
        next = (next + 1) % Capacity;
        if (count < Capacity) count++;
    }

    /// <summary>The latest sample, or false when none was taken.</summary>
    public bool TryLatest(out float time, out Vector3 position)
    {
        if (count == 0)
        {
            time = 0f;
            position = default;
            return false;
        }
        int i = (next - 1 + Capacity) % Capacity;
        time = times[i];
        position = positions[i];
        return true;
    }

    /// <summary>The positions sampled at or after <paramref name="since"/>, newest first, into <paramref name="into"/>; how many.</summary>
    public int Since(float since, Span<Vector3> into)
    {
        int n = 0;
        for (int k = 1; k <= count && n < into.Length; k++)
        {
            int i = (next - k + Capacity) % Capacity;
            if (times[i] < since) break;
            into[n++] = positions[i];
        }
        return n;
    }

    /// <summary>The newest position sampled at or before <paramref name="time"/> (the oldest one kept, if all are later).</summary>
    public bool TryAt(float time, out Vector3 position)
    {
        position = default;
        if (count == 0) return false;
        for (int k = 1; k <= count; k++)
        {
            int i = (next - k + Capacity) % Capacity;
            position = positions[i];
            if (times[i] <= time) return true;
        }
        return true;
    }

    public void Clear()
    {
        next = 0;
        count = 0;
    }
}
