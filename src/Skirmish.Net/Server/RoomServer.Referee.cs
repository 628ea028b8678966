using Skirmish.Net.Logging;
using Skirmish.Net.Protocol;
using Skirmish.Net.Protocol.Messages;
using Skirmish.Net.Referee;

namespace Skirmish.Net.Server;

// The referee seat: a hidden actor from this process that is every room's master while it is there.
public sealed partial class RoomServer
{
    private readonly RefereeGate? _referees;
    private readonly List<ServerRoom> _awaitingReferee = new();
    private int _refereeLinks;

    /// <summary>Whether new rooms wait for a referee.</summary>
    public bool RefereesOn => _referees is not null && _settings.Referee;

    /// <summary>The referee's actor number in a room (0 when it has none), for tests and status output.</summary>
    public int RefereeActorOf(string gameVersion, string room) =>
        _rooms.TryGetValue((gameVersion, room), out var r) && r.Referee is { } p ? p.Actor : 0;

    private bool IsRefereeLink(int connectionId) => _referees is not null && RefereeGate.Owns(connectionId);

    private void OpenRefereeLink(int connectionId, double now)
    {
        // Trusted code of this process: no address slot, no handshake allowance, no connection limit.
        _peers[connectionId] = new ServerPeer(connectionId, now)
        {
            Address = RefereeGate.Address, LastEngaged = now, Proven = true, IsRefereeLink = true,
        };
        _refereeLinks++;
    }

    /// <summary>
    /// Keeps the master seat for the room's referee before anyone joins, so no player is ever master
    /// while it comes: the top actor number, out of the players' range.
    /// </summary>
    private void ReserveReferee(ServerRoom room)
    {
        room.Refereed = true;
        room.RefereeActor = _settings.ActorNumberLimit;
        room.RefereeTicket = RejoinToken.New();
        room.RefereeDeadline = _clock() + _settings.RefereeJoinTimeoutSeconds;
        room.MasterActor = room.RefereeActor;
        _awaitingReferee.Add(room);
    }

    private void CallReferee(ServerRoom room)
    {
        try
        {
            _referees!.Lifecycle.RoomCreated(new RefereeSeat(_referees, room.GameVersion, room.Name,
                new Dictionary<string, NetValue>(room.Properties, StringComparer.Ordinal), room.RefereeTicket));
        }
        catch (Exception e)
        {
            _log.Error($"Room '{room.Name}': the referee host failed to take the room: {e}");
            GiveUpReferee(room, "the referee host failed");
        }
    }

    private void OnJoinAsReferee(ServerPeer peer, JoinAsRefereeMessage m)
    {
        if (!peer.IsRefereeLink)
        {
            // Only the server's own process can open a referee link; from the network this is an attack.
            Statistics.Unauthorized++;
            Violation(peer, "asked for a referee seat from the network");
            return;
        }
        if (peer.Room is not null) { _out.JoinFailed(peer, JoinFailureReason.AlreadyInRoom, "already in a room"); return; }
        _rooms.TryGetValue((peer.GameVersion, m.Room), out var room);
        if (room is null || room.RefereeActor == 0 || room.Referee is not null || !room.RefereeTicket.Equals(m.Ticket))
        {
            _out.JoinFailed(peer, JoinFailureReason.RejoinRefused, "no referee seat waits with that ticket");
            return;
        }
        _awaitingReferee.Remove(room);
        room.RefereeTicket = default;
        peer.Room = room;
        peer.Actor = room.RefereeActor;
        peer.Properties = new(StringComparer.Ordinal);
        room.Players.Add(peer);
        room.Referee = peer;
        var masterMoved = room.MasterActor != peer.Actor;
        room.MasterActor = peer.Actor;
        SendRoomState(peer, room, created: false, rejoined: false);
        if (masterMoved)
        {
            _out.Compose(new MasterChangedMessage(peer.Actor));
            _out.Broadcast(room, except: peer);
        }
        _log.Info($"Room '{room.Name}': the referee joined as actor {peer.Actor} and is master");
    }

    /// <summary>New rooms whose referee has not come in time fall back to a player master.</summary>
    private void AwaitReferees(double now)
    {
        if (_awaitingReferee.Count == 0) return;
        for (var i = _awaitingReferee.Count - 1; i >= 0; i--)
        {
            var room = _awaitingReferee[i];
            if (room.Referee is not null || room.RefereeActor == 0) { _awaitingReferee.RemoveAt(i); continue; }
            if (now < room.RefereeDeadline) continue;
            _log.Warn($"Room '{room.Name}': no referee came within {_settings.RefereeJoinTimeoutSeconds:0.#} s");
            GiveUpReferee(room, "no referee came");
        }
    }

    private void GiveUpReferee(ServerRoom room, string why)
    {
        _awaitingReferee.Remove(room);
        room.RefereeTicket = default;
        if (room.Referee is null) RefereeGone(room, why);
    }

    /// <summary>Back to the players' rule: the longest-present connected player is master.</summary>
    private void RefereeGone(ServerRoom room, string why)
    {
        room.RefereeActor = 0;
        room.RefereeTicket = default;
        if (!_rooms.ContainsKey((room.GameVersion, room.Name))) return;
        room.MasterActor = room.FirstActive()?.Actor ?? 0;
        if (room.MasterActor == 0)
        {
            _log.Warn($"Room '{room.Name}': {why}; every player is away, so no master until one is back");
            return;
        }
        _out.Compose(new MasterChangedMessage(room.MasterActor));
        _out.Broadcast(room, null);
        _log.Warn($"Room '{room.Name}': {why}; actor {room.MasterActor} is master now");
    }

    /// <summary>The room's last player left: its referee goes with it, told why.</summary>
    private void ReleaseReferee(ServerRoom room)
    {
        _awaitingReferee.Remove(room);
        if (room.Referee is not { } referee) return;
        room.Players.Remove(referee);
        room.Referee = null;
        referee.Room = null;
        referee.Actor = 0;
        referee.Closed = true;
        if (_peers.Remove(referee.ConnectionId)) Release(referee);
        _transport.Disconnect(referee.ConnectionId, DisconnectPayload.Encode(DisconnectCause.ClosedByServer, "the room closed"));
    }

    private void RoomClosedForReferees(ServerRoom room)
    {
        if (!room.Refereed || _referees is null) return;
        try { _referees.Lifecycle.RoomClosed(_referees, room.GameVersion, room.Name); }
        catch (Exception e) { _log.Error($"Room '{room.Name}': the referee host failed to close it: {e}"); }
    }
}
