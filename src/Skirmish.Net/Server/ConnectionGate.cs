using Skirmish.Net.Logging;
using Skirmish.Net.Protocol;
using Skirmish.Net.Server.Sharding;

namespace Skirmish.Net.Server;

/// <summary>
/// Who gets in and what each source address holds: accepts in flight, half-open handshakes, open
/// connections (told to the limits shared with the other shards), the per-peer message budget, and
/// the queue of connections without a room seat that give way to a newcomer when the server is full.
/// </summary>
internal sealed class ConnectionGate
{
    private readonly ServerSettings settings;
    private readonly SharedAddressLimits? sharedLimits;
    private readonly ServerStatistics statistics;
    private readonly AggregatedLog peerLog;
    private readonly Func<double> clock;
    // Ends a connection the server chose to close: the gate decides who gives way, the server closes it.
    private readonly Action<ServerPeer, DisconnectCause, string> close;
    private readonly Dictionary<string, AddressSlots> addresses = new(StringComparer.Ordinal);
    // Connections without a room seat, silent longest first: who gives way to a newcomer when full.
    private readonly RoomlessQueue roomless = new();
    private int acceptsInFlight;
    private int halfOpen;

    public ConnectionGate(ServerSettings settings, SharedAddressLimits? limits, ServerStatistics statistics, AggregatedLog peerLog,
        Func<double> clock, Action<ServerPeer, DisconnectCause, string> close)
    {
        this.settings = settings;
        sharedLimits = limits;
        this.statistics = statistics;
        this.peerLog = peerLog;
        this.clock = clock;
        this.close = close;
    }

    /// <summary>Connections accepted that have not sent anything yet, plus accepts still in flight.</summary>
    public int Pending => halfOpen + acceptsInFlight;

    /// <summary>Connections without a room seat (the lobby's included).</summary>
    public int RoomlessCount => roomless.Count;

    /// <param name="connected">Connections open now, this process's referees not counted.</param>
    public DisconnectCause Approve(string key, string address, int connected)
    {
        if (!string.Equals(key, settings.ApplicationId, StringComparison.Ordinal))
            return Refuse(DisconnectCause.InvalidApplicationId, "connections refused: wrong application id", address, NetLogLevel.Info);
        addresses.TryGetValue(address, out var slots);
        if (slots is not null && slots.Connections + slots.InFlight >= settings.MaxConnectionsPerAddress)
            return Refuse(DisconnectCause.TooManyConnectionsFromAddress, "connections refused: too many from one address", address);
        if (slots is not null && slots.Pending >= settings.MaxPendingConnectionsPerAddress)
            return Refuse(DisconnectCause.ServerBusy, "connection requests left unanswered: too many handshakes pending from one address", address);
        if (halfOpen + acceptsInFlight >= settings.MaxPendingConnections)
            return Refuse(DisconnectCause.ServerBusy, "connection requests left unanswered: too many handshakes pending", address);
        // Accepts in flight count: LiteNetLib reports them connected only on a later poll.
        if (connected + acceptsInFlight >= settings.MaxConnections && GiveWay() is var local and not DisconnectCause.None)
            return RefuseFull(local, address);
        if (sharedLimits is not null)
        {
            var shared = sharedLimits.TryAccept(address, settings, out var reason);
            if (shared == DisconnectCause.ServerFull)
            {
                var made = GiveWay();
                if (made == DisconnectCause.None) shared = sharedLimits.TryAccept(address, settings, out reason);
                else if (sharedLimits.Roomless > roomless.Count)
                {
                    // Another shard holds the roomless connections: it closes one, and the newcomer's retry finds the slot.
                    sharedLimits.RequestEviction();
                    return RefuseFull(DisconnectCause.ServerBusy, address);
                }
                else return RefuseFull(made, address);
            }
            if (shared != DisconnectCause.None) return Refuse(shared, reason, address);
        }
        // The connection that gave way may have been this address's last, and its books gone with it.
        if (!addresses.TryGetValue(address, out slots)) addresses[address] = slots = new AddressSlots();
        slots.InFlight++;
        if (sharedLimits is not null)
        {
            slots.SharedConnections++;
            slots.SharedPending++;
        }
        slots.LastAccept = clock();
        acceptsInFlight++;
        return DisconnectCause.None;
    }

    private DisconnectCause RefuseFull(DisconnectCause cause, string address) => cause == DisconnectCause.ServerBusy
        ? Refuse(cause, "connection requests left unanswered: server full of connections too recent to give way", address, NetLogLevel.Info)
        : Refuse(DisconnectCause.ServerFull, "connections refused: server full", address);

    private DisconnectCause Refuse(DisconnectCause cause, string reason, string address, NetLogLevel level = NetLogLevel.Warning)
    {
        statistics.Refused++;
        peerLog.Write(reason, $"Refused a connection from {address}: {cause}", level);
        return cause;
    }

    /// <summary>An accepted connection is open: it moves from in flight to half open, and waits for its first message.</summary>
    public void Opened(ServerPeer peer, double now)
    {
        var address = peer.Address;
        if (!addresses.TryGetValue(address, out var slots)) addresses[address] = slots = new AddressSlots();
        if (slots.InFlight > 0)
        {
            slots.InFlight--;
            acceptsInFlight--;
        }
        slots.Connections++;
        slots.HalfOpen++;
        halfOpen++;
        Publish(address, slots);
        TouchRoomless(peer, now);
    }

