using System.Runtime.InteropServices;

namespace Skirmish.Net.Hosting;

/// <summary>
/// Gives memory back after a load that has passed (an attack leaves the heap committed for the
/// allocation rate it had, and the C library's arenas as large as the sockets needed): no GC mode
/// returns it by itself once allocation goes quiet, since no full collection runs. When the
/// committed heap stands above the quiet floor and the last interval allocated little (the load is
/// over), one aggressive full collection decommits it and the C library is asked to hand its free
/// pages back. Nothing runs while the load lasts (a blocking compaction of a busy heap would stall
/// every room and find most of it still live), and trims are spaced by a thousand times the pause
/// the last one cost (at least <see cref="MinSpacingSeconds"/>), so trimming never takes more than
/// a thousandth of the loop's time however often a server's load rises and falls.
/// </summary>
internal sealed class MemoryTrim
{
    /// <summary>Growth below this is never worth a full collection.</summary>
    public const long MinGrowthBytes = 8L << 20;

    /// <summary>An interval that allocated less than this counts as quiet.</summary>
    public const long QuietAllocationBytes = 16L << 20;

    /// <summary>Least time between two trims.</summary>
    public const double MinSpacingSeconds = 10;

    /// <summary>Time between two trims per second of pause the last one cost.</summary>
    public const double SpacingPerPauseSecond = 1000;

    private readonly double intervalSeconds;
    private readonly Func<(long Committed, long Allocated)> probe;
    private readonly Action collect;
    private readonly Func<long> timestamp;
    private long floor;
    private long lastAllocated;
    private double nextCheck;
    private double nextTrim;

    /// <param name="intervalSeconds">How often the heap is looked at.</param>
    /// <param name="probe">Committed heap bytes and bytes allocated so far (default: the runtime's).</param>
    /// <param name="collect">The trim itself (default: an aggressive full compacting collection, then the C library's trim).</param>
    /// <param name="timestamp">Stopwatch ticks, to time the trim (default: the Stopwatch's).</param>
    public MemoryTrim(double intervalSeconds = 5, Func<(long Committed, long Allocated)>? probe = null, Action? collect = null, Func<long>? timestamp = null)
    {
        this.timestamp = timestamp ?? System.Diagnostics.Stopwatch.GetTimestamp;
        this.intervalSeconds = intervalSeconds;
        this.probe = probe ?? (() => (GC.GetGCMemoryInfo().TotalCommittedBytes, GC.GetTotalAllocatedBytes()));
        this.collect = collect ?? Collect;
        (floor, lastAllocated) = this.probe();
        nextCheck = intervalSeconds;
    }

    /// <summary>Trims collections run so far.</summary>
    public int Trims { get; private set; }

    /// <summary>How long the last trim stopped its caller.</summary>
    public TimeSpan LastPause { get; private set; }

    /// <summary>Checks (cheaply, once per interval) and trims when due; true when it trimmed.</summary>
    public bool Check(double now)
    {
        if (now < nextCheck) return false;
        nextCheck = now + intervalSeconds;
        var (committed, allocated) = probe();
        var recent = allocated - lastAllocated;
        lastAllocated = allocated;
        // The floor follows the heap down on its own too, so growth is always measured from the least it needed.
        if (committed < floor) floor = committed;
        var grown = committed >= floor + MinGrowthBytes && committed >= floor * 5 / 4;
        if (!grown || recent >= QuietAllocationBytes || now < nextTrim) return false;
        var start = timestamp();
        collect();
        LastPause = TimeSpan.FromSeconds((double)(timestamp() - start) / System.Diagnostics.Stopwatch.Frequency);
        (var left, lastAllocated) = probe();
        // Little given back: what is left is live, and a server that is simply busier trims relative to that.
        // Much given back: the floor stays, so data still live now (a passing attack's last connections) goes at a later trim.
        if (left * 4 > committed * 3 || left < floor) floor = left;
        nextTrim = now + Math.Max(MinSpacingSeconds, LastPause.TotalSeconds * SpacingPerPauseSecond);
        Trims++;
        return true;
    }

    private static void Collect()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        NativeTrim();
    }

    /// <summary>glibc keeps freed arena pages mapped; malloc_trim hands them back (other C libraries lack it, which is fine).</summary>
    private static void NativeTrim()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { _ = malloc_trim(0); }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int malloc_trim(nuint pad);
}
