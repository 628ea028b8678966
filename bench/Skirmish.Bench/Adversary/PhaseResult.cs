using Skirmish.Bench.Net;

namespace Skirmish.Bench.Adversary;

/// <summary>What one span of the adversary run measured.</summary>
internal sealed record PhaseResult(string Name, string Group, double Seconds, LatencyHistogram Latency, long Sent, long Received,
    double Delivery, int WitnessInRoom, long RssEndKiB, long RssPeakKiB, long Warnings, long Exceptions, bool ServerAlive,
    Dictionary<string, long> Attack, Dictionary<string, long> Newcomer);
