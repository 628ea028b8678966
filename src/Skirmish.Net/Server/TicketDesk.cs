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

    private readonly IRoomCluster? _cluster;
    private readonly ServerSettings _settings;
    private readonly ServerOutbox _out;
    private readonly INetLog _log;
    // Seats a player whose ticket held in the room of that name here, or tells it why not.
    private readonly Action<ServerPeer, string, IReadOnlyDictionary<string, NetValue>> _joinHere;
    private readonly Dictionary<long, PendingTicket> _pendingTickets = new();
    private long _nextTicketRequest;

    public TicketDesk(IRoomDirectory directory, ServerSettings settings, ServerOutbox outbox, INetLog log,
        Action<ServerPeer, string, IReadOnlyDictionary<string, NetValue>> joinHere)
    {
        _cluster = directory as IRoomCluster;
        _settings = settings;
        _out = outbox;
        _log = log;
        _joinHere = joinHere;
    }

    /// <summary>Ticket requests still waiting for the shared directory.</summary>
    public int PendingCount => _pendingTickets.Count;

    /// <summary>Hands the cluster its poll and applies the ticket answers that came back.</summary>
    public void Poll(int peerCount, int roomCount)
    {
        if (_cluster is not { } cluster) return;
        cluster.Poll(peerCount, roomCount);
        while (cluster.TryTakeResult(out var result))
        {
            if (!_pendingTickets.Remove(result.RequestId, out var pending) || pending.Peer.Closed) continue;
            try
            {
                if (pending.Redeem) Redeemed(pending, result);
                else Issued(pending, result);
            }
            catch (Exception e)
            {
                _log.Error($"Error answering a join ticket for {pending.Peer}: {e}");
            }
        }
    }

    /// <summary>Sends the peer to the process that holds the room, once that process will know its ticket.</summary>
    public bool TryRedirectJoin(ServerPeer peer, string room, IReadOnlyDictionary<string, NetValue> playerProps)
    {
        if (_cluster is not { } cluster || cluster.HostOf(peer.GameVersion, room, peer.Address) is not { } address) return false;
        var id = ++_nextTicketRequest;
        if (!cluster.RequestTicket(id, peer.GameVersion, room, peer.Nickname, address, peer.Address))
        {
            _out.JoinFailed(peer, JoinFailureReason.ServerFull, "the server is too busy to hand over players; try again");
            return true;
        }
        _pendingTickets[id] = new PendingTicket { Peer = peer, Room = room, Address = address, Redeem = false, PlayerProperties = playerProps };
        return true;
    }

    /// <summary>Sends a creator where the directory places the room (another process when this one is full, the least loaded shard).</summary>
    public bool TryRedirectCreate(ServerPeer peer, string room, int maxPlayers, int peerCount, int roomCount)
    {
        if (_cluster is not { } cluster) return false;
        var players = maxPlayers == 0 ? _settings.MaxPlayersPerRoom : Math.Min(maxPlayers, _settings.MaxPlayersPerRoom);
        var localHasRoom = roomCount < _settings.MaxRooms && peerCount + players <= _settings.MaxConnections;
        if (cluster.PlaceNewRoom(peer.GameVersion, room, peer.Address, localHasRoom) is not { } address) return false;
        _out.Compose(new RedirectMessage(address, room, ""));
        _out.Send(peer);
        _log.Info($"Room '{room}' for {peer} goes to {address}, which has more room for it");
        return true;
    }

    public void OnJoinWithTicket(ServerPeer peer, JoinWithTicketMessage m)
    {
        if (peer.Room is not null) { _out.JoinFailed(peer, JoinFailureReason.AlreadyInRoom, "already in a room"); return; }
        if (_cluster is not { } cluster || m.Ticket.Length == 0)
        {
            _out.JoinFailed(peer, JoinFailureReason.RoomNotFound, "join ticket refused: this server takes none");
            return;
        }
        var id = ++_nextTicketRequest;
        if (!cluster.RedeemTicket(id, peer.GameVersion, m.Room, peer.Nickname, m.Ticket))
        {
            _out.JoinFailed(peer, JoinFailureReason.ServerFull, "the server is too busy to check join tickets; try again");
            return;
        }
        _pendingTickets[id] = new PendingTicket { Peer = peer, Room = m.Room, Address = "", Redeem = true, PlayerProperties = m.PlayerProperties };
    }

    public void Clear() => _pendingTickets.Clear();

    private void Issued(PendingTicket pending, TicketResult result)
    {
        var peer = pending.Peer;
        if (peer.Room is not null) return; // joined something else meanwhile
        if (!result.Ok)
        {
            _out.JoinFailed(peer, JoinFailureReason.RoomNotFound, $"room '{pending.Room}' could not be reached: {result.Error}");
            return;
        }
        _out.Compose(new RedirectMessage(pending.Address, pending.Room, result.Ticket));
        _out.Send(peer);
        _log.Info($"Peer {peer} sent to {pending.Address} for room '{pending.Room}'");
    }

    private void Redeemed(PendingTicket pending, TicketResult result)
    {
        var peer = pending.Peer;
        if (peer.Room is not null) { _out.JoinFailed(peer, JoinFailureReason.AlreadyInRoom, "already in a room"); return; }
        if (!result.Ok) { _out.JoinFailed(peer, JoinFailureReason.RoomNotFound, $"join ticket refused: {result.Error}"); return; }
        _joinHere(peer, pending.Room, pending.PlayerProperties);
    }
}
