using System.Globalization;
using Skirmish.Bench.Net;
using Skirmish.Bench.Referee;
using Skirmish.Net.Hosting;
using Skirmish.Net.Recording;
using Skirmish.Net.Server;
using Skirmish.TestKit;

namespace Skirmish.Bench.Replay;

/// <summary>
/// What recording every match costs: the relay's latency and CPU under the net benchmark's load
/// with recording off and on, and the size of a recording of a ten-player fight per player-minute.
/// All traffic goes to 127.0.0.1; recordings go to a temporary folder, deleted afterwards.
/// </summary>
public sealed class ReplayBenchMode : IBenchMode
{
    public string Name => "replay";

    public string Description => "recording cost: --rooms N --players N --seconds N [--procs N] [--threads N] [--shards N] (net load, recording off and on), " +
                                 "--fight-players N --fight-seconds N (size of a recorded fight), [--no-net] [--no-fight]";

    public int Run(string[] args)
    {
        int rooms = 100, players = 10, seconds = 20, procs = 4, threads = 4, shards = ShardedServer.DefaultShardCount, fightPlayers = 10, fightSeconds = 60;
        bool net = true, fight = true;
        for (var i = 0; i < args.Length; i++)
        {
            int Next() => i + 1 < args.Length && int.TryParse(args[++i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v > 0 && v <= 5000
                ? v : throw new ArgumentException($"{args[i - 1]} needs a whole number from 1 to 5000");
            try
            {
                switch (args[i])
                {
                    case "--rooms": rooms = Next(); break;
                    case "--players": players = Next(); break;
                    case "--seconds": seconds = Math.Min(Next(), 600); break;
                    case "--procs": procs = Math.Min(Next(), 64); break;
                    case "--threads": threads = Math.Min(Next(), 64); break;
                    case "--shards": shards = Math.Min(Next(), ShardedServer.MaxShards); break;
                    case "--fight-players": fightPlayers = Math.Min(Next(), 32); break;
                    case "--fight-seconds": fightSeconds = Math.Min(Next(), 600); break;
                    case "--no-net": net = false; break;
                    case "--no-fight": fight = false; break;
                    default: throw new ArgumentException($"unknown option '{args[i]}'");
                }
            }
            catch (ArgumentException e)
            {
                Console.Error.WriteLine($"replay: {e.Message}");
                return 2;
            }
        }
        if (rooms * players > 5000) { Console.Error.WriteLine("replay: at most 5000 clients"); return 2; }
        var folder = Directory.CreateTempSubdirectory("skirmish-replay-bench");
        try
        {
            if (fight) Fight(fightPlayers, fightSeconds, Path.Combine(folder.FullName, "fight"));
            if (net) Relay(rooms, players, seconds, Math.Min(procs, rooms), threads, shards, Path.Combine(folder.FullName, "relay"));
        }
        finally { folder.Delete(recursive: true); }
        return 0;
    }

    private static void Fight(int players, int seconds, string dir)
    {
        Console.WriteLine($"fight: {players} players in a refereed Deathmatch on City_Night, walking, turning, firing and respawning, {seconds} s of match time, recorded");
        using var writer = new RecordingWriter(new RecordingOptions { Directory = dir });
        var frames = (int)(seconds / TestHosts.FrameTime);
        var result = RefereeCombat.Run(players, frames, new ServerSettings { Port = 0, Recorder = writer });
        writer.Drain();
        var file = new DirectoryInfo(dir).GetFiles("*" + RecordingFormat.Extension).Single();
        var recording = RecordingReader.Read(file.FullName);
        long raw = recording.Frames.Sum(f => (long)f.Body.Length + 4);
        long keyBytes = recording.Frames.Where(f => f.IsKeyframe).Sum(f => (long)f.Body.Length);
        var minutes = recording.Summary.DurationMs / 60000.0;
        var perPlayerMinute = file.Length / (players * minutes);
        Console.WriteLine();
        Console.WriteLine("| match | players | frames | keyframes | uncompressed | file | compression | bytes per player-minute | hits judged |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| {recording.Summary.Duration.TotalSeconds:N0} s | {players} | {recording.Frames.Count:N0} | {recording.Keyframes.Count} ({keyBytes / 1024.0:N0} KiB) | {raw / 1024.0:N0} KiB | {file.Length / 1024.0:N0} KiB | {(double)raw / file.Length:N1}x | {perPlayerMinute / 1024.0:N1} KiB | {result.Accepted + result.Refused:N0} |"));
        Console.WriteLine("(the match runs from the room's creation, so its join and warm-up are in it; a player-minute is one player's share of one minute)");
        Console.WriteLine();
    }

    private static void Relay(int rooms, int players, int seconds, int procs, int threads, int shards, string dir)
    {
        var cores = CorePlan.Make(shards, pin: true);
        Console.WriteLine($"relay: the net benchmark's load, {rooms} rooms x {players} players over UDP on 127.0.0.1, {seconds} s measured, {shards} shard(s); cores: {cores.Description}");
        var rows = new List<(string Name, NetBenchMode.Result R)>();
        foreach (var record in new[] { false, true })
        {
            Console.WriteLine($"running with recording {(record ? "on" : "off")} ...");
            rows.Add((record ? "on" : "off", NetBenchMode.RunOne("room", rooms, players, seconds, procs, threads, BenchPlayer.DefaultRpcRate, shards, cores,
                BenchLoad.DefaultClaimEvery, record ? dir : null)));
        }
        static string Ms(double v) => v.ToString("N2", CultureInfo.InvariantCulture) + " ms";
        Console.WriteLine();
        Console.WriteLine("| recording | clients | msgs/s received | latency p50 | latency p99 | probe p99 | server handling p50 | server handling p99 | server CPU (% of one core) | delivered |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
        foreach (var (name, r) in rows)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {name} | {r.Ready}/{r.Clients} | {r.MessagesReceivedPerSecond:N0} | ") +
                $"{Ms(r.Latency.Percentile(0.5))} | {Ms(r.Latency.Percentile(0.99))} | {Ms(r.Probe.Percentile(0.99))} | {Ms(r.Handling.Percentile(0.5))} | {Ms(r.Handling.Percentile(0.99))} | " +
                string.Create(CultureInfo.InvariantCulture, $"{r.ServerCpuPercent:N1} | {r.Delivered:P3} |"));
        var off = rows[0].R.Latency.Percentile(0.99);
        var on = rows[1].R.Latency.Percentile(0.99);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"latency p99 with recording on: {(on - off) / off:+0.0%;-0.0%} against off"));
    }
}
