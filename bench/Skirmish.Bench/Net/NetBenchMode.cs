using System.Diagnostics;
using System.Globalization;
using Skirmish.Net.Hosting;

namespace Skirmish.Bench.Net;

/// <summary>
/// Network load: real UDP clients on loopback in rooms, each player streaming 3 objects at 10 per
/// second and sending 2 remote calls a second, against the room server and then against a bare
/// LiteNetLib relay (the ceiling). The servers run in child processes so their CPU is measured
/// alone. All traffic goes to 127.0.0.1; the run stops by itself.
/// </summary>
public sealed class NetBenchMode : IBenchMode
{
    internal sealed record Result(string Server, int Clients, int Ready, double MessagesReceivedPerSecond, double MessagesSentPerSecond,
        double BytesPerPlayerPerSecond, double ServerCpuPercent, double ClientCpuCores, LatencyHistogram Latency,
        LatencyHistogram Probe, LatencyHistogram Handling, LatencyHistogram Up, LatencyHistogram Down, double Delivered,
        double DatagramsInPerSecond, double DatagramsOutPerSecond, double ServerLossPerSecond, double ClientLossPerSecond,
        IReadOnlyList<(string Name, double Percent)> ServerThreads, string ServerGc, double ReceiveBufferDropsPerSecond,
        string LoopSteps, IReadOnlyList<string> Referees);

    public string Name => "net";

    public string Description => "network load: --rooms N --players N --seconds N [--procs N] [--threads N per process] [--fire-rate N remote calls/s per player] " +
                                 "[--shards N room-server loops, default as the dedicated server] [--no-pin] (room server vs bare LiteNetLib relay); " +
                                 "--referees: soldiers in refereed Deathmatch rooms on City_Night instead, claiming hits for the referees to judge [--claim-every N shots] [--echo: the bare relay too]";

