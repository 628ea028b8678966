/*
 * Compares one room-server process with several behind a shared Redis, under the same load per
 * process. Run starts redis-server, calls RunPhase for each setup in turn and prints both as table
 * rows. RunPhase steers child processes by lines on their standard input and output: servers
 * first, then one load generator per server, then LOAD, REC and STOP in that order. When several
 * servers run, MeasureListDelay works inside the measured window and times room-list updates
 * between the first two. The same program is also the server child, entered through the flag that
 * Run checks first.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Skirmish.Bench.Net;
using Skirmish.Net.Client;
using Skirmish.Net.Transport;

namespace Skirmish.Bench.Cluster;

/// <summary>
/// Several server processes behind one Redis (started here on a free loopback port) against one
/// process alone in the same run: each process gets the same load of UDP clients in rooms (the net
/// benchmark's players), and a lobby client on one process times how long a room made on another
/// takes to appear in its list. All traffic goes to 127.0.0.1; the run stops by itself.
/// </summary>
public sealed class ClusterBenchMode : IBenchMode
{
    /// <summary>
    /// The two rates are sums over all servers, so they must be divided by Processes before rows
    /// are compared. CpuPercent and Handling hold one entry per server, in start order.
    /// </summary>
    private sealed record Phase(string Name, int Processes, double ReceivedPerSecond, double SentPerSecond, LatencyHistogram Latency,
        List<double> CpuPercent, List<LatencyHistogram> Handling, int Ready, int Clients);

    public string Name => "cluster";

    public string Description => "several server processes behind one Redis: --servers N --rooms N per server --players N --seconds N [--threads N] (needs redis-server)";

    public int Run(string[] args)
    {
        // The child branch has to come before option parsing, which would reject the flag as an
        // unknown option. RunPhase passes the Redis endpoint and the UDP port behind it.
        if (args.Length >= 3 && args[0] == ClusterServerProcess.Flag) return ClusterServerProcess.Serve(args[1], int.Parse(args[2], CultureInfo.InvariantCulture));
        int servers = 4, rooms = 100, players = 5, seconds = 10, threads = 2;
        for (var i = 0; i < args.Length; i++)
        {
            // Takes the word after the option by advancing the loop's own i, so the loop carries
            // on behind the value. Zero, negative and non-numeric values throw.
            int Next() => i + 1 < args.Length && int.TryParse(args[++i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v > 0
                ? v : throw new ArgumentException($"{args[i - 1]} needs a positive whole number");
            switch (args[i])
            {
                case "--servers": servers = Next(); break;
                case "--rooms": rooms = Next(); break;
                case "--players": players = Next(); break;
                case "--seconds": seconds = Next(); break;
                case "--threads": threads = Next(); break;
                default: Console.Error.WriteLine($"cluster: unknown option '{args[i]}'"); return 2;
            }
        }
        // Checked after the loop because the client limit depends on three options together: the
        // defaults give 4 * 100 * 5 = 2000 clients, and 16 servers with the same rooms reach
        // exactly 8000, which still passes.
        if (servers > 16 || servers * rooms * players > 8000 || seconds > 600) { Console.Error.WriteLine("cluster: at most 16 servers, 8000 clients, 600 s"); return 2; }
        var redisExe = new[] { "/usr/bin/redis-server", "/usr/local/bin/redis-server" }.FirstOrDefault(File.Exists);
        if (redisExe is null) { Console.Error.WriteLine("cluster: redis-server is not installed (apt-get install redis-server)"); return 2; }

        var redisPort = FreeTcpPort();
        // Redis listens on loopback only and keeps no append-only file, so logging writes to disk
        // does not disturb the timings. Redirecting its output keeps its messages out of the
        // printed tables.
        var redis = Process.Start(new ProcessStartInfo(redisExe, ["--port", I(redisPort), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no"])
            { RedirectStandardOutput = true, UseShellExecute = false })!;
        try
        {
            // The server children connect to this endpoint, so Redis must accept connections
            // before the first phase starts.
            WaitForTcp(redisPort);
            var endpoint = $"127.0.0.1:{redisPort}";
            Console.WriteLine($"cluster benchmark: {rooms} rooms x {players} players per server process, {seconds} s measured; Redis at {endpoint}");
            // The single process runs and ends before the shared phase starts, so the two never
            // compete for cores. The delay probe needs two ports, hence it is off here and also
            // when --servers is 1.
            var alone = RunPhase("1 process alone", 1, endpoint, rooms, players, seconds, threads, measureDelay: false, out _);
            var shared = RunPhase($"{servers} processes", servers, endpoint, rooms, players, seconds, threads, measureDelay: servers > 1, out var delays);

            Console.WriteLine();
            Console.WriteLine("| run | clients ready | msgs/s received per process | msgs/s sent per process | latency p50 | latency p99 | relay handling p99 per process | CPU per process (% of a core) |");
            Console.WriteLine("|---|---|---|---|---|---|---|---|");
            // Dividing by Processes puts both rows on the same scale: 4000 messages/s over 4
            // servers prints as 1,000. Latency is merged over all clients, while handling and CPU
            // show one value per server.
            foreach (var p in new[] { alone, shared })
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"| {p.Name} | {p.Ready}/{p.Clients} | {p.ReceivedPerSecond / p.Processes:N0} | {p.SentPerSecond / p.Processes:N0} | {p.Latency.Percentile(0.5):N2} ms | {p.Latency.Percentile(0.99):N2} ms | ") +
                    string.Join(" / ", p.Handling.Select(h => h.Percentile(0.99).ToString("N2", CultureInfo.InvariantCulture))) + " ms | " +
                    string.Join(" / ", p.CpuPercent.Select(c => c.ToString("N1", CultureInfo.InvariantCulture))) + " |");
            // The list is empty when the probe was off or its clients did not connect; Quantile
            // cannot index an empty list.
            if (delays.Count > 0)
            {
                delays.Sort();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"room-list update across processes ({delays.Count} rooms made on process 1, seen by a lobby client of process 2): p50 {Quantile(delays, 0.5):N0} ms, p99 {Quantile(delays, 0.99):N0} ms, max {delays[^1]:N0} ms"));
                Console.WriteLine("(includes the 0.1 s publication interval and the server's 0.25 s room-list push interval)");
            }
            return 0;
        }
        finally
        {
            // Reached on failure too, so a phase that throws does not leave Redis running.
            if (!redis.HasExited) redis.Kill();
            redis.WaitForExit();
            redis.Dispose();
        }
    }

    private static Phase RunPhase(string name, int servers, string redis, int rooms, int players, int seconds, int threads, bool measureDelay, out List<double> delays)
    {
        Console.WriteLine($"running {name} ...");
        delays = new List<double>();
        var serverProcs = new List<Process>();
        var workers = new List<Process>();
        var ports = new List<int>();
        try
        {
            for (var s = 0; s < servers; s++)
            {
                // The server is given a port that was free a moment ago and answers with the one
                // it listens on. Waiting for that PORT line also ensures that it is up before a
                // load generator targets it.
                var child = BenchChild.StartMode("cluster", ClusterServerProcess.Flag, redis, I(FreeUdpPort()));
                child.StandardInput.AutoFlush = true;
                serverProcs.Add(child);
                ports.Add(int.Parse(BenchChild.Expect(child, "PORT"), CultureInfo.InvariantCulture));
            }
            // Each generator's first room is s * rooms: with 100 rooms per server the third one
            // starts at 200, behind the second one's 100 to 199.
            for (var s = 0; s < servers; s++)
            {
                // Room numbers differ per process: names are unique across the shared lobby.
                var w = BenchChild.Start([.. BenchClientProcess.Arguments("room", ports[s], s * rooms, rooms, players, threads, BenchPlayer.DefaultRpcRate)]);
                w.StandardInput.AutoFlush = true;
                workers.Add(w);
            }
            // The line reads "ready total" and only the first number is summed. A shortfall does
            // not stop the run; it shows in the table as ready/clients.
            var ready = workers.Sum(w => int.Parse(BenchChild.Expect(w, "READY").Split(' ')[0], CultureInfo.InvariantCulture));
            foreach (var w in workers) w.StandardInput.WriteLine("LOAD");
            // Two seconds of traffic pass before the window opens, so the start of the load is not
            // measured.
            Thread.Sleep(2000);
            // Refresh drops the cached process data; without it the second reading could repeat
            // the first and the CPU share would come out as zero.
            static TimeSpan Cpu(Process p) { p.Refresh(); return p.TotalProcessorTime; }
            var cpu0 = serverProcs.Select(Cpu).ToList();
            foreach (var p in serverProcs) p.StandardInput.WriteLine("REC");
            foreach (var w in workers) w.StandardInput.WriteLine("REC");
            var sw = Stopwatch.StartNew();
            if (measureDelay) delays = MeasureListDelay(ports[0], ports[1], TimeSpan.FromSeconds(seconds));
            // The probe uses up part of the window and only the rest is slept. A probe that waits
            // long can overrun the window, so the rates below use the real elapsed time, not the
            // requested seconds.
            var left = TimeSpan.FromSeconds(seconds) - sw.Elapsed;
            if (left > TimeSpan.Zero) Thread.Sleep(left);
            var elapsed = sw.Elapsed.TotalSeconds;
            // CPU seconds over wall seconds: 1.5 s used in a 10 s window is 15 %. A server busy on
            // several threads can exceed 100.
            var cpu = serverProcs.Select((p, i) => (Cpu(p) - cpu0[i]).TotalSeconds / elapsed * 100).ToList();
            foreach (var w in workers) w.StandardInput.WriteLine("STOP");
            long sent = 0, received = 0;
            var latency = new LatencyHistogram();
            foreach (var w in workers)
            {
                var f = BenchChild.Expect(w, "RESULT").Split(' ');
                var span = double.Parse(f[3], CultureInfo.InvariantCulture);
                // Each generator times its own window, which differs a little from this one, so
                // its counts are scaled to the common length: 20,200 messages in 10.1 s count as
                // 20,000 for a 10 s window.
                sent += (long)(long.Parse(f[0], CultureInfo.InvariantCulture) * elapsed / span);
                received += (long)(long.Parse(f[1], CultureInfo.InvariantCulture) * elapsed / span);
                // Expect discards lines that do not match, so RESULT must be read before HIST, as
                // the child prints them.
                latency.Add(LatencyHistogram.Parse(BenchChild.Expect(w, "HIST")));
            }
            var handling = new List<LatencyHistogram>();
            foreach (var p in serverProcs)
            {
                // Closed input ends the server's command loop, and only then does it print its
                // histogram; waiting for HIST first would block forever.
                p.StandardInput.Close();
                handling.Add(LatencyHistogram.Parse(BenchChild.Expect(p, "HIST")));
            }
            return new Phase(name, servers, received / elapsed, sent / elapsed, latency, cpu, handling, ready, servers * rooms * players);
        }
        finally
        {
            // Runs after success and failure alike. Inputs closed earlier are closed again, a
            // broken pipe is ignored, and a child that has not ended within 10 s is killed with
            // its descendants.
            foreach (var p in workers.Concat(serverProcs))
            {
                try { p.StandardInput.Close(); } catch (IOException) { } catch (InvalidOperationException) { }
                if (!p.WaitForExit(10000)) p.Kill(entireProcessTree: true);
                p.Dispose();
            }
        }
    }

    /// <summary>A room made on one process, until a lobby client of the other lists it; then the room closes and the next one follows.</summary>
    private static List<double> MeasureListDelay(int makerPort, int watcherPort, TimeSpan budget)
    {
        var delays = new List<double>();
        using var maker = new RoomClient();
        using var watcher = new RoomClient();
        maker.Connect(new ClientSettings { Host = "127.0.0.1", Port = makerPort, GameVersion = "bench", NickName = "maker" }, new LiteNetTransport(new LiteNetTransportOptions { UpdateTimeMs = 5 }));
        watcher.Connect(new ClientSettings { Host = "127.0.0.1", Port = watcherPort, GameVersion = "bench", NickName = "watcher" }, new LiteNetTransport(new LiteNetTransportOptions { UpdateTimeMs = 5 }));
        var sw = Stopwatch.StartNew();
        // Services both clients on this thread about once a millisecond until the condition holds,
        // which also bounds the resolution of the measured delays. Gives up with false after 10 s.
        bool Until(Func<bool> condition)
        {
            var end = sw.Elapsed + TimeSpan.FromSeconds(10);
            while (!condition())
            {
                if (sw.Elapsed > end) return false;
                maker.Service();
                watcher.Service();
                Thread.Sleep(1);
            }
            return true;
        }
        if (!Until(() => maker.State == ClientState.Connected && watcher.State == ClientState.Connected)) return delays;
        watcher.JoinLobby();
        // No new probe starts in the last second of the budget: with 10 s the last one begins
        // before 9 s.
        for (var i = 0; sw.Elapsed < budget - TimeSpan.FromSeconds(1); i++)
        {
            var name = $"probe {i}";
            maker.CreateRoom(name);
            var t0 = sw.Elapsed.TotalMilliseconds;
            if (!Until(() => watcher.RoomList.Any(r => r.Name == name))) break;
            delays.Add(sw.Elapsed.TotalMilliseconds - t0);
            maker.LeaveRoom();
            // The next probe waits until the maker is out of its room and the watcher no longer
            // lists it, so probes do not overlap.
            if (!Until(() => maker.State == ClientState.Connected && watcher.RoomList.All(r => r.Name != name))) break;
        }
        return delays;
    }

    /// <summary>
    /// Nearest-rank quantile of an ascending, non-empty list: for 20 values, 0.5 gives index 9 and
    /// 0.99 gives ceil(19.8) - 1 = 19, the largest.
    /// </summary>
    private static double Quantile(List<double> sorted, double q) => sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(q * sorted.Count) - 1)];

    private static string I(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Port 0 lets the system pick a free port; the listener stops before the return so that Redis
    /// can bind the same number.
    /// </summary>
    private static int FreeTcpPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// The port is read before the socket is disposed, which then frees it for the server child.
    /// </summary>
    private static int FreeUdpPort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    /// <summary>
    /// Retries every 20 ms while connecting fails. After 10 s the filter no longer matches and the
    /// SocketException reaches Run, whose finally block ends Redis.
    /// </summary>
    private static void WaitForTcp(int port)
    {
        var sw = Stopwatch.StartNew();
        while (true)
        {
            try { using var c = new TcpClient(); c.Connect(IPAddress.Loopback, port); return; }
            catch (SocketException) when (sw.Elapsed < TimeSpan.FromSeconds(10)) { Thread.Sleep(20); }
        }
    }
}
