namespace Skirmish.Net.Hosting;

/// <summary>
/// Gives memory back after a load that has passed (a connection storm leaves thousands of dead
/// peers behind): no GC mode returns it by itself once allocation goes quiet, since no full
/// collection runs. When the committed heap has grown well past what the last trim left, one
/// aggressive full collection decommits it; at most once per interval, so a server that is
/// simply busier pays it once, not repeatedly.
/// </summary>
internal sealed class MemoryTrim
{
    private const long MinGrowthBytes = 32L << 20;
    private readonly double _intervalSeconds;
    private long _baseline;
    private double _nextCheck;

    public MemoryTrim(double intervalSeconds = 10)
    {
        _intervalSeconds = intervalSeconds;
        _baseline = GC.GetGCMemoryInfo().TotalCommittedBytes;
    }

    /// <summary>Trims collections run so far.</summary>
    public int Trims { get; private set; }

    /// <summary>Checks (cheaply, once per interval) and trims when due; true when it trimmed.</summary>
    public bool Check(double now)
    {
        if (now < _nextCheck) return false;
        _nextCheck = now + _intervalSeconds;
        var committed = GC.GetGCMemoryInfo().TotalCommittedBytes;
        if (committed < _baseline + MinGrowthBytes || committed < _baseline * 3 / 2) return false;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        _baseline = GC.GetGCMemoryInfo().TotalCommittedBytes;
        Trims++;
        return true;
    }
}
