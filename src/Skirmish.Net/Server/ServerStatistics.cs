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
    /// <summary>Remote calls dropped before relaying: their sender may not send them (a call only the master sends).</summary>
    public long RpcsDropped { get; internal set; }
    /// <summary>State-stream entries dropped because their sender was over its relay budget.</summary>
    public long StreamsOverBudget { get; internal set; }
    /// <summary>Connections without a room seat closed to let a newcomer into a full server.</summary>
    public long GaveWay { get; internal set; }

    /// <summary>The counters of several servers added up (the shards of one process).</summary>
    public static ServerStatistics Sum(IEnumerable<ServerStatistics?> all)
    {
        var sum = new ServerStatistics();
        foreach (var s in all)
        {
            if (s is null) continue;
            sum.MessagesReceived += s.MessagesReceived;
            sum.BytesReceived += s.BytesReceived;
            sum.MessagesSent += s.MessagesSent;
            sum.BytesSent += s.BytesSent;
            sum.StreamsRelayed += s.StreamsRelayed;
            sum.RpcsRelayed += s.RpcsRelayed;
            sum.Violations += s.Violations;
            sum.Refused += s.Refused;
            sum.Unauthorized += s.Unauthorized;
            sum.Refusals += s.Refusals;
            sum.StreamsOverBudget += s.StreamsOverBudget;
            sum.GaveWay += s.GaveWay;
            sum.RpcsDropped += s.RpcsDropped;
        }
        return sum;
    }
}
