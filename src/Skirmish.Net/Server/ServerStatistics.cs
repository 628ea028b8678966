namespace Skirmish.Net.Server;

/// <summary>Counters of a <see cref="RoomServer"/> since it started (read on the polling thread).</summary>
public sealed class ServerStatistics
{
    /// <summary>Messages received.</summary>
    public long MessagesReceived { get; internal set; }
    /// <summary>Bytes received.</summary>
    public long BytesReceived { get; internal set; }
    /// <summary>Messages sent (each batch of streams counts once).</summary>
    public long MessagesSent { get; internal set; }
    /// <summary>Bytes sent.</summary>
    public long BytesSent { get; internal set; }
    /// <summary>State-stream entries relayed (one per recipient).</summary>
    public long StreamsRelayed { get; internal set; }
    /// <summary>Remote calls relayed (one per recipient).</summary>
    public long RpcsRelayed { get; internal set; }
    /// <summary>Peers disconnected for malformed or out-of-bounds messages or for their rate.</summary>
    public long Violations { get; internal set; }
    /// <summary>Connection requests refused (wrong application id, full, per-address limit, handshakes pending).</summary>
    public long Refused { get; internal set; }
    /// <summary>Messages dropped because the sender lacked authority (usually a harmless race).</summary>
    public long Unauthorized { get; internal set; }
    /// <summary>Requests refused with a notice to the sender (shared limits, rights), without a disconnect.</summary>
    public long Refusals { get; internal set; }
    /// <summary>State-stream entries dropped because their sender was over its relay budget.</summary>
    public long StreamsOverBudget { get; internal set; }
}
