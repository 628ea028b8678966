using System.Diagnostics;
using System.Globalization;

namespace Skirmish.Net.Logging;

/// <summary>
/// Writes lines about peers (dropped, refused, connected) to an <see cref="INetLog"/> without
/// letting a storm flood it: per reason, the first few lines of an interval are written in full,
/// the rest are counted and summed up in one line ("… and 2,431 more peers dropped for
/// RateLimited in the last 10 s") when the interval ends. Thread-safe.
/// </summary>
public sealed class AggregatedLog
{
    private sealed class Bucket
    {
        public double Start;
        public int Written;
        public long Suppressed;
        public NetLogLevel Level;
    }

    private readonly INetLog log;
    private readonly Func<double> clock;
    private readonly Dictionary<string, Bucket> buckets = new(StringComparer.Ordinal);
    private readonly List<string> ended = new();
    private readonly object gate = new();

    /// <param name="log">Where lines go.</param>
    /// <param name="clock">Seconds since some fixed moment (default: a stopwatch).</param>
    /// <param name="intervalSeconds">Length of one interval.</param>
    /// <param name="fullLinesPerInterval">Lines per reason written in full in each interval.</param>
    public AggregatedLog(INetLog log, Func<double>? clock = null, double intervalSeconds = 10, int fullLinesPerInterval = 3)
    {
        if (intervalSeconds <= 0) throw new ArgumentOutOfRangeException(nameof(intervalSeconds));
        if (fullLinesPerInterval < 1) throw new ArgumentOutOfRangeException(nameof(fullLinesPerInterval));
        this.log = log;
        if (clock is null)
        {
            var sw = Stopwatch.StartNew();
            clock = () => sw.Elapsed.TotalSeconds;
        }
        this.clock = clock;
        IntervalSeconds = intervalSeconds;
        FullLinesPerInterval = fullLinesPerInterval;
    }

    /// <summary>Length of one interval in seconds.</summary>
    public double IntervalSeconds { get; }

    /// <summary>Lines per reason written in full in each interval.</summary>
    public int FullLinesPerInterval { get; }

    /// <summary>
    /// Writes <paramref name="message"/> or counts it under <paramref name="reason"/>: a short fixed
    /// plural phrase such as "peers dropped for RateLimited", never text a client chose (each
    /// distinct reason keeps a little state until its interval ends).
    /// </summary>
    public void Write(string reason, string message, NetLogLevel level = NetLogLevel.Warning)
    {
        if (!log.IsEnabled(level)) return;
        var now = clock();
        lock (gate)
        {
            if (buckets.TryGetValue(reason, out var b) && now - b.Start >= IntervalSeconds)
            {
                Summarise(reason, b);
                buckets.Remove(reason);
                b = null;
            }
            if (b is null) buckets[reason] = b = new Bucket { Start = now, Level = level };
            if (b.Written < FullLinesPerInterval)
            {
                b.Written++;
                log.Write(level, message);
            }
            else b.Suppressed++;
        }
    }

    /// <summary>Writes the summaries of intervals that have ended; call it now and then (the server does, each second).</summary>
    public void Tick()
    {
        var now = clock();
        lock (gate)
        {
            if (buckets.Count == 0) return;
            foreach (var (reason, b) in buckets)
                if (now - b.Start >= IntervalSeconds) ended.Add(reason);
            foreach (var reason in ended)
            {
                Summarise(reason, buckets[reason]);
                buckets.Remove(reason);
            }
            ended.Clear();
        }
    }

    /// <summary>Writes the summaries of every interval still open, as its owner stops (what was counted is not lost).</summary>
    public void Flush()
    {
        lock (gate)
        {
            foreach (var (reason, b) in buckets) Summarise(reason, b);
            buckets.Clear();
        }
    }

    private void Summarise(string reason, Bucket b)
    {
        if (b.Suppressed > 0)
            log.Write(b.Level, string.Create(CultureInfo.InvariantCulture, $"… and {b.Suppressed:N0} more {reason} in the last {IntervalSeconds:0.#} s"));
    }
}
