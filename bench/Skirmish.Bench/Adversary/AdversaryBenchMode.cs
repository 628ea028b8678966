/*
 * Runs one benchmark from option parsing to the printed tables, and doubles as the entry point of
 * the attacker children it starts. Run picks the path: child, trim probe, or Execute. Execute
 * starts the server, seats the witness and the newcomer probe, then calls Measure once per phase,
 * strictly one after another, because each call moves the log and newcomer baselines the next one
 * subtracts. The collected results go to AdversaryReport while the server object still exists.
 */
using System.Diagnostics;
using System.Globalization;
using Skirmish.Bench.Net;

namespace Skirmish.Bench.Adversary;

/// <summary>
/// A live dedicated server under attack while an honest witness room plays: quiet first (20% of the
/// time), then each attack alone and all of them at once (60%), then quiet again while it settles
/// (20%). Attackers run in child processes from their own loopback addresses; all traffic goes to
/// 127.0.0.1. It reports the witness's relay latency and delivery, the server's memory, log and
/// exceptions, and what each attack sent and met. It reports; it never asserts.
/// </summary>
public sealed class AdversaryBenchMode : IBenchMode
{
    /// <summary>
    /// One pair feeds both the server's limiter and every AttackChild, so an attack that paces
    /// itself by the limit stays in step with it: FloodAttack sends 95% of 400, that is 380
    /// messages a second per connection.
    /// </summary>
    private const int Rate = 400, Burst = 800;

    public string Name => "adversary";

    public string Description => "a live server under fuzz, floods, storms and limit abuse while a witness room plays: --seconds N [--server-gc on|off] [--attacks a,b] [--players N] [--shards N, passed to the server]; --trim-pause ROOMS [--players N] [--seconds N]: what the server's memory trim costs that many rooms of N";

    /// <summary>
    /// Exit code 2 means a bad option. A finished attack run returns 0 whatever it measured, even
    /// if the server died.
    /// </summary>
    public int Run(string[] args)
    {
        // AttackChild relaunches this mode with the flag first. The flag is stripped here, so
        // AttackProcess.Run finds the attack name at index 0 and the port at 1.
        if (args.Length >= 5 && args[0] == AttackProcess.Flag) return AttackProcess.Run(args[1..]);
        int seconds = 120, players = 10, trimRooms = 0, shards = 0;
        bool? serverGc = null;
        var attacks = AttackProcess.Names.ToList();
        for (var i = 0; i < args.Length; i++)
        {
            // Moves the loop's own index, so a value is not read again as an option. When the
            // value is missing the index stays put and the message names the option.
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            try
            {
                switch (args[i])
                {
                    case "--seconds": seconds = Positive(Value(), 10, 3600); break;
                    case "--players": players = Positive(Value(), 2, 64); break;
                    case "--trim-pause": trimRooms = Positive(Value(), 1, 500); break;
                    case "--shards": shards = Positive(Value(), 1, 64); break;
                    case "--server-gc":
                        serverGc = Value() switch { "on" => true, "off" => false, var v => throw new ArgumentException($"--server-gc is on or off, not '{v}'") };
                        break;
                    case "--attacks":
                        // Matching is case-sensitive, and a name given twice gets two phases.
                        attacks = Value().Split(',', StringSplitOptions.RemoveEmptyEntries).ToList();
                        foreach (var a in attacks)
                            if (!AttackProcess.Names.Contains(a)) throw new ArgumentException($"unknown attack '{a}' (known: {string.Join(", ", AttackProcess.Names)})");
                        break;
                    default: throw new ArgumentException($"unknown option '{args[i]}'");
                }
            }
            catch (ArgumentException e)
            {
                Console.Error.WriteLine($"adversary: {e.Message}");
                return 2;
            }
        }
        if (trimRooms > 0) return TrimPauseProbe.Run(trimRooms, players, seconds);
        // The 44-byte datagram ends the run for a server that cannot take it, so the raw attack goes last.
        attacks = attacks.OrderBy(a => a == "raw" ? 1 : 0).ToList();
        return Execute(seconds, players, serverGc, attacks, shards);
    }

    /// <summary>
    /// Both bounds are inclusive. The ArgumentException is caught in Run, which prints it and
    /// returns 2.
    /// </summary>
    private static int Positive(string v, int min, int max) =>
        int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max
            ? n : throw new ArgumentException($"expected a whole number from {min} to {max}, not '{v}'");

