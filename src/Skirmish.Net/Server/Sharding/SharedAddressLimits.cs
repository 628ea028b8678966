using Skirmish.Net.Protocol;

namespace Skirmish.Net.Server.Sharding;

/// <summary>
/// The limits that hold for the whole process when several shards share it: connections and
/// handshakes in all and per source address, and open rooms per creating address. Each shard
/// keeps its own books and reports its changes here; an address spread over the shards gets one
/// share, not one per shard. Thread-safe; touched only when connections or rooms come and go.
/// </summary>
public sealed class SharedAddressLimits
{
    private sealed class Held
    {
        public int Connections, Pending, Rooms;
        public bool IsEmpty => Connections == 0 && Pending == 0 && Rooms == 0;
    }

    private readonly object gate = new();
    private readonly Dictionary<string, Held> byAddress = new(StringComparer.Ordinal);
    private int connections, pending, rooms;
    // Connections without a room seat on every shard, and evictions a full shard asked the others for.
    private int roomless, evictionsWanted;
    // A few at most, and only while the newcomers who asked may still be retrying (the game tries
    // for 5 s): one newcomer's retries must not empty other shards.
    private const int MaxEvictionsWanted = 4;
    private const long EvictionRequestMs = 5000;
    private long evictionsWantedUntil;

    /// <summary>Connections that hold no room seat, on every shard together.</summary>
    public int Roomless => Volatile.Read(ref roomless);

    /// <summary>Evictions asked for by a full shard that had nobody of its own to close; read on every loop step.</summary>
    public int EvictionsWanted => Volatile.Read(ref evictionsWanted);

    /// <summary>A shard's change in how many of its connections hold no room seat.</summary>
    public void AdjustRoomless(int change) => Interlocked.Add(ref roomless, change);

    /// <summary>Asks the other shards to close one roomless connection that has been silent long enough.</summary>
    public void RequestEviction()
    {
        lock (gate)
        {
            if (evictionsWanted < MaxEvictionsWanted) evictionsWanted++;
            evictionsWantedUntil = Environment.TickCount64 + EvictionRequestMs;
        }
    }

    /// <summary>Takes one eviction request to serve; false when none is open.</summary>
    public bool TryTakeEviction()
    {
        lock (gate)
        {
            if (evictionsWanted == 0) return false;
            if (Environment.TickCount64 > evictionsWantedUntil)
            {
                evictionsWanted = 0;
                return false;
            }
            evictionsWanted--;
            return true;
        }
    }

    /// <summary>Connections (accepts in flight included) held by every shard together.</summary>
    public int Connections { get { lock (gate) return connections; } }

    /// <summary>Rooms held by every shard together.</summary>
    public int Rooms { get { lock (gate) return rooms; } }

    /// <summary>Open rooms created from <paramref name="address"/> on every shard.</summary>
    public int RoomsOf(string address)
    {
        lock (gate) return byAddress.TryGetValue(address, out var h) ? h.Rooms : 0;
    }

    /// <summary>Connections from <paramref name="address"/> on every shard.</summary>
    public int ConnectionsOf(string address)
    {
        lock (gate) return byAddress.TryGetValue(address, out var h) ? h.Connections : 0;
    }

    /// <summary>
    /// Takes one connection and one handshake for <paramref name="address"/> when the process-wide
    /// limits allow it; otherwise takes nothing and says which limit stood in the way.
    /// </summary>
    /// <returns><see cref="DisconnectCause.None"/> when taken.</returns>
    public DisconnectCause TryAccept(string address, ServerSettings limits, out string reason)
    {
        lock (gate)
        {
            byAddress.TryGetValue(address, out var h);
            if (connections >= limits.MaxConnections)
            {
                reason = "connections refused: server full";
                return DisconnectCause.ServerFull;
            }
            if (h is not null && h.Connections >= limits.MaxConnectionsPerAddress)
            {
                reason = "connections refused: too many from one address";
                return DisconnectCause.TooManyConnectionsFromAddress;
            }
            if (h is not null && h.Pending >= limits.MaxPendingConnectionsPerAddress)
            {
                reason = "connection requests left unanswered: too many handshakes pending from one address";
                return DisconnectCause.ServerBusy;
            }
            if (pending >= limits.MaxPendingConnections)
            {
                reason = "connection requests left unanswered: too many handshakes pending";
                return DisconnectCause.ServerBusy;
            }
            if (h is null) byAddress[address] = h = new Held();
            h.Connections++;
            h.Pending++;
            connections++;
            pending++;
            reason = "";
            return DisconnectCause.None;
        }
    }

    /// <summary>Applies a shard's change in what <paramref name="address"/> holds there.</summary>
    public void Adjust(string address, int connections, int pending, int rooms = 0)
    {
        if (connections == 0 && pending == 0 && rooms == 0) return;
        lock (gate)
        {
            if (!byAddress.TryGetValue(address, out var h)) byAddress[address] = h = new Held();
            h.Connections += connections;
            h.Pending += pending;
            h.Rooms += rooms;
            this.connections += connections;
            this.pending += pending;
            this.rooms += rooms;
            if (h.IsEmpty) byAddress.Remove(address);
        }
    }
}
