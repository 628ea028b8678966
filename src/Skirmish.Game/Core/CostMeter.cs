using System.Diagnostics;
using Skirmish.Engine.Core;

namespace Skirmish.Game.Core;

/// <summary>
/// Where a master's frame goes, for benchmarks: time spent in a few named kinds of work, summed
/// per context until read. Measuring costs two timestamps per piece, nothing allocated.
/// </summary>
public sealed class CostMeter
{
    public enum Kind { BotMinds, Navigation, HitChecks }

    private static readonly ContextLocal<CostMeter?> current = new();

    private readonly long[] ticks = new long[3];
    private readonly long[] bytes = new long[3];

    /// <summary>The meter of the current context, made on first use.</summary>
    public static CostMeter Current => current.Value ??= new CostMeter();

    /// <summary>The meter of <paramref name="context"/>, if anything was measured there.</summary>
    public static CostMeter? Of(EngineContext context) => current.Get(context);

    public static Mark Start() => new(Stopwatch.GetTimestamp(), GC.GetAllocatedBytesForCurrentThread());

    public void Stop(Kind kind, Mark started)
    {
        ticks[(int)kind] += Stopwatch.GetTimestamp() - started.Ticks;
        bytes[(int)kind] += GC.GetAllocatedBytesForCurrentThread() - started.Bytes;
    }

    /// <summary>Where a measured piece of work began.</summary>
    public readonly record struct Mark(long Ticks, long Bytes);

    public long Allocated(Kind kind) => bytes[(int)kind];

    public double Milliseconds(Kind kind) => ticks[(int)kind] * 1000.0 / Stopwatch.Frequency;

    public void Reset()
    {
        Array.Clear(ticks);
        Array.Clear(bytes);
    }
}
