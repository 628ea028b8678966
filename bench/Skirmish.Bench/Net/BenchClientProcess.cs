using System.Globalization;

namespace Skirmish.Bench.Net;

/// <summary>
/// A load-generator child: runs whole rooms of players so that no single process polls all the
/// clients. Prints "READY ready total", then obeys lines on its standard input: "LOAD" starts the
/// traffic, "REC" starts counting, "STOP" prints "RESULT sent received bytes seconds" and
/// "HIST histogram" for the counted span and exits. Closed input also ends it.
/// </summary>
internal static class BenchClientProcess
{
    public const string Flag = "--clients";

    public static IReadOnlyList<string> Arguments(string kind, int port, int firstRoom, int rooms, int players, int threads, int rpcRate) =>
        [Flag, kind, I(port), I(firstRoom), I(rooms), I(players), I(threads), I(rpcRate)];

    private static string I(int v) => v.ToString(CultureInfo.InvariantCulture);

    public static int Run(string[] args)
    {
        int N(int i) => int.Parse(args[i], CultureInfo.InvariantCulture);
        var kind = args[0];
        using var load = new BenchLoad(kind, N(1), N(2), N(3), N(4), N(5), spin: false, args.Length > 6 ? N(6) : BenchPlayer.DefaultRpcRate);
        Console.WriteLine($"READY {load.WaitReady(TimeSpan.FromSeconds(60))} {load.Count}");
        Console.Out.Flush();
        (long Sent, long Received, long Bytes) start = default;
        var startTime = 0L;
        while (Console.ReadLine() is { } cmd)
        {
            switch (cmd)
            {
                case "LOAD":
                    load.StartLoad();
                    break;
                case "REC":
                    load.Record(true);
                    start = load.Totals();
                    startTime = System.Diagnostics.Stopwatch.GetTimestamp();
                    break;
                case "STOP":
                    load.Record(false);
                    var end = load.Totals();
                    var seconds = System.Diagnostics.Stopwatch.GetElapsedTime(startTime).TotalSeconds;
                    var hist = load.Stop();
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"RESULT {end.Sent - start.Sent} {end.Received - start.Received} {end.Bytes - start.Bytes} {seconds:R}"));
                    Console.WriteLine($"HIST {hist.Serialize()}");
                    Console.Out.Flush();
                    return 0;
            }
        }
        return 0;
    }
}
