/*
 * Turns the finished phases into Markdown tables on standard output, followed by plain lines on
 * the server's memory, exceptions and warnings. Per-phase rows come straight from each
 * PhaseResult, while the summary pools phases by the group names AdversaryBenchMode assigns:
 * "quiet", "attacked" and "after". The rest is read live from the server's log and process, so
 * Print has to run after the last phase and before the server is disposed. Goals are printed
 * beside the figures and no verdict is returned.
 */
using System.Globalization;
using Skirmish.Bench.Net;
using static Skirmish.Bench.Adversary.AdversaryBenchMode;

namespace Skirmish.Bench.Adversary;

/// <summary>The adversary run's tables: per phase, the three spans against the goals, the server's exceptions and warnings.</summary>
internal static class AdversaryReport
{
    /// <summary>
    /// Expects phases in run order with at least one in the "quiet" group; First throws if there is
    /// none.
    /// </summary>
    public static void Print(List<PhaseResult> phases, ServerUnderTest server, long launchRssKiB, int players, (long AnonKiB, long FileKiB, long ShmemKiB) startResident)
    {
        Console.WriteLine();
        Console.WriteLine("| phase | s | witness p50 | witness p99 | delivery | witness in room | newcomers welcomed | server RSS end (peak) | warnings | exceptions | attack sent | accepted | refused | dropped | what the attack met |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var p in phases)
        {
            // A quiet phase starts no children, so its attack table is empty and its attack
            // columns show dashes.
            var a = p.Attack;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {p.Name}{(p.ServerAlive ? "" : " (server gone)")} | {p.Seconds:N0} | {Ms(p.Latency.Percentile(0.5))} | {Ms(p.Latency.Percentile(0.99))} | {Pct(p.Delivery)} | ") +
                string.Create(CultureInfo.InvariantCulture,
                $"{p.WitnessInRoom} | {p.Newcomer.GetValueOrDefault("welcomed")}/{p.Newcomer.GetValueOrDefault("tries")}{Refusals(p.Newcomer)} | {Mib(p.RssEndKiB)} ({Mib(p.RssPeakKiB)}) | {p.Warnings:N0} | {p.Exceptions:N0} | ") +
                string.Create(CultureInfo.InvariantCulture,
                $"{N(a, "sent")} | {N(a, "accepted")} | {N(a, "refused")} | {N(a, "dropped")} | {Notes(a)} |"));
        }

        Console.WriteLine();
        // Pooling by group makes the "attacked" column cover every single attack and the mixed
        // phase together.
        var quiet = Merge(phases, "quiet", players);
        var attacked = Merge(phases, "attacked", players);
        var after = Merge(phases, "after", players);
        // The start is the end of the quiet span rather than the launch, so memory taken by the
        // witness joining does not count as growth.
        var start = phases.First(p => p.Group == "quiet").RssEndKiB;
        // Taken over all phases, so the highest point may also fall in the quiet or settling span.
        var peak = phases.Max(p => p.RssPeakKiB);
        var end = phases[^1].RssEndKiB;
        // Whole-run totals, including lines logged before the first phase, so they can exceed the
        // sum of the per-phase warnings.
        var log = server.Log.Totals();
        var survived = !server.HasExited;
        Console.WriteLine("| measure | quiet | attacked | after | goal |");
        Console.WriteLine("|---|---|---|---|---|");
        Console.WriteLine($"| witness relay p50 | {Ms(quiet.L.Percentile(0.5))} | {Ms(attacked.L.Percentile(0.5))} | {Ms(after.L.Percentile(0.5))} | — |");
        // The ratio is attacked over quiet: 1.8 ms against 1.5 ms prints 1.20×, just on the goal.
        Console.WriteLine($"| witness relay p99 | {Ms(quiet.L.Percentile(0.99))} | {Ms(attacked.L.Percentile(0.99))} | {Ms(after.L.Percentile(0.99))} | attacked ≤ 1.2 × quiet: {Ratio(attacked.L.Percentile(0.99), quiet.L.Percentile(0.99))} |");
        Console.WriteLine($"| witness delivery | {Pct(quiet.D)} | {Pct(attacked.D)} | {Pct(after.D)} | 100% |");
        Console.WriteLine($"| server RSS | start {Mib(start)} | peak {Mib(peak)} | end {Mib(end)} | end ≤ 1.1 × start: {Ratio(end, start)} |");
        // Each phase already holds only its own increase, so plain sums do not count an exception
        // twice.
        Console.WriteLine($"| server exceptions | {phases.Where(p => p.Group == "quiet").Sum(p => p.Exceptions)} | {phases.Where(p => p.Group == "attacked").Sum(p => p.Exceptions)} | {phases.Where(p => p.Group == "after").Sum(p => p.Exceptions)} | none |");
        Console.WriteLine($"| server warning lines | {phases.Where(p => p.Group == "quiet").Sum(p => p.Warnings):N0} | {phases.Where(p => p.Group == "attacked").Sum(p => p.Warnings):N0} | {phases.Where(p => p.Group == "after").Sum(p => p.Warnings):N0} | aggregated |");
        // The exit code is read only when the process has ended.
        Console.WriteLine($"| server process | {(survived ? "survived" : $"EXITED with code {server.ExitCode}")} | | | survives |");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"server: pid {server.Pid}, RSS {Mib(launchRssKiB)} at launch; {log.Lines:N0} log lines ({log.Warnings:N0} warnings, {log.Errors:N0} errors)"));

        // Read here, after the settling span, to pair with the sample taken at the end of the
        // quiet one.
        var endResident = server.Composition;
        Console.WriteLine($"server resident, start → end: anonymous {Mib(startResident.AnonKiB)} → {Mib(endResident.AnonKiB)}, mapped files {Mib(startResident.FileKiB)} → {Mib(endResident.FileKiB)}, shared (JIT-compiled code) {Mib(startResident.ShmemKiB)} → {Mib(endResident.ShmemKiB)}");
        var trims = server.Trims();
        Console.WriteLine(trims.Count == 0 ? "server memory trims: none" : $"server memory trims: {trims.Count}");
        foreach (var t in trims) Console.WriteLine("  " + t);

        // Covers the server's whole log, so an exception from before the first phase appears here
        // though no row counts it.
        var exceptions = server.Log.Exceptions();
        Console.WriteLine();
        Console.WriteLine(exceptions.Count == 0 ? "server exceptions: none" : "server exceptions (count, first lines of the first):");
        foreach (var (type, count, lines) in exceptions)
        {
            Console.WriteLine($"  {count} × {type}");
            foreach (var l in lines) Console.WriteLine("      " + l);
        }
        Console.WriteLine();
        Console.WriteLine("server warnings by reason (numbers blanked):");
        foreach (var (reason, count) in server.Log.TopReasons(15)) Console.WriteLine($"  {count,9:N0}  {reason}");
        Console.WriteLine();
        Console.WriteLine("witness: one-way relay latency, sender's send call to receiver's handler (10 µs buckets, ≥200 ms = off the scale); delivery = messages received / (sent × (players − 1)).");
        Console.WriteLine("server RSS: VmRSS of the server process; start = end of the quiet span, end = end of the settle span after the attacks.");
        Console.WriteLine("newcomers: an honest client from 127.0.0.60 connecting once a second; refused/no answer means it was locked out.");
        Console.WriteLine("attack columns: messages or datagrams sent; connections the server accepted, refused (cause) or dropped after accepting (cause).");
    }

    /// <summary>
    /// Merges histograms and raw counts instead of averaging per-phase results, so busy phases
    /// weigh more and p99 is a true percentile of the group.
    /// </summary>
    private static (LatencyHistogram L, double D) Merge(List<PhaseResult> phases, string group, int players)
    {
        var h = new LatencyHistogram();
        long sent = 0, received = 0;
        foreach (var p in phases.Where(p => p.Group == group))
        {
            h.Add(p.Latency);
            sent += p.Sent;
            received += p.Received;
        }
        // Each message should reach everyone but its sender. With 10 players, 1,000 sent and 8,910
        // received give 8,910 / 9,000 = 99%. Nothing sent gives NaN, shown as a dash. The option
        // parser keeps players at 2 or more, so the divisor is not zero.
        return (h, sent == 0 ? double.NaN : (double)received / (sent * (players - 1)));
    }

    /// <summary>
    /// A missing side or a zero base gives a dash instead of NaN or infinity in the table.
    /// </summary>
    private static string Ratio(double a, double b) =>
        double.IsNaN(a) || double.IsNaN(b) || b == 0 ? "—" : (a / b).ToString("N2", CultureInfo.InvariantCulture) + "×";

    /// <summary>
    /// Separates "not counted" from zero: an absent key prints a dash, a stored 0 prints 0.
    /// </summary>
    private static string N(Dictionary<string, long> d, string key) =>
        d.TryGetValue(key, out var v) ? v.ToString("N0", CultureInfo.InvariantCulture) : "—";

    /// <summary>
    /// Adds the reasons behind a shortfall to the welcomed/tries cell, such as "20/24 (no_answer
    /// 4)"; empty when there were none.
    /// </summary>
    private static string Refusals(Dictionary<string, long> d)
    {
        var parts = d.Where(p => p.Value > 0 && (p.Key.StartsWith("refused:", StringComparison.Ordinal) || p.Key.StartsWith("failed:", StringComparison.Ordinal) || p.Key == "no_answer"))
            .Select(p => $"{p.Key} {p.Value}").ToList();
        return parts.Count == 0 ? "" : " (" + string.Join(", ", parts) + ")";
    }

    /// <summary>Causes of refusals and drops, join failures and the probes, largest first.</summary>
    private static string Notes(Dictionary<string, long> d)
    {
        // A colon marks a key with a cause or probe name, so plain totals that have their own
        // columns, such as "sent", stay out. True sorts above false in descending order, which
        // puts probes first; within each half the largest value leads.
        var parts = d.Where(p => p.Value > 0 && (p.Key.Contains(':') || p.Key is "halfopen" or "join_leave_cycles" or "objects_spawned" or "attacker_errors"))
            .OrderByDescending(p => p.Key.StartsWith("probe:", StringComparison.Ordinal)).ThenByDescending(p => p.Value)
            .Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.Key} {p.Value:N0}"));
        return string.Join("; ", parts);
    }
}