    private static int Execute(int seconds, int players, bool? serverGc, List<string> attacks, int shards)
    {
        // Two or more attacks get one more slot, for the mixed phase. With the defaults, seven
        // attacks make 8 slots: 120 s gives 24 s quiet, 72 / 8 = 9 s per attack phase, and 24 s
        // after.
        var slots = attacks.Count + (attacks.Count > 1 ? 1 : 0);
        var quiet = seconds * 0.2;
        var slot = seconds * 0.6 / slots;
        Console.WriteLine($"adversary: {seconds} s on 127.0.0.1 — quiet {quiet:N0} s, {slots} attack phases of {slot:N1} s ({string.Join(", ", attacks)}{(slots > attacks.Count ? ", then all at once" : "")}), after {quiet:N0} s");
        Console.WriteLine($"server: Skirmish.Server child, rate limit {Rate}/s burst {Burst}, GC {(serverGc is null ? "runtime default" : serverGc.Value ? "server (DOTNET_gcServer=1)" : "workstation (DOTNET_gcServer=0)")}, {(shards > 0 ? $"{shards} shard(s)" : "the server's default shards")}");
        // Attackers do not follow a hand-over to another shard, so on several shards part of an attack misses;
        // --shards 1 puts every attack on the witness's own loop.
        using var server = shards > 0
            ? ServerUnderTest.Start(Rate, Burst, serverGc, "--shards", shards.ToString(CultureInfo.InvariantCulture))
            : ServerUnderTest.Start(Rate, Burst, serverGc);
        // Read before the witness connects, so it shows the server without any players.
        var launchRss = server.RssKiB;
        var results = new List<PhaseResult>();
        var startComposition = (AnonKiB: 0L, FileKiB: 0L, ShmemKiB: 0L);
        using (var witness = new WitnessRoom(server.Port, players))
        using (var newcomer = new NewcomerProbe(server.Port))
        {
            // The count is only printed; the run goes on even if fewer players than asked are
            // ready.
            var ready = witness.WaitReady(TimeSpan.FromSeconds(60));
            Console.WriteLine($"witness: {ready}/{players} players ready in 'room 0' (3 streams at 10/s and 2 calls/s each)");
            witness.Start();
            server.TakePeakKiB();
            // Baselines are taken once the witness has started, so warnings and connection tries
            // from the joining stage are not charged to the quiet phase.
            var log0 = server.Log.Totals();
            var newcomer0 = newcomer.Totals();
            // Grows with each child started, so no two children of a run share a seed: by default
            // the single attacks get 1 to 7 and the mixed phase 8 to 14.
            var seed = 1;

            PhaseResult Measure(string name, string group, double span, IReadOnlyList<string> running)
            {
                // Once the server is gone no children start, yet the phase still runs and yields a
                // row.
                var children = server.HasExited ? [] : running.Select(a => new AttackChild(a, server.Port, seed++, Rate, Burst)).ToList();
                var sw = Stopwatch.StartNew();
                // Checked every 200 ms, so a span can overrun slightly; the result carries the
                // measured time, not the planned one.
                while (sw.Elapsed.TotalSeconds < span)
                {
                    Thread.Sleep(200);
                    if (server.HasExited && children.Count > 0) break; // nothing left to attack
                }
                // Totals are summed by key across children, so "sent" in the mixed phase covers
                // all attacks. Stop waits for each child in turn, and those still waiting their
                // turn keep attacking; that time counts in the phase's seconds.
                var attack = new Dictionary<string, long>(StringComparer.Ordinal);
                foreach (var c in children)
                foreach (var (k, v) in c.Stop())
                    attack[k] = attack.GetValueOrDefault(k) + v;
                if (server.HasExited && children.Count == 0 && running.Count > 0) attack["skipped: server gone"] = 1;
                // Ended after the children have stopped, so the witness figures cover the attack's
                // tail as well.
                var (latency, sent, received) = witness.EndSpan();
                var log = server.Log.Totals();
                var nc = newcomer.Totals();
                var r = new PhaseResult(name, group, sw.Elapsed.TotalSeconds, latency, sent, received, witness.Delivery(sent, received), witness.InRoom,
                    server.RssKiB, server.TakePeakKiB(), log.Warnings - log0.Warnings, log.Exceptions - log0.Exceptions, !server.HasExited,
                    attack, Diff(nc, newcomer0));
                // The counters run for the whole life of the server; without this step the next
                // phase would report this one's warnings and newcomers again.
                log0 = log;
                newcomer0 = nc;
                Console.WriteLine($"  {name,-8} done: witness p99 {Ms(latency.Percentile(0.99))}, delivery {Pct(r.Delivery)}, server RSS {Mib(r.RssEndKiB)} (peak {Mib(r.RssPeakKiB)}), " +
                                  $"{r.Warnings:N0} warnings, {r.Exceptions} exceptions{(r.ServerAlive ? "" : ", SERVER GONE")}");
                return r;
            }

            results.Add(Measure("quiet", "quiet", quiet, []));
            // Sampled at the end of the quiet span, the same moment the report uses as the RSS
            // start, so both compare a server already carrying the witness.
            startComposition = server.Composition;
            foreach (var a in attacks) results.Add(Measure(a, "attacked", slot, [a]));
            if (attacks.Count > 1) results.Add(Measure("mixed", "attacked", slot, attacks));
            results.Add(Measure("after", "after", quiet, []));
        }
        // The witness and newcomer are disposed by now, but the server is not: the report still
        // reads its log, memory and exit state.
        AdversaryReport.Print(results, server, launchRss, players, startComposition);
        return 0;
    }

    /// <summary>
    /// A key first seen in this phase counts from zero. For example, "welcomed" going from 24 to 33
    /// gives 9.
    /// </summary>
    private static Dictionary<string, long> Diff(Dictionary<string, long> now, Dictionary<string, long> before) =>
        now.ToDictionary(p => p.Key, p => p.Value - before.GetValueOrDefault(p.Key), StringComparer.Ordinal);

    /// <summary>
    /// These formatters are shared with AdversaryReport. NaN stands for no measurement and prints
    /// as a dash; 200 ms is the end of the histogram's scale, so larger values have no exact
    /// figure.
    /// </summary>
    internal static string Ms(double v) => double.IsNaN(v) ? "—" : v >= 200 ? "≥200 ms" : v.ToString("N2", CultureInfo.InvariantCulture) + " ms";
    internal static string Pct(double v) => double.IsNaN(v) ? "—" : (v * 100).ToString("N1", CultureInfo.InvariantCulture) + "%";
    internal static string Mib(long kib) => (kib / 1024.0).ToString("N0", CultureInfo.InvariantCulture) + " MiB";
}
