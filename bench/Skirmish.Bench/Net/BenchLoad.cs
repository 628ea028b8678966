namespace Skirmish.Bench.Net;

/// <summary>
/// A share of the simulated players (whole rooms) polled by a few threads of this process.
/// Players are spread round-robin over the threads; each thread has its own counters, so
/// nothing is locked while the load runs.
/// </summary>
internal sealed class BenchLoad : IDisposable
{
    private readonly List<BenchPlayer> _all = new();
    private readonly List<(RoomBenchPlayer Creator, List<RoomBenchPlayer> Joiners)> _rooms = new();
    private readonly BenchCounters[] _counters;
    private readonly Thread[] _threads;
    private volatile bool _stop, _load;

    /// <param name="spin">Poll without ever sleeping (the probe: its latency is then the server's and the kernel's alone).</param>
    public BenchLoad(string kind, int port, int firstRoom, int rooms, int playersPerRoom, int threads, bool spin, int rpcRate = BenchPlayer.DefaultRpcRate)
    {
        _counters = Enumerable.Range(0, threads).Select(_ => new BenchCounters()).ToArray();
        var perThread = Enumerable.Range(0, threads).Select(_ => new List<BenchPlayer>()).ToArray();
        var index = 0;
        for (var r = firstRoom; r < firstRoom + rooms; r++)
        {
            RoomBenchPlayer? creator = null;
            var joiners = new List<RoomBenchPlayer>();
            for (var p = 0; p < playersPerRoom; p++, index++)
            {
                var t = index % threads;
                var global = r * playersPerRoom + p;
                BenchPlayer player = kind == "room"
                    ? new RoomBenchPlayer(_counters[t], global, r, p == 0, port, rpcRate)
                    : new EchoBenchPlayer(_counters[t], global, r, port, rpcRate);
                if (player is RoomBenchPlayer rp) { if (p == 0) creator = rp; else joiners.Add(rp); }
                _all.Add(player);
                perThread[t].Add(player);
            }
            if (creator is not null) _rooms.Add((creator, joiners));
        }
        _threads = perThread.Select(list => new Thread(() => Loop(list, spin)) { IsBackground = true, Name = "bench clients" }).ToArray();
        foreach (var t in _threads) t.Start();
    }

    public int Count => _all.Count;

    private void Loop(List<BenchPlayer> players, bool spin)
    {
        while (!_stop)
        {
            var load = _load;
            foreach (var p in players) p.Tick(load);
            if (!spin) Thread.Sleep(1);
        }
    }

    /// <summary>Lets joiners in once their room exists; returns how many players are ready after at most <paramref name="timeout"/>.</summary>
    public int WaitReady(TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < end && _all.Any(p => !p.Ready))
        {
            foreach (var (c, joiners) in _rooms)
                if (c.CreatorReady) foreach (var j in joiners) j.JoinNow = true;
            Thread.Sleep(20);
        }
        return _all.Count(p => p.Ready);
    }

    public void StartLoad() => _load = true;

    public void Record(bool on)
    {
        foreach (var c in _counters) c.Recording = on;
    }

    /// <summary>Messages sent and received and message bytes so far (read while running: approximate by a few messages).</summary>
    public (long Sent, long Received, long Bytes) Totals() =>
        (_counters.Sum(c => Volatile.Read(ref c.MessagesSent)), _counters.Sum(c => Volatile.Read(ref c.MessagesReceived)), _all.Sum(p => p.Bytes));

    /// <summary>The latencies recorded since the last call (merged), while the threads go on recording into fresh histograms.</summary>
    public LatencyHistogram TakeLatencies()
    {
        var h = new LatencyHistogram();
        foreach (var c in _counters) h.Add(Interlocked.Exchange(ref c.Latencies, new LatencyHistogram()));
        return h;
    }

    /// <summary>Players that are in their room now (read while running: approximate).</summary>
    public int InRoomCount => _all.Count(p => p is RoomBenchPlayer { InRoom: true });

    /// <summary>Stops the threads and merges their latencies.</summary>
    public LatencyHistogram Stop()
    {
        _stop = true;
        foreach (var t in _threads) t.Join();
        var h = new LatencyHistogram();
        foreach (var c in _counters) h.Add(c.Latencies);
        return h;
    }

    public void Dispose()
    {
        if (!_stop) Stop();
        foreach (var p in _all) p.Dispose();
    }
}
