using System.Diagnostics;
using System.Net.Sockets;

namespace Skirmish.Bench.Net;

/// <summary>
/// A share of the simulated players (whole rooms) polled by a few threads of this process.
/// Players are spread round-robin over the threads; each thread has its own counters, so
/// nothing is locked while the load runs.
/// </summary>
internal sealed class BenchLoad : IDisposable
{
    private readonly List<BenchPlayer> _all = new();
    private readonly List<(IRoomSeat Creator, List<IRoomSeat> Joiners)> _rooms = new();
    private readonly BenchCounters[] _counters;
    private readonly Thread[] _threads;
    private volatile bool _stop, _load;

    /// <param name="spin">Poll without ever sleeping (the probe: its latency is then the server's and the kernel's alone).</param>
    /// <param name="pinCore">Core the threads are pinned to (-1: not pinned).</param>
    /// <param name="claimEvery">Soldiers ("refereed"): one shot in this many is a hit claim for the referee.</param>
    public BenchLoad(string kind, int port, int firstRoom, int rooms, int playersPerRoom, int threads, bool spin, int rpcRate = BenchPlayer.DefaultRpcRate,
        int pinCore = -1, int claimEvery = DefaultClaimEvery)
    {
        _counters = Enumerable.Range(0, threads).Select(_ => new BenchCounters()).ToArray();
        var perThread = Enumerable.Range(0, threads).Select(_ => new List<BenchPlayer>()).ToArray();
        var index = 0;
        for (var r = firstRoom; r < firstRoom + rooms; r++)
        {
            IRoomSeat? creator = null;
            var joiners = new List<IRoomSeat>();
            for (var p = 0; p < playersPerRoom; p++, index++)
            {
                var t = index % threads;
                var global = r * playersPerRoom + p;
                BenchPlayer player = kind switch
                {
                    "room" => new RoomBenchPlayer(_counters[t], global, r, p == 0, port, rpcRate),
                    Refereed => new SoldierBot(_counters[t], global, r, p, playersPerRoom, port, rpcRate, claimEvery),
                    _ => new EchoBenchPlayer(_counters[t], global, r, port, rpcRate),
                };
                if (player is IRoomSeat rp) { if (p == 0) creator = rp; else joiners.Add(rp); }
                _all.Add(player);
                perThread[t].Add(player);
            }
            if (creator is not null) _rooms.Add((creator, joiners));
        }
        _threads = perThread.Select(list => new Thread(() =>
        {
            if (pinCore >= 0) CorePlan.PinCurrentThread(pinCore);
            if (spin) Spin(list);
            else Wait(list);
        }) { IsBackground = true, Name = "bench clients" }).ToArray();
        foreach (var t in _threads) t.Start();
    }

    public int Count => _all.Count;

    /// <summary>The kind of load whose players are soldiers in refereed rooms.</summary>
    public const string Refereed = "refereed";

    public const int DefaultClaimEvery = 4;

    /// <summary>Soldiers' counts summed over the threads: hit claims, verdicts heard, deaths, moves put back (read while running: approximate).</summary>
    public (long Claims, long Verdicts, long Deaths, long PutBacks) Soldiers() =>
        (_counters.Sum(c => Volatile.Read(ref c.Claims)), _counters.Sum(c => Volatile.Read(ref c.Verdicts)),
         _counters.Sum(c => Volatile.Read(ref c.Deaths)), _counters.Sum(c => Volatile.Read(ref c.PutBacks)));

    private void Spin(List<BenchPlayer> players)
    {
        while (!_stop)
        {
            var load = _load;
            foreach (var p in players) p.Tick(load);
        }
    }

    // Every player is serviced at least this often, for LiteNetLib's pings, timeouts and resends.
    private static readonly long MaintenanceTicks = Stopwatch.Frequency / 50;
    private static readonly long MaxWaitTicks = Stopwatch.Frequency / 100;