    /// <summary>Gives back what a departing peer held of its address's and the handshake's allowance.</summary>
    public void Release(ServerPeer peer)
    {
        LeaveRoomless(peer);
        if (peer.IsRefereeLink) return;
        addresses.TryGetValue(peer.Address, out var slots);
        if (!peer.Proven) Prove(peer, slots);
        if (slots is not null)
        {
            slots.Connections--;
            Publish(peer.Address, slots);
            if (slots.IsEmpty) addresses.Remove(peer.Address);
        }
    }

    /// <summary>The peer sent something, so it receives at its address: its handshake allowance is given back.</summary>
    public void Prove(ServerPeer peer) => Prove(peer, addresses.GetValueOrDefault(peer.Address));

    private void Prove(ServerPeer peer, AddressSlots? slots)
    {
        peer.Proven = true;
        halfOpen--;
        if (slots is null) return;
        slots.HalfOpen--;
        Publish(peer.Address, slots);
    }

    /// <summary>Tells the limits shared with the other shards what changed in what this address holds here.</summary>
    private void Publish(string address, AddressSlots slots)
    {
        if (sharedLimits is null) return;
        var connections = slots.Connections + slots.InFlight;
        var pending = slots.Pending;
        sharedLimits.Adjust(address, connections - slots.SharedConnections, pending - slots.SharedPending);
        slots.SharedConnections = connections;
        slots.SharedPending = pending;
    }

    /// <summary>Takes one message from the peer's budget; false when it sends faster than allowed.</summary>
    public bool TakeToken(ServerPeer peer)
    {
        var now = clock();
        if (peer.Tokens < 0) peer.Tokens = settings.MessageBurst;
        peer.Tokens = Math.Min(settings.MessageBurst, peer.Tokens + (now - peer.LastRefill) * settings.MaxMessagesPerSecond);
        peer.LastRefill = now;
        if (peer.Tokens < 1) return false;
        peer.Tokens -= 1;
        return true;
    }

    /// <summary>An accept LiteNetLib never reported connected must not hold its slot for ever.</summary>
    public void ExpireStaleAccepts(double now)
    {
        List<string>? stale = null;
        foreach (var (address, slots) in addresses)
        {
            if (slots.InFlight == 0 || now - slots.LastAccept <= settings.HandshakeTimeoutSeconds * 2) continue;
            acceptsInFlight -= slots.InFlight;
            slots.InFlight = 0;
            Publish(address, slots);
            if (slots.IsEmpty) (stale ??= new()).Add(address);
        }
        if (stale is not null)
            foreach (var a in stale) addresses.Remove(a);
    }

    public void TouchRoomless(ServerPeer peer, double now)
    {
        if (peer.IsRefereeLink) return; // the server's own referees never give way
        if (!peer.InRoomlessQueue) sharedLimits?.AdjustRoomless(1);
        roomless.Touch(peer, now);
    }

    public void LeaveRoomless(ServerPeer peer)
    {
        if (!peer.InRoomlessQueue) return;
        roomless.Remove(peer);
        sharedLimits?.AdjustRoomless(-1);
    }

    /// <summary>
    /// The server is full: closes the connection without a room seat that has been silent longest,
    /// if it has been silent long enough. <see cref="DisconnectCause.None"/> when a slot was freed;
    /// <see cref="DisconnectCause.ServerBusy"/> when only younger ones hold no seat (the newcomer's
    /// retries get in once one is old enough); <see cref="DisconnectCause.ServerFull"/> when every
    /// connection holds a seat.
    /// </summary>
    private DisconnectCause GiveWay()
    {
        if (roomless.Oldest is not { } oldest) return DisconnectCause.ServerFull;
        if (clock() - oldest.LastHeard < settings.RoomlessGiveWaySeconds) return DisconnectCause.ServerBusy;
        GiveWay(oldest, "the server is full");
        return DisconnectCause.None;
    }

    private void GiveWay(ServerPeer peer, string why)
    {
        statistics.GaveWay++;
        var reason = $"{why}; silent for {clock() - peer.LastHeard:0.#} s without a room seat";
        peerLog.Write(RoomServer.DropReasons[(int)DisconnectCause.MadeRoomForNewcomer], $"Disconnecting {peer} to let a newcomer in: {reason}", NetLogLevel.Info);
        close(peer, DisconnectCause.MadeRoomForNewcomer, reason);
    }

    /// <summary>Serves another shard's request to free a slot, when this shard has a connection to give.</summary>
    public void ServeEvictions()
    {
        if (sharedLimits is not { EvictionsWanted: > 0 } limits || roomless.Oldest is not { } oldest) return;
        if (clock() - oldest.LastHeard < settings.RoomlessGiveWaySeconds || !limits.TryTakeEviction()) return;
        GiveWay(oldest, "another shard of this server is full");
    }

    /// <summary>The server stops: everything this shard told the shared limits is taken back.</summary>
    public void Clear()
    {
        if (sharedLimits is not null)
            foreach (var (address, slots) in addresses) sharedLimits.Adjust(address, -slots.SharedConnections, -slots.SharedPending);
        sharedLimits?.AdjustRoomless(-roomless.Count);
        roomless.Clear();
        addresses.Clear();
        acceptsInFlight = 0;
        halfOpen = 0;
    }
}
