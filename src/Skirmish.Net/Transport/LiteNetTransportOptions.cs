using System.Net;

namespace Skirmish.Net.Transport;

/// <summary>Tuning of a <see cref="LiteNetTransport"/>.</summary>
public sealed class LiteNetTransportOptions
{
    /// <summary>
    /// Run without LiteNetLib's background threads: <see cref="INetTransport.Poll"/> then also
    /// receives, and <see cref="INetTransport.Flush"/> sends. The servers' relay loop, and load
    /// generators that run hundreds of clients on a few threads.
    /// </summary>
    public bool ManualMode { get; init; }

    /// <summary>
    /// In manual mode, the interval of the update that walks every peer (pings, timeouts, resends),
    /// in milliseconds. Between those, <see cref="INetTransport.Flush"/> sends only for the peers
    /// that were sent to or received from, so a relayed message leaves without waiting for it.
    /// </summary>
    public int FullUpdateIntervalMs { get; init; } = 10;

    /// <summary>
    /// In manual mode, peers updated in one slice of the all-peer update (at most 10 slices an
    /// interval); fewer peers than this are updated in one go.
    /// </summary>
    internal int PeersPerUpdateSlice { get; init; } = 100;

    /// <summary>
    /// Packets LiteNetLib keeps for reuse (its default is 1,000). Past that every packet is a new
    /// allocation: a server relaying for 2,000 players allocated 2.6 MB/s with 1,000 and 135 KB/s
    /// with 8,192. The pool holds only what traffic needed, at most about 12 MB.
    /// </summary>
    public int PacketPoolSize { get; init; } = 8192;

    /// <summary>Interval of LiteNetLib's logic thread (resends, pings) in milliseconds.</summary>
    public int UpdateTimeMs { get; init; } = 10;

    /// <summary>Silence after which a connection is dropped, in milliseconds.</summary>
    public int DisconnectTimeoutMs { get; init; } = 5000;

    /// <summary>Delay between connection attempts, in milliseconds.</summary>
    public int ReconnectDelayMs { get; init; } = 500;

    /// <summary>Connection attempts before giving up (attempts × delay ≈ how long "no server" takes to show).</summary>
    public int MaxConnectAttempts { get; init; } = 10;

    /// <summary>
    /// Largest reliable message accepted from a connection when listening, in bytes (0 = the
    /// protocol's client message limit). A connection that begins a larger one is disconnected
    /// before its fragments are buffered. Connecting transports accept any size.
    /// </summary>
    public int MaxIncomingMessageBytes { get; init; }

    /// <summary>
    /// After refusing a connection because its address holds its share already, how long further
    /// requests from that address are dropped unanswered (0 = answer every one). Ends early when a
    /// connection from that address closes.
    /// </summary>
    public int RefusedAddressHoldMs { get; init; } = 1000;

    /// <summary>
    /// Count datagrams and LiteNetLib's packet-loss figure (<see cref="LiteNetTransport.DatagramsSent"/> …);
    /// off by default, as every packet then pays two interlocked increments.
    /// </summary>
    public bool EnableStatistics { get; init; }

    /// <summary>
    /// In manual mode, how long a closed connection that has not acknowledged its disconnect keeps
    /// being told (LiteNetLib repeats it every 300 ms), in milliseconds. Then it is forgotten, as is
    /// one that acknowledged at once; LiteNetLib alone would keep each for the whole disconnect
    /// timeout, so a stream of bad connections would pile up thousands of dead peers that every
    /// update walks and every collection has to trace.
    /// </summary>
    public int ClosedPeerLingerMs { get; init; } = 1000;

    /// <summary>Address to bind when listening (null = all IPv4 interfaces).</summary>
    public string? BindAddress { get; init; }

    /// <summary>Seconds on the clock that times the aggregation of LiteNetLib's log lines (null: a stopwatch); a test steps it.</summary>
    internal Func<double>? LogClock { get; init; }

    /// <summary>
    /// Picks where each outgoing datagram goes, given its destination (null: there). A test sends some
    /// to an address the system refuses, to see a refused send handled as in a real network.
    /// </summary>
    internal Func<IPEndPoint, IPEndPoint>? RouteDatagram { get; init; }
}
