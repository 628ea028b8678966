using Skirmish.Net.Logging;
using Skirmish.Net.Protocol;
using Skirmish.Net.Protocol.Messages;

namespace Skirmish.Net.Server;

/// <summary>
/// Hands players between the processes of a cluster: sends a joiner or creator to the process that
/// holds or should hold its room, and lets in a player that comes with a ticket from another one.
/// Idle when the room directory is not a cluster.
/// </summary>
internal sealed class TicketDesk
{
    private sealed class PendingTicket
    {
        public required ServerPeer Peer;
        public required string Room;
        public required string Address;
        public required bool Redeem;
        public required IReadOnlyDictionary<string, NetValue> PlayerProperties;
    }

    private readonly IRoomCluster? roomCluster;
    private readonly ServerSettings settings;
    private readonly ServerOutbox outbox;
    private readonly INetLog log;
    // Seats a player whose ticket held in the room of that name here, or tells it why not.
    private readonly Action<ServerPeer, string, IReadOnlyDictionary<string, NetValue>> joinHere;
    private readonly Dictionary<long, PendingTicket> pendingTickets = new();
    private long nextTicketRequest;

    public TicketDesk(IRoomDirectory directory, ServerSettings settings, ServerOutbox outbox, INetLog log,
        Action<ServerPeer, string, IReadOnlyDictionary<string, NetValue>> joinHere)
    {
        roomCluster = directory as IRoomCluster;
        this.settings = settings;
        this.outbox = outbox;
        this.log = log;
        this.joinHere = joinHere;
    }

    /// <summary>Ticket requests still waiting for the shared directory.</summary>
    public int PendingCount => pendingTickets.Count;

    /// <summary>Hands the cluster its poll and applies the ticket answers that came back.</summary>
    public void Poll(int peerCount, int roomCount)
    {
        if (roomCluster is not { } cluster) return;
        cluster.Poll(peerCount, roomCount);
        while (cluster.TryTakeResult(out var result))
        {
            if (!pendingTickets.Remove(result.RequestId, out var pending) || pending.Peer.Closed) continue;
            try
            {
                if (pending.Redeem) Redeemed(pending, result);
                else Issued(pending, result);
            }
            catch (Exception e)
            {
                log.Error($"Error answering a join ticket for {pending.Peer}: {e}");
            }
        }
    }

    /// <summary>Sends the peer to the process that holds the room, once that process will know its ticket.</summary>
    public bool TryRedirectJoin(ServerPeer peer, string room, IReadOnlyDictionary<string, NetValue> playerProps)
    {
        if (roomCluster is not { } cluster || cluster.HostOf(peer.GameVersion, room, peer.Address) is not { } address) return false;
        var id = ++nextTicketRequest;
        if (!cluster.RequestTicket(id, peer.GameVersion, room, peer.Nickname, address, peer.Address))
        {
            outbox.JoinFailed(peer, JoinFailureReason.ServerFull, "the server is too busy to hand over players; try again");
            return true;
        }
        pendingTickets[id] = new PendingTicket { Peer = peer, Room = room, Address = address, Redeem = false, PlayerProperties = playerProps };
        return true;
    }

    /// <summary>Sends a creator where the directory places the room (another process when this one is full, the least loaded shard).</summary>
    public bool TryRedirectCreate(ServerPeer peer, string room, int maxPlayers, int peerCount, int roomCount)
    {
        if (roomCluster is not { } cluster) return false;
        var players = maxPlayers == 0 ? settings.MaxPlayersPerRoom : Math.Min(maxPlayers, settings.MaxPlayersPerRoom);
        var localHasRoom = roomCount < settings.MaxRooms && peerCount + players <= settings.MaxConnections;
        if (cluster.PlaceNewRoom(peer.GameVersion, room, peer.Address, localHasRoom) is not { } address) return false;
        outbox.Compose(new RedirectMessage(address, room, ""));
        outbox.Send(peer);
        log.Info($"Room '{room}' for {peer} goes to {address}, which has more room for it");
        return true;
    }

    public void OnJoinWithTicket(ServerPeer peer, JoinWithTicketMessage m)
    {
        if (peer.Room is not null) { outbox.JoinFailed(peer, JoinFailureReason.AlreadyInRoom, "already in a room"); return; }
        if (roomCluster is not { } cluster || m.Ticket.Length == 0)
        {
            outbox.JoinFailed(peer, JoinFailureReason.RoomNotFound, "join ticket refused: this server takes none");
            return;
        }
        var id = ++nextTicketRequest;
        if (!cluster.RedeemTicket(id, peer.GameVersion, m.Room, peer.Nickname, m.Ticket))
        {
            outbox.JoinFailed(peer, JoinFailureReason.ServerFull, "the server is too busy to check join tickets; try again");
            return;
        }
        pendingTickets[id] = new PendingTicket { Peer = peer, Room = m.Room, Address = "", Redeem = true, PlayerProperties = m.PlayerProperties };
    }

    public void Clear() => pendingTickets.Clear();

    private void Issued(PendingTicket pending, TicketResult result)
    {
        var peer = pending.Peer;
        if (peer.Room is not null) return; // joined something else meanwhile
        if (!result.Ok)
        {
            outbox.JoinFailed(peer, JoinFailureReason.RoomNotFound, $"room '{pending.Room}' could not be reached: {result.Error}");
            return;
        }
        outbox.Compose(new RedirectMessage(pending.Address, pending.Room, result.Ticket));
        outbox.Send(peer);
        log.Info($"Peer {peer} sent to {pending.Address} for room '{pending.Room}'");
    }

    private void Redeemed(PendingTicket pending, TicketResult result)
    {
        var peer = pending.Peer;
        if (peer.Room is not null) { outbox.JoinFailed(peer, JoinFailureReason.AlreadyInRoom, "already in a room"); return; }
        if (!result.Ok) { outbox.JoinFailed(peer, JoinFailureReason.RoomNotFound, $"join ticket refused: {result.Error}"); return; }
        joinHere(peer, pending.Room, pending.PlayerProperties);
    }
}
