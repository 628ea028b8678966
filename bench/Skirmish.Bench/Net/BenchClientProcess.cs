using System.Diagnostics;
using System.Globalization;

namespace Skirmish.Bench.Net;

/// <summary>
/// A load-generator child: runs whole rooms of players so that no single process polls all the
/// clients. Prints "READY ready total", then obeys lines on its standard input: "LOAD" starts the
/// traffic, "REC [stamp]" opens the window of counted messages (at that Stopwatch reading, or now; a
/// reading ahead keeps the edge exact), "STOP [stamp]" closes it, waits for the window's last messages to arrive, prints
/// "RESULT sent received bytes seconds packetloss claims verdicts deaths putbacks" (the last four: soldiers only), then "HIST", "UP" and "DOWN" histograms (end to
/// end, sender to server, server to receiver), and exits. Closed input also ends it.
/// </summary>
internal static class BenchClientProcess
{
    public const string Flag = "--clients";

    public static IReadOnlyList<string> Arguments(string kind, int port, int firstRoom, int rooms, int players, int threads, int rpcRate,
        int claimEvery = BenchLoad.DefaultClaimEvery) =>
        [Flag, kind, I(port), I(firstRoom), I(rooms), I(players), I(threads), I(rpcRate), I(claimEvery)];

    private static string I(int v) => v.ToString(CultureInfo.InvariantCulture);

    public static int Run(string[] args)
    {
        int N(int i) => int.Parse(args[i], CultureInfo.InvariantCulture);
        var kind = args[0];
        using var load = new BenchLoad(kind, N(1), N(2), N(3), N(4), N(5), spin: false, args.Length > 6 ? N(6) : BenchPlayer.DefaultRpcRate,
            claimEvery: args.Length > 7 ? N(7) : BenchLoad.DefaultClaimEvery);
        Console.WriteLine($"READY {load.WaitReady(TimeSpan.FromSeconds(60))} {load.Count}");
        Console.Out.Flush();
        (long Sent, long Received, long Bytes) start = default;
        long startTime = 0, startLoss = 0;
        while (Console.ReadLine() is { } line)
        {
            var parts = line.Split(' ');
            var stamp = parts.Length > 1 ? long.Parse(parts[1], CultureInfo.InvariantCulture) : Stopwatch.GetTimestamp();
            switch (parts[0])
            {
                case "LOAD":
                    load.StartLoad();
                    break;
                case "REC":
                    // Nothing sent counts before the window opens, so the counts start here; bytes and losses count from its start.
                    start = load.Totals();
                    load.Open(stamp);
                    var ahead = (stamp - Stopwatch.GetTimestamp()) * 1000 / Stopwatch.Frequency;
                    if (ahead > 0) Thread.Sleep((int)ahead);
                    start = (start.Sent, start.Received, load.Totals().Bytes);
                    startLoss = load.PacketLoss;
                    startTime = stamp;
                    break;
                case "STOP":
                    load.Close(stamp);
                    var wait = (stamp - Stopwatch.GetTimestamp()) * 1000 / Stopwatch.Frequency;
                    if (wait > 0) Thread.Sleep((int)wait);
                    var bytes = load.Totals().Bytes - start.Bytes;
                    load.AwaitStragglers(TimeSpan.FromSeconds(3));
                    var end = load.Totals();
                    var loss = load.PacketLoss - startLoss;
                    var seconds = (double)(stamp - startTime) / Stopwatch.Frequency;
                    var (hist, up, down) = load.StopLegs();
                    var soldiers = load.Soldiers();
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"RESULT {end.Sent - start.Sent} {end.Received - start.Received} {bytes} {seconds:R} {loss} {soldiers.Claims} {soldiers.Verdicts} {soldiers.Deaths} {soldiers.PutBacks}"));
                    Console.WriteLine($"HIST {hist.Serialize()}");
                    Console.WriteLine($"UP {up.Serialize()}");
                    Console.WriteLine($"DOWN {down.Serialize()}");
                    Console.Out.Flush();
                    return 0;
            }
        }
        return 0;
    }
}
