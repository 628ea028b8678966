namespace Skirmish.Net.Discovery;

/// <summary>Where the room browser asks for games on the local network.</summary>
public sealed record LanDiscoverySettings
{
    /// <summary>Default UDP port servers answer discovery requests on.</summary>
    public const int DefaultPort = 27016;

    /// <summary>The port requests go to.</summary>
    public int Port { get; init; } = DefaultPort;

    /// <summary>
    /// Addresses asked: the local network's broadcast address by default; loopback or single hosts
    /// work too. Anything beyond the machine is asked only while <see cref="LanDiscoveryPolicy.BroadcastAllowed"/>.
    /// </summary>
    public IReadOnlyList<string> Addresses { get; init; } = ["255.255.255.255"];

    /// <summary>Seconds between two rounds of requests while the browser is open.</summary>
    public double ProbeIntervalSeconds { get; init; } = 2;
}
