using System.Diagnostics;
using System.Globalization;

namespace Skirmish.Bench.Net;

/// <summary>
/// Network load: real UDP clients on loopback in rooms, each player streaming 3 objects at 10 per
/// second and sending 2 remote calls a second, against the room server and then against a bare
/// LiteNetLib relay (the ceiling). The servers run in child processes so their CPU is measured
/// alone. All traffic goes to 127.0.0.1; the run stops by itself.
/// </summary>
public sealed class NetBenchMode : IBenchMode
{
    private sealed record Result(string Server, int Clients, int Ready, double MessagesReceivedPerSecond, double MessagesSentPerSecond,
        double BytesPerPlayerPerSecond, double ServerCpuPercent, double P50, double P99, double Max);

    public string Name => "net";

    public string Description => "network load: --rooms N --players N --seconds N [--threads N] (room server vs bare LiteNetLib relay)";

    public int Run(string[] args)
    {
        if (args.Length >= 2 && args[0] == BenchServerProcess.Flag) return BenchServerProcess.Serve(args[1]);
        int rooms = 10, players = 10, seconds = 10, threads = Math.Clamp(Environment.ProcessorCount - 4, 2, 12);
        for (var i = 0; i < args.Length; i++)
        {
            int Next() => i + 1 < args.Length && int.TryParse(args[++i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v > 0
                ? v : throw new ArgumentException($"{args[i - 1]} needs a positive whole number");
            try
            {
                switch (args[i])
                {
                    case "--rooms": rooms = Next(); break;
                    case "--players": players = Next(); break;
                    case "--seconds": seconds = Next(); break;
                    case "--threads": threads = Next(); break;
                    default: throw new ArgumentException($"unknown option '{args[i]}'");
                }
            }
            catch (ArgumentException e)
            {
                Console.Error.WriteLine($"net: {e.Message}");
                return 2;
            }
        }
        if (rooms * players > 5000) { Console.Error.WriteLine("net: at most 5000 clients"); return 2; }

        Console.WriteLine($"net benchmark: {rooms} rooms x {players} players = {rooms * players} UDP clients on 127.0.0.1, {seconds} s measured, {threads} client threads");
        Console.WriteLine($"each player: {BenchPlayer.Objects} objects streamed at 10/s ({BenchPlayer.StreamPayload}-byte payloads), 2 remote calls/s to the others");
        var results = new List<Result>();
        foreach (var kind in new[] { "room", "echo" })
        {
            Console.WriteLine($"running against the {(kind == "room" ? "room server" : "bare LiteNetLib relay")} ...");
            results.Add(RunOne(kind, rooms, players, seconds, threads));
        }
        Console.WriteLine();
        Console.WriteLine("| server | clients | msgs/s received | msgs/s sent | bytes/player/s | server CPU (% of one core) | latency p50 | latency p99 | max |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|");
        foreach (var r in results)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {r.Server} | {r.Ready}/{r.Clients} | {r.MessagesReceivedPerSecond:N0} | {r.MessagesSentPerSecond:N0} | {r.BytesPerPlayerPerSecond:N0} | {r.ServerCpuPercent:N1} | {r.P50:N2} ms | {r.P99:N2} ms | {r.Max:N1} ms |"));
        Console.WriteLine("latency: one-way, sender's send call to receiver's handler, through the server (both clients' polling included)");
        Console.WriteLine("bytes/player/s: message bytes sent + received by one player (UDP/LiteNetLib headers not counted)");
        return 0;
    }

    private static Result RunOne(string kind, int rooms, int playersPerRoom, int seconds, int threadCount)
    {
        using var server = BenchServerProcess.Launch(kind);
        var line = server.StandardOutput.ReadLine() ?? throw new InvalidOperationException("bench server did not start");
        var port = int.Parse(line.Split(' ')[1], CultureInfo.InvariantCulture);

        var counters = Enumerable.Range(0, threadCount).Select(_ => new BenchCounters()).ToArray();
        var all = new List<BenchPlayer>();
        var perThread = Enumerable.Range(0, threadCount).Select(_ => new List<BenchPlayer>()).ToArray();
        var creators = new List<(RoomBenchPlayer Creator, List<RoomBenchPlayer> Joiners)>();
        var index = 0;
        for (var r = 0; r < rooms; r++)
        {
            RoomBenchPlayer? creator = null;
            var joiners = new List<RoomBenchPlayer>();
            for (var p = 0; p < playersPerRoom; p++, index++)
            {
                var t = index % threadCount;
                BenchPlayer player = kind == "room"
                    ? new RoomBenchPlayer(counters[t], index, r, p == 0, port)
                    : new EchoBenchPlayer(counters[t], index, r, port);
                if (player is RoomBenchPlayer rp) { if (p == 0) creator = rp; else joiners.Add(rp); }
                all.Add(player);
                perThread[t].Add(player);
            }
            if (creator is not null) creators.Add((creator, joiners));
        }

        var stop = false;
        var load = false;
        var workers = perThread.Select(list => new Thread(() =>
        {
            while (!Volatile.Read(ref stop))
            {
                var withLoad = Volatile.Read(ref load);
                foreach (var p in list) p.Tick(withLoad);
                Thread.Sleep(1);
            }
        }) { IsBackground = true }).ToArray();
        foreach (var w in workers) w.Start();

        var setupEnd = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < setupEnd && all.Any(p => !p.Ready))
        {
            foreach (var (c, joiners) in creators)
                if (c.CreatorReady) foreach (var j in joiners) j.JoinNow = true;
            Thread.Sleep(20);
        }
        var ready = all.Count(p => p.Ready);
        Volatile.Write(ref load, true);
        Thread.Sleep(2000); // warm up: let the streams and calls settle

        long Received() => counters.Sum(c => c.MessagesReceived);
        long Sent() => counters.Sum(c => c.MessagesSent);
        long Bytes() => all.Sum(p => p switch
        {
            RoomBenchPlayer r => r.Bytes.Sent + r.Bytes.Received,
            EchoBenchPlayer e => e.BytesSent + e.BytesReceived,
            _ => 0,
        });
        server.Refresh();
        var cpu0 = server.TotalProcessorTime;
        var (recv0, sent0, bytes0) = (Received(), Sent(), Bytes());
        foreach (var c in counters) c.Recording = true;
        var sw = Stopwatch.StartNew();
        Thread.Sleep(seconds * 1000);
        foreach (var c in counters) c.Recording = false;
        var elapsed = sw.Elapsed.TotalSeconds;
        server.Refresh();
        var cpu = (server.TotalProcessorTime - cpu0).TotalSeconds;
        var (recv1, sent1, bytes1) = (Received(), Sent(), Bytes());

        Volatile.Write(ref stop, true);
        foreach (var w in workers) w.Join();
        foreach (var p in all) p.Dispose();
        server.StandardInput.Close();
        if (!server.WaitForExit(10000)) server.Kill();

        var lat = counters.SelectMany(c => c.LatencyMs).ToArray();
        Array.Sort(lat);
        double Pct(double q) => lat.Length == 0 ? double.NaN : lat[Math.Min(lat.Length - 1, (int)(q * lat.Length))];
        return new Result(kind == "room" ? "Skirmish room server" : "bare LiteNetLib relay", all.Count, ready,
            (recv1 - recv0) / elapsed, (sent1 - sent0) / elapsed, (bytes1 - bytes0) / elapsed / all.Count,
            cpu / elapsed * 100, Pct(0.5), Pct(0.99), lat.Length == 0 ? double.NaN : lat[^1]);
    }
}
