using System.Diagnostics;
using LiteNetLib;
using LiteNetLib.Utils;
using Skirmish.Game.Referee;
using Skirmish.Net.Hosting;
using Skirmish.Net.Server;
using Skirmish.Net.Transport;

namespace Skirmish.Bench.Net;

/// <summary>
/// The server side of the net benchmark, run in a child process so its CPU time is measured
/// apart from the load generator: either the real room server or a bare LiteNetLib relay.
/// The child prints "PORT n", then serves until its standard input closes. "REC" starts the
/// handling times, "END" prints "STATS datagrams-sent datagrams-received packetloss gen0 gen1 gen2
/// gc-pause-ms allocated-bytes" (LiteNetLib's counters and the runtime's since "REC"); closing the input prints "HIST" (the handling times) and ends it.
/// </summary>
internal static class BenchServerProcess
{
    public const string Flag = "--serve";

    /// <param name="shards">Passed on as "--shards N" (0: not passed, the dedicated server's default).</param>
    /// <param name="recordTo">Passed on as "--record DIR": the room server records every room there.</param>
    public static Process Launch(string kind, int shards, IReadOnlyList<int>? cores, string? recordTo = null)
    {
        var args = new List<string> { Flag, kind };
        if (shards > 0) args.AddRange(["--shards", shards.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        if (recordTo is not null) args.AddRange(["--record", recordTo]);
        return BenchChild.StartPinned(cores, [.. args]);
    }

    public static int Serve(string kind, string[] options)
    {
        var shards = ShardedServer.DefaultShardCount;
        string? recordTo = null;
        for (var i = 0; i < options.Length; i++)
        {
            if (options[i] == "--shards" && i + 1 < options.Length) shards = int.Parse(options[++i], System.Globalization.CultureInfo.InvariantCulture);
            else if (options[i] == "--record" && i + 1 < options.Length) recordTo = options[++i];
        }
        using var recorder = recordTo is null ? null : new Skirmish.Net.Recording.RecordingWriter(new Skirmish.Net.Recording.RecordingOptions { Directory = recordTo });
        if (kind is "room" or BenchLoad.Refereed)
        {
            // Refereed: the dedicated server's referee host (its default workers), each referee's frames timed.
            using var referees = kind == BenchLoad.Refereed
                ? new RefereeHost(new RefereeHostOptions { Setup = RefereeFrameMeter.AddTo }, new RefereeLog())
                : null;
            var settings = new ServerSettings
            {
                Port = 0, MaxConnections = 20000, MaxRooms = 10000, MaxRoomsPerAddress = 10000, MaxMessagesPerSecond = 2000, MessageBurst = 4000,
                MaxConnectionsPerAddress = 20000, MaxPendingConnections = 20000, MaxPendingConnectionsPerAddress = 20000, // every bench client comes from 127.0.0.1, all at once
                Recorder = recorder,
            };
            var timers = new HandlingTimer?[shards];
            var udps = new LiteNetTransport?[shards];
            using var server = ShardedServer.Start(settings, shards, referees is null ? null : new RefereeLog(),
                transport: new LiteNetTransportOptions { ManualMode = true, BindAddress = "127.0.0.1", EnableStatistics = true },
                wrapTransport: (k, t) =>
                {
                    udps[k] = (LiteNetTransport)t;
                    return timers[k] = new HandlingTimer(t);
                },
                referees: referees);
            if (referees is not null) Console.Error.WriteLine($"referee host: {referees.WorkerCount} worker threads");
            Console.WriteLine($"PORT {server.Port}");
            Console.Out.Flush();
            var shardsAtStart = Task.Run(() =>
            {
                // Where the load stands once measuring starts; busy time counts from then on.
                while (!Recording) Thread.Sleep(5);
                return (server.Status(), Stopwatch.StartNew());
            });
            WaitForRecording(() => (udps.Sum(u => u!.DatagramsSent), udps.Sum(u => u!.DatagramsReceived), udps.Sum(u => u!.PacketLoss)),
                referees is null ? null : cmd => RefereeCommand(cmd, referees));
            if (shardsAtStart.Wait(1000))
            {
                var (start, clock) = shardsAtStart.Result;
                var end = server.Status();
                Console.Error.WriteLine("room server shards (port: connections and rooms when measuring began, loop busy in % of a core): " + string.Join("; ", start.Select(s =>
                    string.Create(System.Globalization.CultureInfo.InvariantCulture,
                        $"{s.Port}: {s.Connections}, {s.Rooms}, {(end[s.Shard].BusySeconds - s.BusySeconds) / clock.Elapsed.TotalSeconds * 100:0.#}%"))));
            }
            server.Stop("benchmark over");
            if (recorder is not null)
            {
                recorder.Drain();
                var files = new DirectoryInfo(recordTo!).GetFiles("*" + Skirmish.Net.Recording.RecordingFormat.Extension);
                Console.Error.WriteLine($"recordings: {files.Length} files, {files.Sum(f => f.Length) / 1024.0:N0} KiB, {recorder.Dropped} dropped");
                Console.WriteLine($"RECORDED {files.Length} {files.Sum(f => f.Length)} {recorder.Dropped}");
            }
            var handling = new LatencyHistogram();
            var polls = new LatencyHistogram();
            var flushes = new LatencyHistogram();
            foreach (var t in timers)
            {
                handling.Add(t!.Histogram);
                polls.Add(t.PollTimes);
                flushes.Add(t.FlushTimes);
            }
            Console.WriteLine($"HIST {handling.Serialize()}");
            Console.WriteLine($"POLLS {polls.Serialize()}");
            Console.WriteLine($"FLUSHES {flushes.Serialize()}");
            if (referees is not null) Console.WriteLine($"REFFRAMES {RefereeFrameMeter.Merged().Serialize()}");
            return 0;
        }
        return EchoServer();
    }

    /// <summary>
    /// Blocks until the parent is done: handling times count only after "REC" (set-up traffic is
    /// not load), "END" reports the transport's counters since then, and serving ends when the input closes.
    /// </summary>
    private static void WaitForRecording(Func<(long Sent, long Received, long Loss)> counters, Func<string, bool>? other = null)
    {
        var start = counters();
        var gc = GcFigures();
        while (Console.ReadLine() is { } cmd)
        {
            if (other?.Invoke(cmd) == true) continue;
            if (cmd == "REC")
            {
                start = counters();
                gc = GcFigures();
                Recording = true;
                RefereeFrameMeter.Recording = true;
            }
            else if (cmd == "END")
            {
                RefereeFrameMeter.Recording = false;
                var end = counters();
                var gcEnd = GcFigures();
                Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"STATS {end.Sent - start.Sent} {end.Received - start.Received} {end.Loss - start.Loss} {gcEnd.Gen0 - gc.Gen0} {gcEnd.Gen1 - gc.Gen1} {gcEnd.Gen2 - gc.Gen2} {(gcEnd.Pause - gc.Pause).TotalMilliseconds:R} {gcEnd.Allocated - gc.Allocated}"));
                Console.Out.Flush();
            }
        }
    }

