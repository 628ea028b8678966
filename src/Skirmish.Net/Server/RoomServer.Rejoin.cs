using Skirmish.Net.Logging;
using Skirmish.Net.Protocol;
using Skirmish.Net.Protocol.Messages;
using Skirmish.Net.Transport;

namespace Skirmish.Net.Server;

public sealed partial class RoomServer
{
    /// <summary>A dropped player's seat stays: its actor, properties and objects wait for it to come back.</summary>
    private void HoldSeat(ServerPeer peer, ServerRoom room)
    {
        peer.Inactive = true;
        peer.InactiveUntil = _clock() + room.PlayerTtlSeconds;
        peer.StreamOut?.Reset();
        _log.Info($"Peer {peer} dropped; room '{room.Name}' holds the seat for {room.PlayerTtlSeconds} s");
        _out.Compose(new PlayerActivityMessage(peer.Actor, Inactive: true));
        _out.Broadcast(room, null);
        if (room.MasterActor == peer.Actor) MoveMaster(room);
    }

    private void OnRejoin(ServerPeer peer, RejoinMessage m)
    {
        if (peer.Room is not null) { _out.JoinFailed(peer, JoinFailureReason.AlreadyInRoom, "already in a room"); return; }
        _rooms.TryGetValue((peer.GameVersion, m.Room), out var room);
        var seat = room?.FindPlayer(m.Actor);
        // One answer for every miss, so a guesser learns nothing about which part was wrong.
        if (room is null || seat is null || room.PlayerTtlSeconds == 0 || seat.Token.IsEmpty || !seat.Token.Equals(m.Token))
        {
            _out.JoinFailed(peer, JoinFailureReason.RejoinRefused, "no held seat matches");
            return;
        }
        if (!seat.Inactive)
        {
            // Back before the server noticed the drop: the old connection is dead to its owner.
            seat.Closed = true;
            if (_peers.Remove(seat.ConnectionId)) Release(seat);
            _transport.Disconnect(seat.ConnectionId, DisconnectPayload.Encode(DisconnectCause.ClosedByServer, "the player rejoined on another connection"));
            HoldSeat(seat, room);
        }

        _lobby.Leave(peer);
        _gate.LeaveRoomless(peer);
        room.Players[room.Players.IndexOf(seat)] = peer;
        peer.Room = room;
        peer.Actor = seat.Actor;
        peer.Nickname = seat.Nickname;
        peer.Properties = seat.Properties;
        peer.Token = seat.Token;
        seat.Room = null;
        seat.Inactive = false;

        var masterChanged = room.MasterActor == 0;
        if (masterChanged) room.MasterActor = peer.Actor;
        SendRoomState(peer, room, created: false, rejoined: true);
        _out.Compose(new PlayerActivityMessage(peer.Actor, Inactive: false));
        _out.Broadcast(room, except: peer);
        if (masterChanged)
        {
            _out.Compose(new MasterChangedMessage(peer.Actor));
            _out.Broadcast(room, except: peer);
        }
        _log.Info($"Peer {peer} rejoined room '{room.Name}'");
    }

    /// <summary>Seats whose time to live ran out are given up as if their players had left.</summary>
    private void ExpireSeats(double now)
    {
        List<ServerPeer>? due = null;
        foreach (var room in _rooms.Values)
            foreach (var p in room.Players)
                if (p.Inactive && now >= p.InactiveUntil) (due ??= new()).Add(p);
        if (due is null) return;
        foreach (var p in due)
        {
            try
            {
                _log.Info($"Seat of {p} given up: away past the room's time to live");
                RemoveFromRoom(p);
            }
            catch (Exception e) { _log.Error($"Error giving up the seat of {p}: {e}"); }
        }
    }
}
