using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Skirmish.Bench.Net;

/// <summary>
/// Latencies in 10 µs buckets up to 200 ms (beyond that: the last bucket). Fixed size, so
/// recording hundreds of thousands of samples a second allocates nothing and never makes the
/// load generator's own garbage collector part of the figures.
/// </summary>
internal sealed class LatencyHistogram
{
    private const double BucketMs = 0.01;
    private const int Buckets = 20_000;
    private readonly long[] _counts = new long[Buckets];

    public long Count { get; private set; }
    public double MaxMs { get; private set; }

    public void AddTicks(long ticks) => AddMs(ticks * 1000.0 / Stopwatch.Frequency);

    public void AddMs(double ms)
    {
        if (ms < 0) ms = 0; // clocks of different cores may differ by a hair
        var i = Math.Min(Buckets - 1, (int)(ms / BucketMs));
        _counts[i]++;
        Count++;
        if (ms > MaxMs) MaxMs = ms;
    }

    public void Add(LatencyHistogram other)
    {
        for (var i = 0; i < Buckets; i++) _counts[i] += other._counts[i];
        Count += other.Count;
        MaxMs = Math.Max(MaxMs, other.MaxMs);
    }

    /// <summary>The upper edge of the bucket holding quantile <paramref name="q"/> (NaN when empty).</summary>
    public double Percentile(double q)
    {
        if (Count == 0) return double.NaN;
        var rank = (long)Math.Ceiling(q * Count);
        long seen = 0;
        for (var i = 0; i < Buckets; i++)
        {
            seen += _counts[i];
            if (seen >= rank && seen > 0) return (i + 1) * BucketMs;
        }
        return MaxMs;
    }

    /// <summary>The mean, from the buckets' middles (within 5 µs; NaN when empty).</summary>
    public double MeanMs
    {
        get
        {
            if (Count == 0) return double.NaN;
            double sum = 0;
            for (var i = 0; i < Buckets; i++) sum += _counts[i] * (i + 0.5) * BucketMs;
            return sum / Count;
        }
    }

    /// <summary>One line: max, then "bucket:count" for every bucket in use.</summary>
    public string Serialize()
    {
        var sb = new StringBuilder();
        sb.Append(MaxMs.ToString("R", CultureInfo.InvariantCulture));
        for (var i = 0; i < Buckets; i++)
            if (_counts[i] != 0) sb.Append(' ').Append(i).Append(':').Append(_counts[i]);
        return sb.ToString();
    }

    public static LatencyHistogram Parse(string line)
    {
        var h = new LatencyHistogram();
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return h;
        h.MaxMs = double.Parse(parts[0], CultureInfo.InvariantCulture);
        foreach (var p in parts.AsSpan(1))
        {
            var colon = p.IndexOf(':');
            var i = int.Parse(p.AsSpan(0, colon), CultureInfo.InvariantCulture);
            var n = long.Parse(p.AsSpan(colon + 1), CultureInfo.InvariantCulture);
            h._counts[i] += n;
            h.Count += n;
        }
        return h;
    }
}
