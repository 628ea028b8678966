using System.Diagnostics;
using System.Globalization;
using Skirmish.Bench.Adversary.Attacks;

namespace Skirmish.Bench.Adversary;

/// <summary>
/// The attacker child: runs one attack against the server until its standard input says "STOP" or
/// closes, printing "STAT key=value …" (running totals) every second and once more at the end.
/// </summary>
internal static class AttackProcess
{
    public const string Flag = "--attack";

    public static readonly string[] Names = ["fuzz", "raw", "storm", "flood", "lobby", "limits", "huge", "swarm", "versions", "bigcalls", "mutate"];

    /// <summary>
    /// The order is a contract with Run, which reads by position once the flag is removed: name,
    /// port, seed, rate, burst.
    /// </summary>
    public static IReadOnlyList<string> Arguments(string attack, int port, int seed, int rate, int burst) =>
        [Flag, attack, I(port), I(seed), I(rate), I(burst)];

    private static string I(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static IAttack Create(string name, AttackContext c) => name switch
    {
        "fuzz" => new FuzzAttack(c),
        "raw" => new RawUdpAttack(c),
        "storm" => new StormAttack(c),
        "flood" => new FloodAttack(c),
        "lobby" => new LobbyAttack(c),
        "limits" => new SharedLimitsAttack(c),
        "huge" => new HugeMessageAttack(c),
        "swarm" => new SwarmAttack(c),
        "versions" => new VersionsAttack(c),
        "bigcalls" => new BigCallsAttack(c),
        "mutate" => new MutateAttack(c),
        _ => throw new ArgumentException($"unknown attack '{name}'"),
    };

    public static int Run(string[] args)
    {
        int N(int i) => int.Parse(args[i], CultureInfo.InvariantCulture);
        var context = new AttackContext(N(1), N(2), N(3), N(4));
        var stop = false;
        // ReadLine blocks, so it gets its own thread. A closed pipe reads as null and stops the
        // attack too, and a background thread cannot keep the process alive.
        var input = new Thread(() =>
        {
            try
            {
                while (Console.ReadLine() is { } line && line != "STOP") { }
            }
            catch (IOException)
            {
            }
            Volatile.Write(ref stop, true);
        }) { IsBackground = true };
        input.Start();
        var attack = Create(args[0], context);
        var nextStat = Stopwatch.GetTimestamp();
        try
        {
            while (!Volatile.Read(ref stop))
            {
                try
                {
                    attack.Step();
                }
                catch (Exception e) when (e is System.Net.Sockets.SocketException or InvalidOperationException)
                {
                    // A refused socket operation (ports or buffers run out under a storm) is part of the weather here.
                    context.Counters.Add("attacker_errors");
                }
                if (Stopwatch.GetTimestamp() >= nextStat)
                {
                    // Advances from the planned time, not from now, so reports do not drift; after
                    // a Step of 3 s the missed ones follow on the next passes.
                    nextStat += Stopwatch.Frequency;
                    Report(context);
                }
                // Yields the processor between steps.
                Thread.Sleep(1);
            }
        }
        finally
        {
            // Runs even when Step throws something the filter does not take, in which case no
            // final report is printed.
            attack.Dispose();
        }
        Report(context);
        return 0;
    }

    /// <summary>
    /// Totals are cumulative, so the reader can replace the previous line instead of adding. The
    /// flush makes the line available to the parent at once.
    /// </summary>
    private static void Report(AttackContext context)
    {
        Console.WriteLine("STAT " + context.Counters.Format());
        Console.Out.Flush();
    }
}
