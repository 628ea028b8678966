using System.Diagnostics;

namespace Skirmish.Bench.Adversary;

/// <summary>Where an attack aims and what it may assume about the server's limits.</summary>
internal sealed class AttackContext(int port, int seed, int rate, int burst)
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();

    public const string Target = "127.0.0.1";
    public int Port { get; } = port;
    public int Rate { get; } = rate;
    public int Burst { get; } = burst;
    public Random Random { get; } = new(seed);
    public AttackCounters Counters { get; } = new();

    /// <summary>Seconds since the attack started.</summary>
    public double Now => _clock.Elapsed.TotalSeconds;

    /// <summary>
    /// A loopback source address of its own for each attack (127.0.0.x), so a server that limits
    /// per source address sees one hostile machine, not the witness's 127.0.0.1.
    /// </summary>
    public static string Source(int host) => $"127.0.0.{host}";
}
