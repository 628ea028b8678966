/*
 * Measures relay latency in spans of about one second and sorts the spans by whether the server
 * reported a memory trim in them. Run starts the server, fills it with players, then samples until
 * enough has been seen after a trim or the time is up. The trims are recognised from the server's
 * log lines through ServerUnderTest.Trims, so latency and trims are matched only to the nearest
 * span.
 */
using System.Diagnostics;
using Skirmish.Bench.Net;

namespace Skirmish.Bench.Adversary;

/// <summary>
/// What the memory trim costs a full server: the dedicated server with many players (the net
/// benchmark's workload, all from 127.0.0.1) plays on until it gives memory back on its own, and
/// the players' relay latency is compared across the spans with and without the trim.
/// </summary>
internal static class TrimPauseProbe
{
    public static int Run(int rooms, int players, int seconds)
    {
        var total = rooms * players;
        // One address holds all the players, so the per-address limits must admit the whole load
        // just as the total limits do; the 100 is headroom.
        var limit = (total + 100).ToString(System.Globalization.CultureInfo.InvariantCulture);
        using var server = ServerUnderTest.Start(2000, 4000, null,
            "--max-connections", limit, "--max-per-address", limit, "--max-pending", limit, "--max-pending-per-address", limit,
            "--max-rooms-per-address", limit, "--max-rooms", limit);
        using var load = new BenchLoad("room", server.Port, 0, rooms, players, 4, spin: false);
        var ready = load.WaitReady(TimeSpan.FromSeconds(120));
        Console.WriteLine($"trim pause: {ready}/{total} players ready in {rooms} rooms; playing up to {seconds} s until the server trims");
        load.StartLoad();
        load.Record(true);
        // The result is thrown away, so the first span does not include latencies from before the
        // clock starts.
        load.TakeLatencies();
        var sw = Stopwatch.StartNew();
        var spans = new List<(double At, LatencyHistogram L, int Trims)>();
        var trims = 0;
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            Thread.Sleep(1000);
            var now = server.Trims().Count;
            // Trims returns all lines so far, so the difference from the previous count gives
            // those that fell in this span.
            spans.Add((sw.Elapsed.TotalSeconds, load.TakeLatencies(), now - trims));
            trims = now;
            // Stops once five trim-free spans have followed the first span with a trim, which
            // gives quiet seconds on both sides to compare. First always finds a span here,
            // because a count above zero means some span recorded the increase.
            if (now > 0 && spans.Count(s => s.Trims == 0 && s.At > spans.First(t => t.Trims > 0).At) >= 5) break;
        }
        Console.WriteLine($"server RSS {AdversaryBenchMode.Mib(server.RssKiB)}");
        foreach (var line in server.Trims()) Console.WriteLine("  server: " + line);
        // Merges the quiet spans into one histogram, so the percentiles are taken over all their
        // samples and are not averages of per-second percentiles.
        var quiet = new LatencyHistogram();
        foreach (var s in spans.Where(s => s.Trims == 0)) quiet.Add(s.L);
        Console.WriteLine($"relay latency, seconds without a trim: p50 {AdversaryBenchMode.Ms(quiet.Percentile(0.5))}, p99 {AdversaryBenchMode.Ms(quiet.Percentile(0.99))}, max {AdversaryBenchMode.Ms(quiet.MaxMs)}");
        foreach (var s in spans.Where(s => s.Trims > 0))
            Console.WriteLine($"relay latency, the second with the trim (ending at {s.At:N0} s): p50 {AdversaryBenchMode.Ms(s.L.Percentile(0.5))}, p99 {AdversaryBenchMode.Ms(s.L.Percentile(0.99))}, max {AdversaryBenchMode.Ms(s.L.MaxMs)}");
        return 0;
    }
}
