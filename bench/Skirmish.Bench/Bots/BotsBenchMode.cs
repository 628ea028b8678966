using System.Diagnostics;
using Skirmish.Engine.Core;
using Skirmish.Game.Bots;
using Skirmish.Game.Content;
using Skirmish.Game.Core;
using Skirmish.Game.Referee;
using Skirmish.Net.Client;
using Skirmish.Net.Logging;
using Skirmish.Net.Protocol;
using Skirmish.TestKit;

namespace Skirmish.Bench.Bots;

/// <summary>
/// <c>bots</c>: Deathmatch rooms that bots fill, run by a headless referee stepped on this thread at
/// 50 frames a second, a bare room client (no soldier) holding the room open. A match of 6 bots on
/// each map with each bot's kills, deaths and time stuck; and the referee's frame with 16 bots on
/// City_Night, with the share of the bots' minds, their path searches and the checks of their hits.
/// </summary>
public sealed class BotsBenchMode : IBenchMode
{
    public string Name => "bots";
    public string Description => "bots in Deathmatch on the referee: a 6-bot match on each map (kills, deaths, time stuck) and the frame with 16 bots (--seconds N, --frames N, --match or --frame only)";

    public int Run(string[] args)
    {
        float seconds = 300f;
        int frames = 3000, bots = 16;
        bool match = true, frame = true;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--match") frame = false;
            else if (args[i] == "--frame") match = false;
            else if (i + 1 >= args.Length) break;
            else if (args[i] == "--seconds") seconds = float.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
            else if (args[i] == "--frames") frames = int.Parse(args[++i]);
            else if (args[i] == "--bots") bots = int.Parse(args[++i]);
        }
        Console.WriteLine($"bots benchmark: {Environment.ProcessorCount} cores; load average {LoadAverage()}");
        if (match)
            foreach (var map in new[] { Names.Scenes.CityNight, Names.Scenes.Forest })
                Match(map, 6, seconds);
        if (frame) Frame(bots, frames);
        Console.WriteLine($"load average {LoadAverage()}");
        return 0;
    }

    private static (TestCluster Cluster, RefereeHost Host, EngineContext Referee) Start(string map, int bots)
    {
        var host = new RefereeHost(new RefereeHostOptions { Workers = 0 }, new ConsoleNetLog(NetLogLevel.Error, "[referee] "));
        var cluster = TestCluster.ForRoomClients(1, settings: new Skirmish.Net.Server.ServerSettings { Port = 0 }, referees: host, gameVersion: GameContent.Version);
        cluster.ConnectAll();
        // The bare client that holds the room counts as a person in it.
        cluster.RoomClients[0].Client.CreateRoom("bots", new RoomOptions
        {
            MaxPlayers = 10,
            CustomProperties = new Dictionary<string, NetValue>
            {
                [PropiertiesKeys.MapKey] = map,
                [PropiertiesKeys.GameMode] = 0,
                [PropiertiesKeys.Bots] = bots + 1,
                [PropiertiesKeys.BotLevel] = (int)BotDifficulty.Normal,
            },
        });
        cluster.Steppers.Add(host.Step);
        EngineContext? referee = null;
        if (!cluster.RunUntil(() => (referee = host.ContextOf("bots")) is { } ctx && InContext(ctx, () => BotDirector.Instance?.Bots.Count(b => b.Brain is not null) == bots), 6000))
            throw new InvalidOperationException("The bots never all came.");
        return (cluster, host, referee!);
    }

    private static void Match(string map, int count, float seconds)
    {
        var (cluster, host, referee) = Start(map, count);
        using var _ = cluster;
        using var __ = host;
        long t0 = Stopwatch.GetTimestamp();
        cluster.RunSeconds(seconds);
        var wall = Stopwatch.GetElapsedTime(t0).TotalSeconds;
        var bots = InContext(referee, () => BotDirector.Instance!.Bots.ToList());
        Console.WriteLine($"{map}, {count} bots, {seconds:0} s of play ({wall:0.0} s on the clock):");
        Console.WriteLine("| Bot | Kills | Deaths | Longest still (s) | Time stuck (s) |");
        Console.WriteLine("|---|---|---|---|---|");
        foreach (var b in bots.OrderByDescending(b => b.Kills))
            Console.WriteLine($"| {b.Name} | {b.Kills} | {b.Deaths} | {b.LongestStill:0.0} | {b.StuckSeconds:0.0} |");
        int kills = bots.Sum(b => b.Kills);
        Console.WriteLine($"  {kills} kills in all; the most by one bot {bots.Max(b => b.Kills)} ({(kills == 0 ? 0 : 100.0 * bots.Max(b => b.Kills) / kills):0}%); bots without a kill: {bots.Count(b => b.Kills == 0)}");
    }

    private static void Frame(int count, int frames)
    {
        var (cluster, host, referee) = Start(Names.Scenes.CityNight, count);
        using var _ = cluster;
        using var __ = host;
        cluster.Steppers.Clear();
        void Others()
        {
            cluster.PollServer();
            foreach (var c in cluster.RoomClients) c.Client.Service();
        }
        // Warm up: the first fights, deaths and respawns, and the runtime's optimised code.
        for (int n = 0; n < 1000; n++) { Others(); host.Step(); }
        var meter = InContext(referee, () => CostMeter.Current);
        meter.Reset();
        var times = new double[frames];
        long allocated = 0;
        int steadyFrames = 0;
        long steadyAllocated = 0;
        int respawns = 0, settling = 0;
        long solverBytes = 0;
        for (int n = 0; n < frames; n++)
        {
            Others();
            int lives = InContext(referee, () => Lives());
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            times[n] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            long a = GC.GetAllocatedBytesForCurrentThread() - before;
            allocated += a;
            solverBytes += referee.Physics.LastSolverAllocatedBytes;
            // Steady play: frames in which no bot came back (a respawn builds a soldier) and nobody died.
            // What a death brings (its kill report, the scores' room property at the director's next check) falls in the half second after it.
            if (InContext(referee, () => Lives()) != lives) settling = 30;
            bool steady = settling-- <= 0;
            if (steady) { steadyFrames++; steadyAllocated += a; }
            else respawns++;
        }
        var sorted = times.OrderBy(t => t).ToArray();
        double P(double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
        double total = times.Sum();
        Console.WriteLine($"City_Night, {count} bots on the referee, {frames} frames: mean {times.Average():0.000} ms  p50 {P(0.5):0.000}  p99 {P(0.99):0.000}  max {sorted[^1]:0.000} ms  "
            + $"= {times.Average() / (1000.0 * RefereeHostOptions.DefaultFrameTime) * 100:0.0}% of a core at 50 Hz");
        Console.WriteLine($"  bots' minds (senses, behaviours) {Share(meter.Milliseconds(CostMeter.Kind.BotMinds), total)}, path searches {Share(meter.Milliseconds(CostMeter.Kind.Navigation), total)}, "
            + $"checks of their hits {Share(meter.Milliseconds(CostMeter.Kind.HitChecks), total)} of the frame; they allocated {meter.Allocated(CostMeter.Kind.BotMinds) / (double)frames:0.0}, "
            + $"{meter.Allocated(CostMeter.Kind.Navigation) / (double)frames:0.0} and {meter.Allocated(CostMeter.Kind.HitChecks) / (double)frames:0.0} B/frame");
        Console.WriteLine($"  allocated {allocated / (double)frames:0} B/frame in all; {steadyAllocated / (double)Math.Max(1, steadyFrames):0.0} B/frame over the {steadyFrames} frames with no death or respawn in the last 30 "
            + $"({respawns} frames had one); the physics solver's own step {solverBytes / (double)frames:0.0} B/frame; kills {InContext(referee, () => BotDirector.Instance!.Bots.Sum(b => b.Kills))}");
    }

    // Changes whenever a bot dies or comes back: the count of living bot avatars plus the deaths so far.
    private static int Lives()
    {
        int n = 0;
        foreach (var b in BotDirector.Instance!.Bots)
        {
            n += b.Deaths * 1000;
            if (b.Brain is { IsDestroyed: false } brain && !brain.Manager.death) n++;
        }
        return n;
    }

    private static string Share(double part, double total) => $"{part / Math.Max(1e-9, total) * 100:0.0}%";

    private static T InContext<T>(EngineContext ctx, Func<T> read)
    {
        using var _ = ctx.Enter();
        return read();
    }

    private static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "?"; }
    }
}
