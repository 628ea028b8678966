using System.Diagnostics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Scene;
using Skirmish.Game.Content;
using Skirmish.Game.Core;
using Skirmish.Game.Referee;
using Skirmish.Net.Client;
using Skirmish.Net.Logging;
using Skirmish.Net.Protocol;
using Skirmish.TestKit;

namespace Skirmish.Bench.Referee;

/// <summary>
/// <c>referee</c>: what a room's referee costs the server's process. Rooms on "City_Night" made by
/// bare room clients, each refereed by a headless game instance stepped on this thread at 50 frames
/// a second: the frame time and allocation of one referee in an idle Deathmatch room and in a
/// Zombies room once its spawners hold 15 enemies, and the resident memory each refereed room adds.
/// </summary>
public sealed class RefereeBenchMode : IBenchMode
{
    public string Name => "referee";
    public string Description => "a referee's frame and allocation (10 players fighting in Deathmatch, idle Deathmatch, Zombies with 15 enemies) and resident MB per refereed room (--combat: the fight only)";

    public int Run(string[] args)
    {
        int frames = 1500, players = 10;
        var rooms = new List<int>();
        bool combatOnly = false;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--combat") combatOnly = true;
            else if (i + 1 >= args.Length) break;
            else if (args[i] == "--frames") frames = int.Parse(args[++i]);
            else if (args[i] == "--rooms") rooms.Add(int.Parse(args[++i]));
            else if (args[i] == "--players") players = int.Parse(args[++i]);
        }
        if (rooms.Count == 0) rooms.AddRange([10, 50]);
        Console.WriteLine($"referee benchmark: {frames} frames per scenario, {string.Join(" and ", rooms)} rooms for memory; {Environment.ProcessorCount} cores; load average {LoadAverage()}");
        // The combat room first: its resident figure is measured from a process that has held no other room.
        var combat = RefereeCombat.Run(players, frames);
        Report($"Deathmatch, {players} fighting", (combat.Times, combat.Allocated, 0));
        Console.WriteLine($"  in the timed frames: {combat.Accepted} hits stood, {combat.Refused} refused, {combat.MovesRefused} moves put back, {combat.Respawns} respawns; "
            + $"the room with its {players} players' games and its referee added {combat.ResidentAdded / 1048576.0:0.0} MiB resident; load average {LoadAverage()}");
        if (combatOnly) return 0;
        Report("Deathmatch, idle", Scenario(mode: 0, frames));
        Report("Zombies, 15 enemies", Scenario(mode: 1, frames));
        foreach (var n in rooms) Memory(n);
        Console.WriteLine($"load average {LoadAverage()}");
        return 0;
    }

    private static (TestCluster Cluster, RefereeHost Host) Start(int roomCount, int mode)
    {
        var host = new RefereeHost(new RefereeHostOptions { Workers = 0 }, new ConsoleNetLog(NetLogLevel.Error, "[referee] "));
        // Every bare client comes from one address: lift the per-address room limit.
        var settings = new Skirmish.Net.Server.ServerSettings { Port = 0, MaxRoomsPerAddress = Math.Max(16, roomCount), MaxConnectionsPerAddress = Math.Max(32, roomCount + 8), MaxPendingConnectionsPerAddress = Math.Max(16, roomCount) };
        var cluster = TestCluster.ForRoomClients(roomCount, settings: settings, referees: host, gameVersion: GameContent.Version);
        cluster.ConnectAll();
        for (var i = 0; i < roomCount; i++)
            cluster.RoomClients[i].Client.CreateRoom($"room {i}", new RoomOptions
            {
                MaxPlayers = 10,
                CustomProperties = new Dictionary<string, NetValue>
                {
                    [PropiertiesKeys.MapKey] = Names.Scenes.CityNight,
                    [PropiertiesKeys.GameMode] = mode,
                },
            });
        // The join and the map's load (scene, navigation bake) happen inside the referee's frames: the longest is what
        // the other referees on its worker wait for.
        double longest = 0, total = 0;
        cluster.Steppers.Add(() =>
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            var ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            longest = Math.Max(longest, ms);
            total += ms;
        });
        if (!cluster.RunUntil(() => Enumerable.Range(0, roomCount).All(i => Loaded(host, $"room {i}")), 6000))
            throw new InvalidOperationException("A referee never loaded its map.");
        cluster.RunFrames(25); // the map's first frames: its objects start, the navigation grid is baked
        if (roomCount == 1) Console.WriteLine($"  joining, loading and starting City_Night: {total:0} ms of referee frames, the longest {longest:0} ms");
        return (cluster, host);
    }

    private static bool Loaded(RefereeHost host, string room) =>
        host.ContextOf(room) is { } ctx && ctx.Network.Client.IsMasterClient && InContext(ctx, () => GameManager.Instance is not null);

    private static T InContext<T>(EngineContext ctx, Func<T> read)
    {
        using var _ = ctx.Enter();
        return read();
    }

    private static (double[] Times, long Allocated, int Enemies) Scenario(int mode, int frames)
    {
        var (cluster, host) = Start(1, mode);
        using var _ = cluster;
        using var __ = host;
        var ctx = host.ContextOf("room 0")!;
        int Enemies() => InContext(ctx, () => GameObject.FindGameObjectsWithTag(Names.Tags.Enemy).Length);
        if (mode == 1 && !cluster.RunUntil(() => Enemies() >= 15, 6000)) throw new InvalidOperationException("The spawners never reached 15 enemies.");
        cluster.Steppers.Clear();
        void Frame()
        {
            cluster.PollServer();
            foreach (var c in cluster.RoomClients) c.Client.Service();
        }
        for (var n = 0; n < 250; n++) { Frame(); host.Step(); }
        var times = new double[frames];
        long allocated = 0;
        for (var n = 0; n < frames; n++)
        {
            Frame();
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            times[n] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        return (times, allocated, Enemies());
    }

    private static void Report(string name, (double[] Times, long Allocated, int Enemies) r)
    {
        var sorted = r.Times.OrderBy(t => t).ToArray();
        double P(double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
        var mean = r.Times.Average();
        Console.WriteLine($"{name,-22} mean {mean,6:0.000} ms  p50 {P(0.5),6:0.000}  p99 {P(0.99),6:0.000}  max {sorted[^1],6:0.000} ms  "
            + $"alloc {r.Allocated / (double)r.Times.Length / 1024,7:0.00} KiB/frame  enemies {r.Enemies}  "
            + $"= {mean / (1000.0 * RefereeHostOptions.DefaultFrameTime) * 100,5:0.00}% of a core at 50 Hz");
    }

    private static void Memory(int rooms)
    {
        // The resident figure after an earlier scenario reuses pages that one freed: the managed heap's growth is the steadier one.
        var before = Resident();
        var heapBefore = GC.GetTotalMemory(true);
        var (cluster, host) = Start(rooms, mode: 0);
        using var _ = cluster;
        using var __ = host;
        cluster.RunFrames(100);
        var after = Resident();
        var heapAfter = GC.GetTotalMemory(true);
        Console.WriteLine($"resident: {before / 1048576.0:0.0} MiB with the server and {rooms} bare clients' start, {after / 1048576.0:0.0} MiB with {rooms} refereed rooms "
            + $"= {(after - before) / 1048576.0 / rooms:0.0} MiB per refereed room; managed heap {heapBefore / 1048576.0:0.0} -> {heapAfter / 1048576.0:0.0} MiB "
            + $"= {(heapAfter - heapBefore) / 1048576.0 / rooms:0.0} MiB per room");
    }

    internal static long Resident()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var p = Process.GetCurrentProcess();
        p.Refresh();
        return p.WorkingSet64;
    }

    private static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "?"; }
    }
}