    /// <summary>
    /// The refereed server's own commands: "SETTLED" prints "SETTLED referees starting faults settled-rooms
    /// refereed-rooms"; "MEM" prints "MEM resident-bytes managed-heap-bytes"; "JUDGED n" prints "JUDGED
    /// accepted refused moves-refused" summed over the referees of rooms "room 0" to "room n".
    /// </summary>
    private static bool RefereeCommand(string cmd, RefereeHost referees)
    {
        var parts = cmd.Split(' ');
        switch (parts[0])
        {
            case "SETTLED":
                var rooms = parts.Length > 1 ? int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture) : 0;
                var settled = Enumerable.Range(0, rooms + 1).Count(i => referees.IsSettled($"room {i}"));
                Console.WriteLine($"SETTLED {referees.Count} {referees.Starting} {referees.Faults} {settled} {RefereeLog.Lines}");
                break;
            case "MEM":
                Console.WriteLine($"MEM {Environment.WorkingSet} {GC.GetTotalMemory(false)}");
                break;
            case "JUDGED":
                long accepted = 0, refused = 0, moves = 0;
                var n = int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
                for (var i = 0; i <= n; i++)
                    if (referees.ContextOf($"room {i}") is { } ctx && ClaimJudge.Of(ctx) is { } judge)
                    {
                        accepted += judge.Accepted;
                        refused += judge.Refused;
                        moves += judge.MovesRefused;
                    }
                Console.WriteLine($"JUDGED {accepted} {refused} {moves}");
                break;
            default:
                return false;
        }
        Console.Out.Flush();
        return true;
    }

    private static (int Gen0, int Gen1, int Gen2, TimeSpan Pause, long Allocated) GcFigures() =>
        (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), GC.GetTotalPauseDuration(), GC.GetTotalAllocatedBytes());

    internal static volatile bool Recording;

    /// <summary>The ceiling: LiteNetLib relaying each packet to the sender's group, with no protocol at all.</summary>
    private static int EchoServer()
    {
        var listener = new EventBasedNetListener();
        var manager = new NetManager(listener) { AutoRecycle = true, UpdateTime = 5, IPv6Enabled = false, DisconnectTimeout = 10000, EnableStatistics = true };
        var groups = new Dictionary<int, List<NetPeer>>();
        var groupOf = new Dictionary<int, int>();
        var handling = new LatencyHistogram();
        var pending = new long[65536];
        var pendingCount = 0;
        var stamped = new byte[NetConstants.MaxPacketSize];
        listener.ConnectionRequestEvent += r => r.AcceptIfKey("skirmish");
        listener.NetworkReceiveEvent += (peer, reader, channel, method) =>
        {
            if (!groupOf.TryGetValue(peer.Id, out var g))
            {
                // first message: the group (room) number
                g = reader.GetInt();
                groupOf[peer.Id] = g;
                if (!groups.TryGetValue(g, out var list)) groups[g] = list = new List<NetPeer>();
                list.Add(peer);
                return;
            }
            var now = Stopwatch.GetTimestamp();
            if (pendingCount < pending.Length) pending[pendingCount++] = now;
            var data = reader.GetRemainingBytesSpan();
            if (BenchStamp.HasSlot(data) && data.Length <= stamped.Length)
            {
                var copy = stamped.AsSpan(0, data.Length);
                data.CopyTo(copy);
                BenchStamp.Stamp(copy, now);
                data = copy;
            }
            foreach (var other in groups[g])
                if (other != peer) other.Send(data, method);
        };
        listener.PeerDisconnectedEvent += (peer, _) =>
        {
            if (groupOf.Remove(peer.Id, out var g)) groups[g].Remove(peer);
        };
        manager.Start(System.Net.IPAddress.Loopback, System.Net.IPAddress.IPv6Loopback, 0);
        Console.WriteLine($"PORT {manager.LocalPort}");
        Console.Out.Flush();
        var stdin = Task.Run(() => WaitForRecording(() => (manager.Statistics.PacketsSent, manager.Statistics.PacketsReceived, manager.Statistics.PacketLoss)));
        while (!stdin.IsCompleted)
        {
            manager.PollEvents();
            manager.TriggerUpdate();
            var now = Stopwatch.GetTimestamp();
            if (Recording) for (var i = 0; i < pendingCount; i++) handling.AddTicks(now - pending[i]);
            pendingCount = 0;
            Thread.Sleep(1);
        }
        manager.Stop(true);
        Console.WriteLine($"HIST {handling.Serialize()}");
        return 0;
    }
}
