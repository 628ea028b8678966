using Skirmish.Net.Logging;
using Skirmish.Net.Protocol;
using Skirmish.Net.Protocol.Messages;
using Skirmish.Net.Referee;

namespace Skirmish.Net.Server;

/// <summary>
/// The referee seat: a hidden actor from this process that is every room's master while it is there.
/// Keeps the seat while the referee comes, lets it in with the room's ticket, and gives the master
/// back to the players when it fails to come or goes.
/// </summary>
internal sealed class RefereeSeats
{
    private readonly RefereeGate? _referees;
    private readonly ServerSettings _settings;
    private readonly INetLog _log;
    private readonly Func<double> _clock;
    private readonly ServerStatistics _statistics;
    private readonly RoomTable _table;
    private readonly ServerOutbox _out;
    private readonly RoomStateSender _roomState;
    private readonly Action<ServerPeer, string> _violation;
    private readonly Action<ServerPeer, DisconnectCause, string> _disconnect;
    private readonly List<ServerRoom> _awaitingReferee = new();
    private int _refereeLinks;

    public RefereeSeats(RefereeGate? referees, ServerSettings settings, INetLog log, Func<double> clock, ServerStatistics statistics,
        RoomTable table, ServerOutbox outbox, RoomStateSender roomState,
        Action<ServerPeer, string> violation, Action<ServerPeer, DisconnectCause, string> disconnect)
    {
        _referees = referees;
        _settings = settings;
        _log = log;
        _clock = clock;
        _statistics = statistics;
        _table = table;
        _out = outbox;
        _roomState = roomState;
        _violation = violation;
        _disconnect = disconnect;
    }

    /// <summary>Whether new rooms wait for a referee.</summary>
    public bool On => _referees is not null && _settings.Referee;

    /// <summary>Whether a new room of <paramref name="gameVersion"/> waits for a referee.</summary>
    public bool Referees(string gameVersion) => On && _referees!.Lifecycle.Referees(gameVersion);

    /// <summary>Connected referees of this process.</summary>
    public int LinkCount => _refereeLinks;

    /// <summary>A referee's connection went.</summary>
    public void LinkClosed() => _refereeLinks--;

    /// <summary>The server stops: no referee is connected or awaited any more.</summary>
    public void Clear()
    {
        _refereeLinks = 0;
        _awaitingReferee.Clear();
    }

    /// <summary>The referee's actor number in a room (0 when it has none), for tests and status output.</summary>
    public int ActorOf(string gameVersion, string room) => _table.Find(gameVersion, room)?.Referee is { } p ? p.Actor : 0;

    public bool IsLink(int connectionId) => _referees is not null && RefereeGate.Owns(connectionId);

    public ServerPeer OpenLink(int connectionId, double now)
    {
        _refereeLinks++;
        // Trusted code of this process: no address slot, no handshake allowance, no connection limit.
        return new ServerPeer(connectionId, now) { Address = RefereeGate.Address, LastEngaged = now, Proven = true, IsRefereeLink = true };
    }

    /// <summary>
    /// Keeps the master seat for the room's referee before anyone joins, so no player is ever master
    /// while it comes: the top actor number, out of the players' range.
    /// </summary>
    public void Reserve(ServerRoom room)
    {
        room.Refereed = true;
        room.RefereeActor = _settings.ActorNumberLimit;
        room.RefereeTicket = RejoinToken.New();
        room.RefereeDeadline = _clock() + _settings.RefereeJoinTimeoutSeconds;
        room.MasterActor = room.RefereeActor;
        _awaitingReferee.Add(room);
    }

    public void Call(ServerRoom room)
    {
        try
        {
            _referees!.Lifecycle.RoomCreated(new RefereeSeat(_referees, room.GameVersion, room.Name,
                new Dictionary<string, NetValue>(room.Properties, StringComparer.Ordinal), room.RefereeTicket));
        }
        catch (Exception e)
        {
            _log.Error($"Room '{room.Name}': the referee host failed to take the room: {e}");
            GiveUp(room, "the referee host failed");
        }
    }

    public void OnJoinAsReferee(ServerPeer peer, JoinAsRefereeMessage m)
    {
        if (!peer.IsRefereeLink)
        {
            // Only the server's own process can open a referee link; from the network this is an attack.
            _statistics.Unauthorized++;
            _violation(peer, "asked for a referee seat from the network");
            return;
        }
        if (peer.Room is not null) { _out.JoinFailed(peer, JoinFailureReason.AlreadyInRoom, "already in a room"); return; }
        var room = _table.Find(peer.GameVersion, m.Room);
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
        _roomState.Send(peer, room, created: false, rejoined: false);
        if (masterMoved)
        {
            _out.Compose(new MasterChangedMessage(peer.Actor));
            _out.Broadcast(room, except: peer);
        }
        _log.Info($"Room '{room.Name}': the referee joined as actor {peer.Actor} and is master");
    }

    /// <summary>New rooms whose referee has not come in time fall back to a player master.</summary>
    public void Await(double now)
    {
        if (_awaitingReferee.Count == 0) return;
        for (var i = _awaitingReferee.Count - 1; i >= 0; i--)
        {
            var room = _awaitingReferee[i];
            if (room.Referee is not null || room.RefereeActor == 0) { _awaitingReferee.RemoveAt(i); continue; }
            if (now < room.RefereeDeadline) continue;
            _log.Warn($"Room '{room.Name}': no referee came within {_settings.RefereeJoinTimeoutSeconds:0.#} s");
            GiveUp(room, "no referee came");
        }
    }

    private void GiveUp(ServerRoom room, string why)
    {
        _awaitingReferee.Remove(room);
        room.RefereeTicket = default;
        if (room.Referee is null) Gone(room, why);
    }

    /// <summary>Back to the players' rule: the longest-present connected player is master.</summary>
    public void Gone(ServerRoom room, string why)
    {
        room.RefereeActor = 0;
        room.RefereeTicket = default;
        if (!_table.Holds(room)) return;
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
    public void Release(ServerRoom room)
    {
        _awaitingReferee.Remove(room);
        if (room.Referee is not { } referee) return;
        room.Players.Remove(referee);
        room.Referee = null;
        referee.Room = null;
        referee.Actor = 0;
        _disconnect(referee, DisconnectCause.ClosedByServer, "the room closed");
    }

    public void RoomClosed(ServerRoom room)
    {
        if (!room.Refereed || _referees is null) return;
        try { _referees.Lifecycle.RoomClosed(_referees, room.GameVersion, room.Name); }
        catch (Exception e) { _log.Error($"Room '{room.Name}': the referee host failed to close it: {e}"); }
    }
}
