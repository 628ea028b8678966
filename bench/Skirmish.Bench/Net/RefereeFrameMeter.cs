using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Skirmish.Engine.Core;

namespace Skirmish.Bench.Net;

/// <summary>
/// Times each referee's frames in the server child: the CPU its worker thread spent from the end of
/// the frame it stepped before to the end of this one. A worker steps its referees one after another,
/// so that span is this referee's frame (and the few instructions of the worker's loop); waiting
/// between rounds costs no CPU. Frames on the starter thread (joining, loading a map) are left out.
/// Each worker thread records into a histogram of its own; nothing is locked on the frame's path.
/// </summary>
internal sealed class RefereeFrameMeter : EngineSystem
{
    private static readonly ConcurrentBag<LatencyHistogram> all = new();

    [ThreadStatic] private static LatencyHistogram? mine;
    [ThreadStatic] private static long lastCpu;
    [ThreadStatic] private static bool worker, known;

    /// <summary>Recording: frames count only while this is set.</summary>
    public static volatile bool Recording;

    /// <summary>Adds the meter to a referee's context (the host's set-up hook).</summary>
    public static void AddTo(EngineContext context) => context.AddSystem(new RefereeFrameMeter());

    public override void EndOfFrame()
    {
        if (!known)
        {
            known = true;
            var name = Thread.CurrentThread.Name ?? "";
            worker = name.StartsWith("Skirmish referees", StringComparison.Ordinal) && !name.EndsWith("starting", StringComparison.Ordinal);
            if (worker) all.Add(mine = new LatencyHistogram());
        }
        if (!worker) return;
        var now = ThreadCpuNanoseconds();
        var spent = now - lastCpu;
        var first = lastCpu == 0;
        lastCpu = now;
        if (!first && Recording) mine!.AddMs(spent / 1e6);
    }

    /// <summary>All workers' frames merged (read once the run is over).</summary>
    public static LatencyHistogram Merged()
    {
        var h = new LatencyHistogram();
        foreach (var one in all) h.Add(one);
        return h;
    }

    private static long ThreadCpuNanoseconds()
    {
        if (clock_gettime(ClockThreadCpuTime, out var t) != 0) return 0;
        return t.Seconds * 1_000_000_000L + t.Nanoseconds;
    }

    private const int ClockThreadCpuTime = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int clock_gettime(int clock, out TimeSpec time);
}
