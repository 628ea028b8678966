namespace Skirmish.Net.Hosting;

/// <summary>
/// Gives memory back after a load that has passed (an attack leaves hundreds of MiB of dead
/// packets and connections in the oldest generation): no GC mode returns it by itself once
/// allocation goes quiet, since no full collection runs. When the committed heap stands well
/// above the quiet floor and the last interval allocated little (the load is over), one
/// aggressive full collection decommits it. Nothing runs while the load lasts: a blocking
/// compaction of a busy heap would stall every room and find most of it still live.
/// </summary>
internal sealed class MemoryTrim
{
    /// <summary>Growth below this is never worth a full collection.</summary>
    public const long MinGrowthBytes = 32L << 20;

    /// <summary>An interval that allocated less than this counts as quiet.</summary>
    public const long QuietAllocationBytes = 16L << 20;

    private readonly double _intervalSeconds;
    private readonly Func<(long Committed, long Allocated)> _probe;
    private readonly Action _collect;
    private long _floor;
    private long _lastAllocated;
    private double _nextCheck;

    /// <param name="intervalSeconds">How often the heap is looked at.</param>
    /// <param name="probe">Committed heap bytes and bytes allocated so far (default: the runtime's).</param>
    /// <param name="collect">The trim itself (default: an aggressive full compacting collection).</param>
    public MemoryTrim(double intervalSeconds = 5, Func<(long Committed, long Allocated)>? probe = null, Action? collect = null)
    {
        _intervalSeconds = intervalSeconds;
        _probe = probe ?? (() => (GC.GetGCMemoryInfo().TotalCommittedBytes, GC.GetTotalAllocatedBytes()));
        _collect = collect ?? (() => GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true));
        (_floor, _lastAllocated) = _probe();
        _nextCheck = intervalSeconds;
    }

    /// <summary>Trims collections run so far.</summary>
    public int Trims { get; private set; }

    /// <summary>Checks (cheaply, once per interval) and trims when due; true when it trimmed.</summary>
    public bool Check(double now)
    {
        if (now < _nextCheck) return false;
        _nextCheck = now + _intervalSeconds;
        var (committed, allocated) = _probe();
        var recent = allocated - _lastAllocated;
        _lastAllocated = allocated;
        // The floor follows the heap down on its own too, so growth is always measured from the least it needed.
        if (committed < _floor) _floor = committed;
        var grown = committed >= _floor + MinGrowthBytes && committed >= _floor * 3 / 2;
        if (!grown || recent >= QuietAllocationBytes) return false;
        _collect();
        // What is left is live: a server that is simply busier now trims relative to that.
        (_floor, _lastAllocated) = _probe();
        Trims++;
        return true;
    }
}