    /// <summary>
    /// Waits on all the thread's sockets at once until one is readable or a player's next send is
    /// due, then services just the players whose socket is readable (receive, and their acks leave at
    /// once) and those due to send (sent and flushed on the spot). So a message is read as soon as
    /// it arrives, not after the thread's sleep.
    /// </summary>
    private void Wait(List<BenchPlayer> players)
    {
        var owner = new Dictionary<Socket, BenchPlayer>(players.Count);
        var ready = new List<Socket>(players.Count);
        while (!_stop)
        {
            var load = _load;
            var now = Stopwatch.GetTimestamp();
            var next = now + MaxWaitTicks;
            foreach (var p in players)
            {
                var sending = load && p.Ready;
                if ((sending && now >= p.NextSend) || now - p.LastStep >= MaintenanceTicks) p.Tick(load);
                if (sending) next = Math.Min(next, p.NextSend);
                next = Math.Min(next, p.LastStep + MaintenanceTicks);
            }
            ready.Clear();
            foreach (var p in players)
            {
                if (p.Socket is not { } s) continue;
                owner.TryAdd(s, p);
                ready.Add(s);
            }
            // At least 1 ms: a send may leave up to that late (its stamp is taken when it leaves), but
            // waking for each player's own moment would poll every socket tens of thousands of times a second.
            var micros = (int)Math.Clamp((next - Stopwatch.GetTimestamp()) * 1_000_000 / Stopwatch.Frequency, 1000, 10_000);
            if (ready.Count == 0) { Thread.Sleep(1); continue; }
            try
            {
                Socket.Select(ready, null, null, micros);
            }
            catch (SocketException) { continue; }
            catch (ObjectDisposedException) { continue; }
            foreach (var s in ready) owner[s].Service();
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

    /// <summary>Starts (now) or ends (now) the window whose messages count; see <see cref="Open"/>.</summary>
    public void Record(bool on)
    {
        if (on) Open(Stopwatch.GetTimestamp());
        else Close(Stopwatch.GetTimestamp());
    }

    /// <summary>From <paramref name="start"/> (a Stopwatch reading) on, messages sent count, and so do their arrivals, whenever they come.</summary>
    public void Open(long start)
    {
        foreach (var c in _counters) c.Open(start);
    }

    /// <summary>Messages sent from <paramref name="end"/> on no longer count; those sent before still do when they arrive.</summary>
    public void Close(long end)
    {
        foreach (var c in _counters) c.Close(end);
    }

    /// <summary>Waits for the window's last messages: until no more arrive for 200 ms, at most <paramref name="limit"/>.</summary>
    public void AwaitStragglers(TimeSpan limit)
    {
        var until = Stopwatch.GetTimestamp() + (long)(limit.TotalSeconds * Stopwatch.Frequency);
        var last = Totals().Received;
        do
        {
            Thread.Sleep(200);
            var now = Totals().Received;
            if (now == last) return;
            last = now;
        } while (Stopwatch.GetTimestamp() < until);
    }

    /// <summary>Messages sent and received and message bytes so far (read while running: approximate by a few messages).</summary>
    public (long Sent, long Received, long Bytes) Totals() =>
        (_counters.Sum(c => Volatile.Read(ref c.MessagesSent)), _counters.Sum(c => Volatile.Read(ref c.MessagesReceived)), _all.Sum(p => p.Bytes));

    /// <summary>LiteNetLib's packet-loss count summed over the players' connections.</summary>
    public long PacketLoss => _all.Sum(p => p.PacketLoss);

    /// <summary>The latencies recorded since the last call (merged), while the threads go on recording into fresh histograms.</summary>
    public LatencyHistogram TakeLatencies()
    {
        var h = new LatencyHistogram();
        foreach (var c in _counters) h.Add(Interlocked.Exchange(ref c.Latencies, new LatencyHistogram()));
        return h;
    }

    /// <summary>Players that are in their room now (read while running: approximate).</summary>
    public int InRoomCount => _all.Count(p => p is IRoomSeat { InRoom: true });

    /// <summary>Stops the threads and merges their latencies.</summary>
    public LatencyHistogram Stop() => StopLegs().Total;

    /// <summary>Stops the threads and merges their latencies: end to end, sender to server, server to receiver.</summary>
    public (LatencyHistogram Total, LatencyHistogram Up, LatencyHistogram Down) StopLegs()
    {
        _stop = true;
        foreach (var t in _threads) t.Join();
        LatencyHistogram total = new(), up = new(), down = new();
        foreach (var c in _counters)
        {
            total.Add(c.Latencies);
            up.Add(c.Up);
            down.Add(c.Down);
        }
        return (total, up, down);
    }

    public void Dispose()
    {
        if (!_stop) Stop();
        foreach (var p in _all) p.Dispose();
    }
}

/// <summary>A player that enters its room by name: the first creates it, the rest join once it exists.</summary>
internal interface IRoomSeat
{
    bool InRoom { get; }
    bool CreatorReady { get; }
    bool JoinNow { get; set; }
}
