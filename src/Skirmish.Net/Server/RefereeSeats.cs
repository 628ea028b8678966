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
    private readonly RefereeGate? referees;
    private readonly ServerSettings settings;
    private readonly INetLog log;
    private readonly Func<double> clock;
    private readonly ServerStatistics statistics;
    private readonly RoomTable table;
    private readonly ServerOutbox outbox;
    private readonly RoomStateSender roomState;
    private readonly Action<ServerPeer, string> violation;
    private readonly Action<ServerPeer, DisconnectCause, string> disconnect;
    private readonly List<ServerRoom> awaitingReferee = new();
    private int refereeLinks;

    public RefereeSeats(RefereeGate? referees, ServerSettings settings, INetLog log, Func<double> clock, ServerStatistics statistics,
        RoomTable table, ServerOutbox outbox, RoomStateSender roomState,
        Action<ServerPeer, string> violation, Action<ServerPeer, DisconnectCause, string> disconnect)
    {
        this.referees = referees;
        this.settings = settings;
        this.log = log;
        this.clock = clock;
        this.statistics = statistics;
        this.table = table;
        this.outbox = outbox;
        this.roomState = roomState;
        this.violation = violation;
        this.disconnect = disconnect;
    }

    /// <summary>Whether new rooms wait for a referee.</summary>
    public bool On => referees is not null && settings.Referee;

    /// <summary>Whether a new room of <paramref name="gameVersion"/> waits for a referee.</summary>
    public bool Referees(string gameVersion) => On && referees!.Lifecycle.Referees(gameVersion);

    /// <summary>Connected referees of this process.</summary>
    public int LinkCount => refereeLinks;

    /// <summary>A referee's connection went.</summary>
    public void LinkClosed() => refereeLinks--;

    /// <summary>The server stops: no referee is connected or awaited any more.</summary>
    public void Clear()
    {
        refereeLinks = 0;
        awaitingReferee.Clear();
    }

    /// <summary>The referee's actor number in a room (0 when it has none), for tests and status output.</summary>
    public int ActorOf(string gameVersion, string room) => table.Find(gameVersion, room)?.Referee is { } p ? p.Actor : 0;

    public bool IsLink(int connectionId) => referees is not null && RefereeGate.Owns(connectionId);

    public ServerPeer OpenLink(int connectionId, double now)
    {
        refereeLinks++;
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
        room.RefereeActor = settings.ActorNumberLimit;
        room.RefereeTicket = RejoinToken.New();
        room.RefereeDeadline = clock() + settings.RefereeJoinTimeoutSeconds;
        room.MasterActor = room.RefereeActor;
        awaitingReferee.Add(room);
    }

    public void Call(ServerRoom room)
    {
        try
        {
            referees!.Lifecycle.RoomCreated(new RefereeSeat(referees, room.GameVersion, room.Name,
                new Dictionary<string, NetValue>(room.Properties, StringComparer.Ordinal), room.RefereeTicket));
        }
        catch (Exception e)
        {
            log.Error($"Room '{room.Name}': the referee host failed to take the room: {e}");
            GiveUp(room, "the referee host failed");
        }
    }

    public void OnJoinAsReferee(ServerPeer peer, JoinAsRefereeMessage m)
    {
        if (!peer.IsRefereeLink)
        {
            // Only the server's own process can open a referee link; from the network this is an attack.
            statistics.Unauthorized++;
            violation(peer, "asked for a referee seat from the network");
            return;
        }
        if (peer.Room is not null) { outbox.JoinFailed(peer, JoinFailureReason.AlreadyInRoom, "already in a room"); return; }
        var room = table.Find(peer.GameVersion, m.Room);
        if (room is null || room.RefereeActor == 0 || room.Referee is not null || !room.RefereeTicket.Equals(m.Ticket))
        {
            outbox.JoinFailed(peer, JoinFailureReason.RejoinRefused, "no referee seat waits with that ticket");
            return;
        }
        awaitingReferee.Remove(room);
        room.RefereeTicket = default;
        peer.Room = room;
        peer.Actor = room.RefereeActor;
        peer.Properties = new(StringComparer.Ordinal);
        room.Players.Add(peer);
        room.Referee = peer;
        var masterMoved = room.MasterActor != peer.Actor;
        room.MasterActor = peer.Actor;
        roomState.Send(peer, room, created: false, rejoined: false);
        if (masterMoved)
        {
            outbox.Compose(new MasterChangedMessage(peer.Actor));
            outbox.Broadcast(room, except: peer);
        }
        log.Info($"Room '{room.Name}': the referee joined as actor {peer.Actor} and is master");
    }

    /// <summary>New rooms whose referee has not come in time fall back to a player master.</summary>
    public void Await(double now)
    {
        if (awaitingReferee.Count == 0) return;
        for (var i = awaitingReferee.Count - 1; i >= 0; i--)
        {
            var room = awaitingReferee[i];
            if (room.Referee is not null || room.RefereeActor == 0) { awaitingReferee.RemoveAt(i); continue; }
            if (now < room.RefereeDeadline) continue;
            log.Warn($"Room '{room.Name}': no referee came within {settings.RefereeJoinTimeoutSeconds:0.#} s");
            GiveUp(room, "no referee came");
        }
    }

    private void GiveUp(ServerRoom room, string why)
    {
        awaitingReferee.Remove(room);
        room.RefereeTicket = default;
        if (room.Referee is null) Gone(room, why);
    }

    /// <summary>Back to the players' rule: the longest-present connected player is master.</summary>
    public void Gone(ServerRoom room, string why)
    {
        room.RefereeActor = 0;
        room.RefereeTicket = default;
        if (!table.Holds(room)) return;
        room.MasterActor = room.FirstActive()?.Actor ?? 0;
        if (room.MasterActor == 0)
        {
            log.Warn($"Room '{room.Name}': {why}; every player is away, so no master until one is back");
            return;
        }
        outbox.Compose(new MasterChangedMessage(room.MasterActor));
        outbox.Broadcast(room, null);
        log.Warn($"Room '{room.Name}': {why}; actor {room.MasterActor} is master now");
    }

    /// <summary>The room's last player left: its referee goes with it, told why.</summary>
    public void Release(ServerRoom room)
    {
        awaitingReferee.Remove(room);
        if (room.Referee is not { } referee) return;
        room.Players.Remove(referee);
        room.Referee = null;
        referee.Room = null;
        referee.Actor = 0;
        disconnect(referee, DisconnectCause.ClosedByServer, "the room closed");
    }

    public void RoomClosed(ServerRoom room)
    {
        if (!room.Refereed || referees is null) return;
        try { referees.Lifecycle.RoomClosed(referees, room.GameVersion, room.Name); }
        catch (Exception e) { log.Error($"Room '{room.Name}': the referee host failed to close it: {e}"); }
    }
}
