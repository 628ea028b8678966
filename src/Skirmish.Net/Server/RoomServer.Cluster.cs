using Skirmish.Net.Logging;
using Skirmish.Net.Protocol;
using Skirmish.Net.Protocol.Messages;

namespace Skirmish.Net.Server;

public sealed partial class RoomServer
{
    /// <summary>
    /// Keeps what the answer's handler needs, since a result is matched by its request id alone;
    /// Redeem tells which of the two flows it belongs to.
    /// </summary>
    private sealed class PendingTicket
    {
        public required ServerPeer Peer;
        public required string Room;
        public required string Address;
        public required bool Redeem;
        public required IReadOnlyDictionary<string, NetValue> PlayerProperties;
    }

    /// <summary>
    /// Keyed by request id; an entry is added only after the cluster has accepted the request.
    /// </summary>
    private readonly Dictionary<long, PendingTicket> _pendingTickets = new();
    private long _nextTicketRequest;

    private IRoomCluster? Cluster => _directory as IRoomCluster;

    /// <summary>Ticket requests still waiting for the shared directory (for tests and status output).</summary>
    public int PendingTicketCount => _pendingTickets.Count;

    /// <summary>Hands the cluster its poll and applies the ticket answers that came back.</summary>
    private void PollCluster()
    {
        if (Cluster is not { } cluster) return;
        cluster.Poll(_peers.Count, _rooms.Count);
        while (cluster.TryTakeResult(out var result))
        {
            // The removal comes first in the condition, so an answer for a closed peer still
            // clears its entry.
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
    private bool TryRedirectJoin(ServerPeer peer, string room, IReadOnlyDictionary<string, NetValue> playerProps)
    {
        if (Cluster is not { } cluster || cluster.HostOf(peer.GameVersion, room, peer.Address) is not { } address) return false;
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
    private bool TryRedirectCreate(ServerPeer peer, string room, int maxPlayers)
    {
        if (Cluster is not { } cluster) return false;
        var players = maxPlayers == 0 ? _settings.MaxPlayersPerRoom : Math.Min(maxPlayers, _settings.MaxPlayersPerRoom);
        var localHasRoom = _rooms.Count < _settings.MaxRooms && _peers.Count + players <= _settings.MaxConnections;
        if (cluster.PlaceNewRoom(peer.GameVersion, room, peer.Address, localHasRoom) is not { } address) return false;
        _out.Compose(new RedirectMessage(address, room, ""));
        _out.Send(peer);
        _log.Info($"Room '{room}' for {peer} goes to {address}, which has more room for it");
        return true;
    }

    private void OnJoinWithTicket(ServerPeer peer, JoinWithTicketMessage m)
    {
        if (peer.Room is not null) { _out.JoinFailed(peer, JoinFailureReason.AlreadyInRoom, "already in a room"); return; }
        if (Cluster is not { } cluster || m.Ticket.Length == 0)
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
        if (!_rooms.TryGetValue((peer.GameVersion, pending.Room), out var room))
        {
            _out.JoinFailed(peer, JoinFailureReason.RoomNotFound, $"no room named '{pending.Room}'");
            return;
        }
        TryJoin(peer, room, pending.PlayerProperties);
    }
}