    public int Run(string[] args)
    {
        if (args.Length >= 2 && args[0] == BenchServerProcess.Flag) return BenchServerProcess.Serve(args[1], args[2..]);
        if (args.Length >= 7 && args[0] == BenchClientProcess.Flag) return BenchClientProcess.Run(args[1..]);
        int rooms = 10, players = 10, seconds = 10, procs = 4, threads = 4, fireRate = BenchPlayer.DefaultRpcRate, shards = ShardedServer.DefaultShardCount;
        var pin = true;
        var refereed = false;
        var echo = false;
        var claimEvery = BenchLoad.DefaultClaimEvery;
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
                    case "--procs": procs = Next(); break;
                    case "--threads": threads = Next(); break;
                    case "--fire-rate": fireRate = Next(); break;
                    case "--shards": shards = Math.Min(Next(), ShardedServer.MaxShards); break;
                    case "--no-pin": pin = false; break;
                    case "--referees": refereed = true; break;
                    case "--echo": echo = true; break;
                    case "--claim-every": claimEvery = Next(); break;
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
        if (seconds > 600 || procs > 64 || threads > 64 || fireRate > 60 || shards > 64)
        {
            Console.Error.WriteLine("net: at most 600 s, 64 processes, 64 threads each, 60 calls a second and 64 shards");
            return 2;
        }
        procs = Math.Min(procs, rooms);
        // Refereed: the server child also runs the referee host's workers (as many as the dedicated server
        // starts on this machine) and its starter thread, each with a core of its own.
        var refereeWorkers = refereed ? RefereeWorkers() : 0;
        var cores = CorePlan.Make(shards + refereeWorkers, pin);

        Console.WriteLine($"net benchmark: {rooms} rooms x {players} players = {rooms * players} UDP clients on 127.0.0.1, {seconds} s measured, " +
                          $"{procs} client processes x {threads} threads, plus a probe room of 2 busy-polled players; room server on {shards} shard(s)");
        if (refereed)
            Console.WriteLine($"each player: a soldier in a refereed Deathmatch room on City_Night (up to {refereeWorkers} referee worker threads), its avatar streamed at 10/s as the game streams it, " +
                              $"{fireRate} shots/s (\"ParticleHit\" to all), one in {claimEvery} also a hit claim (\"TakeDamage\" to the referee); killed soldiers respawn after 2.5 s");
        else
            Console.WriteLine($"each player: {BenchPlayer.Objects} objects streamed at 10/s ({BenchPlayer.StreamPayload}-byte payloads), {fireRate} remote calls/s to the others");
        Console.WriteLine("load clients: each thread waits on all its players' sockets at once (Socket.Select) until one is readable or a send is due, " +
                          "then services just those players: receives (acks leave at once) and sends, flushing right after; timed wakes are at least 1 ms apart (a send leaves up to 1 ms late, stamped when it leaves); every player is serviced at least every 20 ms");
        Console.WriteLine($"cores: {cores.Description}");
        var results = new List<Result>();
        string[] kinds = refereed ? echo ? [BenchLoad.Refereed, "echo"] : [BenchLoad.Refereed] : ["room", "echo"];
        foreach (var kind in kinds)
        {
            Console.WriteLine($"running against the {kind switch { "room" => "room server", "echo" => "bare LiteNetLib relay", _ => "room server with referees" }} ... (load average {LoadAverage()})");
            results.Add(RunOne(kind, rooms, players, seconds, procs, threads, fireRate, shards, cores, claimEvery));
        }
        static string Ms(double v) => v.ToString("N2", CultureInfo.InvariantCulture) + " ms";
        static string Pct((string Name, double Percent) t) => string.Create(CultureInfo.InvariantCulture, $"{t.Name} {t.Percent:N1}");
        Console.WriteLine();
        Console.WriteLine("| server | clients | msgs/s received | msgs/s sent | bytes/player/s | server CPU (% of one core) | latency p50 | latency p99 | max | probe p50 | probe p99 | server handling p50 | server handling p99 | client CPU (cores) | latency p99.9 | probe p99.9 | " +
                          "delivered | up p50 | up p99 | up p99.9 | down p50 | down p99 | down p99.9 | server datagrams in/s | server datagrams out/s | server packet loss/s | clients' packet loss/s | busiest server thread (% of one core) |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var r in results)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {r.Server} | {r.Ready}/{r.Clients} | {r.MessagesReceivedPerSecond:N0} | {r.MessagesSentPerSecond:N0} | {r.BytesPerPlayerPerSecond:N0} | {r.ServerCpuPercent:N1} | ") +
                $"{Ms(r.Latency.Percentile(0.5))} | {Ms(r.Latency.Percentile(0.99))} | {Ms(r.Latency.MaxMs)} | {Ms(r.Probe.Percentile(0.5))} | {Ms(r.Probe.Percentile(0.99))} | " +
                $"{Ms(r.Handling.Percentile(0.5))} | {Ms(r.Handling.Percentile(0.99))} | {r.ClientCpuCores.ToString("N1", CultureInfo.InvariantCulture)} | " +
                $"{Ms(r.Latency.Percentile(0.999))} | {Ms(r.Probe.Percentile(0.999))} | " +
                string.Create(CultureInfo.InvariantCulture, $"{r.Delivered:P3} | ") +
                $"{Ms(r.Up.Percentile(0.5))} | {Ms(r.Up.Percentile(0.99))} | {Ms(r.Up.Percentile(0.999))} | " +
                $"{Ms(r.Down.Percentile(0.5))} | {Ms(r.Down.Percentile(0.99))} | {Ms(r.Down.Percentile(0.999))} | " +
                string.Create(CultureInfo.InvariantCulture,
                    $"{r.DatagramsInPerSecond:N0} | {r.DatagramsOutPerSecond:N0} | {r.ServerLossPerSecond:N1} | {r.ClientLossPerSecond:N1} | ") +
                $"{(r.ServerThreads.Count > 0 ? Pct(r.ServerThreads[0]) : "-")} |");
        Console.WriteLine();
        foreach (var r in results)
        {
            Console.WriteLine($"{r.Server} threads (% of one core): {string.Join(", ", r.ServerThreads.Where(t => t.Percent >= 0.5).Select(Pct))}");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{r.Server} GC in the window: {r.ServerGc}; UDP receive-buffer drops on this machine (all programs): {r.ReceiveBufferDropsPerSecond:N1}/s"));
            if (r.LoopSteps.Length > 0) Console.WriteLine($"{r.Server} loop: {r.LoopSteps}");
            foreach (var line in r.Referees) Console.WriteLine($"{r.Server}: {line}");
            if (r.Referees.Count > 0)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{r.Server}: relay latency mean {r.Latency.MeanMs:N2} ms, p50 {r.Latency.Percentile(0.5):N2} ms, p99 {r.Latency.Percentile(0.99):N2} ms; server CPU {r.ServerCpuPercent / 100:N2} cores"));
        }
        Console.WriteLine($"load average at the end: {LoadAverage()}");
        Console.WriteLine("latency: one-way, sender's send call to receiver's handler, through the server (both clients' polling included; 10 µs buckets)");
        Console.WriteLine("probe: the same for 2 extra players that poll without sleeping, so the clients add almost nothing: the server's and the kernel's share");
        Console.WriteLine("server handling: inside the server, from the message being handed to it to the flush of what it caused");
        Console.WriteLine("bytes/player/s: message bytes sent + received by one player (UDP/LiteNetLib headers not counted)");
        Console.WriteLine("counted: messages sent inside the measured window, whenever they arrive (the run waits for the last ones); delivered = received / (sent x the room's other players)");
        Console.WriteLine("up / down: the same latency split at the server's stamp, taken when the message is handed to the server (sender to server, server to receiver)");
        Console.WriteLine("datagrams and packet loss: LiteNetLib's statistics over the window (packet loss: reliable packets an ack showed missing, each then resent)");
        return 0;
    }

    /// <param name="recordTo">The room server records every room into this folder (null: it records nothing).</param>
    internal static Result RunOne(string kind, int rooms, int playersPerRoom, int seconds, int procs, int threads, int fireRate, int shards, CorePlan cores,
        int claimEvery, string? recordTo = null)
    {
        var server = BenchServerProcess.Launch(kind, shards, cores.Server, recordTo);
        var workers = new List<Process>();
        BenchLoad? probe = null;
        var loopSteps = "";
        var referees = new List<string>();
        var refereed = kind == BenchLoad.Refereed;
        try
        {
            server.StandardInput.AutoFlush = true;
            var port = int.Parse(BenchChild.Expect(server, "PORT"), CultureInfo.InvariantCulture);
            var memIdle = refereed ? RefereedRun.Memory(server) : default;
            for (int w = 0, first = 0; w < procs; w++)
            {
                var count = rooms / procs + (w < rooms % procs ? 1 : 0);
                var child = BenchChild.StartPinned(cores.Clients, [.. BenchClientProcess.Arguments(kind, port, first, count, playersPerRoom, threads, fireRate, claimEvery)]);
                child.StandardInput.AutoFlush = true;
                workers.Add(child);
                first += count;
            }
            probe = new BenchLoad(kind, port, rooms, 1, 2, 1, spin: true, fireRate, cores.Probe, claimEvery);
            var ready = 0;
            foreach (var w in workers) ready += int.Parse(BenchChild.Expect(w, "READY").Split(' ')[0], CultureInfo.InvariantCulture);
            probe.WaitReady(TimeSpan.FromSeconds(60));
            if (refereed) referees.Add(RefereedRun.AwaitSettled(server, rooms, memIdle));

            void Tell(string cmd) { foreach (var w in workers) w.StandardInput.WriteLine(cmd); }
            Tell("LOAD");
            probe.StartLoad();
            // Warm up: let the streams and calls settle. With referees, also the runtime's first full collection of
            // the heap the referees just built (about 5 MiB a room), which is not the steady state.
            Thread.Sleep(refereed ? 15000 : 2000);

            TimeSpan Cpu(Process p) { p.Refresh(); return p.TotalProcessorTime; }
            // The window's edges lie ahead when announced, so every process has it before any message it bounds is sent.
            var lead = Stopwatch.Frequency / 2;
            var start = Stopwatch.GetTimestamp() + lead;
            Tell(string.Create(CultureInfo.InvariantCulture, $"REC {start}"));
            probe.Open(start);
            SleepUntil(start);
            server.StandardInput.WriteLine("REC");
            var judged0 = refereed ? RefereedRun.Judged(server, rooms) : default;
            var serverCpu0 = Cpu(server);
            var threads0 = ThreadCpu.Read(server.Id);
            var clientCpu0 = workers.Aggregate(TimeSpan.Zero, (t, w) => t + Cpu(w));
            var rcvbuf0 = UdpReceiveBufferErrors();
            var end = start + seconds * Stopwatch.Frequency;
            SleepUntil(end - lead);
            Tell(string.Create(CultureInfo.InvariantCulture, $"STOP {end}"));
            probe.Close(end);
            SleepUntil(end);
            server.StandardInput.WriteLine("END");
            var elapsed = (double)(end - start) / Stopwatch.Frequency;
            var serverCpu = (Cpu(server) - serverCpu0).TotalSeconds;
            var serverThreads = ThreadCpu.Read(server.Id).Since(threads0, elapsed);
            var clientCpu = (workers.Aggregate(TimeSpan.Zero, (t, w) => t + Cpu(w)) - clientCpu0).TotalSeconds;
            var stats = BenchChild.Expect(server, "STATS").Split(' ').Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray();
            // Before the load clients leave: their rooms close, and their referees with them.
            var judged = refereed ? RefereedRun.Judged(server, rooms) : default;
            var memEnd = refereed ? RefereedRun.Memory(server) : default;
            var rcvbufDrops = UdpReceiveBufferErrors() - rcvbuf0;

            long sent = 0, received = 0, bytes = 0, clientLoss = 0;
            long claims = 0, verdicts = 0, deaths = 0, putBacks = 0;
            LatencyHistogram latency = new(), up = new(), down = new();
            foreach (var w in workers)
            {
                var f = BenchChild.Expect(w, "RESULT").Split(' ');
                sent += long.Parse(f[0], CultureInfo.InvariantCulture);
                received += long.Parse(f[1], CultureInfo.InvariantCulture);
                bytes += long.Parse(f[2], CultureInfo.InvariantCulture);
                clientLoss += long.Parse(f[4], CultureInfo.InvariantCulture);
                if (f.Length >= 9)
                {
                    claims += long.Parse(f[5], CultureInfo.InvariantCulture);
                    verdicts += long.Parse(f[6], CultureInfo.InvariantCulture);
                    deaths += long.Parse(f[7], CultureInfo.InvariantCulture);
                    putBacks += long.Parse(f[8], CultureInfo.InvariantCulture);
                }
                latency.Add(LatencyHistogram.Parse(BenchChild.Expect(w, "HIST")));
                up.Add(LatencyHistogram.Parse(BenchChild.Expect(w, "UP")));
                down.Add(LatencyHistogram.Parse(BenchChild.Expect(w, "DOWN")));
            }
            var probeLatency = probe.Stop();
            if (refereed) referees.Add(RefereedRun.Describe(judged, judged0, (claims, verdicts, deaths, putBacks), seconds, memEnd, memIdle, rooms));
            server.StandardInput.Close();
            var handling = LatencyHistogram.Parse(BenchChild.Expect(server, "HIST"));
            if (kind != "echo")
            {
                string Step(string what, LatencyHistogram h) => string.Create(CultureInfo.InvariantCulture,
                    $"{what} {h.Count / ((double)seconds):N0}/s, p50 {h.Percentile(0.5):N2} ms, p99 {h.Percentile(0.99):N2} ms, p99.9 {h.Percentile(0.999):N2} ms, max {h.MaxMs:N2} ms");
                loopSteps = $"{Step("receive steps", LatencyHistogram.Parse(BenchChild.Expect(server, "POLLS")))}; {Step("flushes", LatencyHistogram.Parse(BenchChild.Expect(server, "FLUSHES")))}";
                if (refereed) referees.Add(RefereedRun.Frames(LatencyHistogram.Parse(BenchChild.Expect(server, "REFFRAMES")), seconds));
            }
            var clients = rooms * playersPerRoom;
            var delivered = sent == 0 ? double.NaN : (double)received / (sent * (playersPerRoom - 1));
            return new Result(kind switch { "room" => "Skirmish room server", "echo" => "bare LiteNetLib relay", _ => "room server with referees" }, clients, ready,
                received / elapsed, sent / elapsed, bytes / elapsed / clients, serverCpu / elapsed * 100, clientCpu / elapsed,
                latency, probeLatency, handling, up, down, delivered,
                stats[1] / elapsed, stats[0] / elapsed, stats[2] / elapsed, clientLoss / elapsed, serverThreads,
                $"{stats[3]:N0}/{stats[4]:N0}/{stats[5]:N0} collections (gen 0/1/2), {stats[6]:N1} ms paused, {stats[7] / elapsed / 1024:N0} KiB/s allocated", rcvbufDrops / elapsed,
                loopSteps, referees);
        }
        finally
        {
            probe?.Dispose();
            foreach (var w in workers) Finish(w);
            Finish(server);
        }
    }

    /// <summary>The referee workers the dedicated server would start here (it runs on every core of the machine).</summary>
    private static int RefereeWorkers() => Skirmish.Game.Referee.RefereeHostOptions.DefaultWorkers;

    internal static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "?"; }
    }

    /// <summary>The kernel's count of UDP datagrams dropped for a full receive buffer (machine-wide; -1 where unknown).</summary>
    private static long UdpReceiveBufferErrors()
    {
        try
        {
            // The file has two such lines, column names and then values, so the counter is found
            // by name and read at the same index. The trailing colon and space keep the UdpLite
            // lines out, and index 0 is the label itself.
            var lines = File.ReadAllLines("/proc/net/snmp").Where(l => l.StartsWith("Udp: ", StringComparison.Ordinal)).ToArray();
            if (lines.Length < 2) return -1;
            var names = lines[0].Split(' ');
            var values = lines[1].Split(' ');
            var i = Array.IndexOf(names, "RcvbufErrors");
            return i > 0 && i < values.Length ? long.Parse(values[i], CultureInfo.InvariantCulture) : -1;
        }
        catch (IOException) { return -1; }
        catch (UnauthorizedAccessException) { return -1; }
    }

    private static void SleepUntil(long stamp)
    {
        // Whole milliseconds, rounded down, so it can return a fraction of a millisecond early; a
        // stamp already past returns at once.
        var left = (stamp - Stopwatch.GetTimestamp()) * 1000 / Stopwatch.Frequency;
        if (left > 0) Thread.Sleep((int)left);
    }

    private static void Finish(Process child)
    {
        // The input may already be closed or its pipe broken if the child has died, and neither
        // may stop the cleanup of the others. A child then has ten seconds to leave by itself
        // before it is killed with its descendants.
        try { child.StandardInput.Close(); } catch (IOException) { } catch (InvalidOperationException) { }
        if (!child.WaitForExit(10000)) child.Kill(entireProcessTree: true);
        child.Dispose();
    }
}
