namespace Skirmish.TestKit;

/// <summary>Which transport a <see cref="TestCluster"/> runs on.</summary>
public enum ClusterTransport
{
    /// <summary>Deterministic in-process queues with a stepped clock.</summary>
    InProcess,
    /// <summary>Real LiteNetLib UDP on 127.0.0.1 with an ephemeral port.</summary>
    Udp,
}
