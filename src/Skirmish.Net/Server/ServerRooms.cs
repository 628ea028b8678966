using Skirmish.Net.Logging;
using Skirmish.Net.Protocol;
using Skirmish.Net.Protocol.Messages;

namespace Skirmish.Net.Server;

/// <summary>
/// Rooms and their seats: creating and joining a room, leaving it, the master client, and the seat
/// a room with a time to live holds for a player whose connection dropped.
/// </summary>
internal sealed class ServerRooms
{
    private readonly ServerSettings settings;
    private readonly INetLog log;
    private readonly Func<double> clock;
    private readonly IRoomDirectory directory;
    private readonly RoomTable table;
    private readonly ServerOutbox outbox;
    private readonly ServerLobby lobby;
    private readonly ConnectionGate gate;
    private readonly RoomRecording recording;
    private readonly RoomStateSender roomState;
    private readonly RefereeSeats referees;
    private readonly TicketDesk tickets;
    // Ends a connection without touching its room seat (the caller decides about that).
    private readonly Action<ServerPeer, DisconnectCause, string> disconnect;
    // Connections open here, for placing a new room.
    private readonly Func<int> peerCount;
    private int roomNameCounter;

    public ServerRooms(ServerSettings settings, INetLog log, Func<double> clock, IRoomDirectory directory, RoomTable table,
        ServerOutbox outbox, ServerLobby lobby, ConnectionGate gate, RoomRecording recording, RoomStateSender roomState,
        RefereeSeats referees, TicketDesk tickets, Action<ServerPeer, DisconnectCause, string> disconnect, Func<int> peerCount)
    {
        this.settings = settings;
        this.log = log;
        this.clock = clock;
        this.directory = directory;
        this.table = table;
        this.outbox = outbox;
        this.lobby = lobby;
        this.gate = gate;
        this.recording = recording;
        this.roomState = roomState;
        this.referees = referees;
        this.tickets = tickets;
        this.disconnect = disconnect;
        this.peerCount = peerCount;
    }

    public void OnCreateRoom(ServerPeer peer, CreateRoomMessage m)
    {
        var name = m.Name;
        var maxPlayers = m.MaxPlayers;
        var roomProps = PropertyBounds.WithoutNulls(m.RoomProperties);
        var playerProps = m.PlayerProperties;
        if (peer.Room is not null) { outbox.JoinFailed(peer, JoinFailureReason.AlreadyInRoom, "already in a room"); return; }
        if (name.Length == 0)
        {
            do name = $"Room {++roomNameCounter}"; while (directory.Contains(peer.GameVersion, name));
        }
        var existing = table.Find(peer.GameVersion, name);
        if (existing is not null || directory.Contains(peer.GameVersion, name))
        {
            if (m.JoinIfExists && existing is not null) { TryJoin(peer, existing, playerProps); return; }
            if (m.JoinIfExists && existing is null && tickets.TryRedirectJoin(peer, name, playerProps)) return;
            outbox.JoinFailed(peer, JoinFailureReason.RoomNameTaken, $"a room named '{name}' exists");
            return;
        }
        if (tickets.TryRedirectCreate(peer, name, maxPlayers, peerCount(), table.Count)) return;
        if (table.CountEverywhere >= settings.MaxRooms) { outbox.JoinFailed(peer, JoinFailureReason.ServerFull, "the server holds its maximum of rooms"); return; }
        if (table.RoomsOf(peer.Address) >= settings.MaxRoomsPerAddress)
        {
            outbox.JoinFailed(peer, JoinFailureReason.TooManyRooms, $"your address already has {settings.MaxRoomsPerAddress} open rooms");
            return;
        }
        var keys = m.LobbyKeys.Distinct(StringComparer.Ordinal).ToList();
        if (PropertyBounds.EncodedSize(roomProps) > ProtocolLimits.MaxPropertyBytes)
        {
            outbox.JoinFailed(peer, JoinFailureReason.PropertiesTooLarge, $"room properties over {ProtocolLimits.MaxPropertyBytes} bytes");
            return;
        }
        if (PropertyBounds.LobbySize(roomProps, keys) > ProtocolLimits.MaxLobbyPropertyBytes)
        {
            outbox.JoinFailed(peer, JoinFailureReason.PropertiesTooLarge, $"lobby-listed properties over {ProtocolLimits.MaxLobbyPropertyBytes} bytes");
            return;
        }
        var room = new ServerRoom(peer.GameVersion, name)
        {
            MaxPlayers = maxPlayers == 0 ? settings.MaxPlayersPerRoom : Math.Min(maxPlayers, settings.MaxPlayersPerRoom),
            IsOpen = m.IsOpen,
            IsVisible = m.IsVisible,
            Properties = roomProps,
            LobbyKeys = keys,
            FixedKeys = new HashSet<string>(roomProps.Keys, StringComparer.Ordinal),
            CreatorAddress = peer.Address,
            PlayerTtlSeconds = Math.Min(m.PlayerTtlSeconds, settings.MaxPlayerTtlSeconds),
        };
        if (!directory.TryAdd(room.ToListing()))
        {
            outbox.JoinFailed(peer, JoinFailureReason.RoomNameTaken, $"a room named '{name}' exists");
            return;
        }
        table.Add(room);
        log.Info($"Room '{name}' created by {peer} (max {room.MaxPlayers}, game version '{room.GameVersion}')");
        if (referees.Referees(room.GameVersion)) referees.Reserve(room);
        Join(peer, room, playerProps, created: true);
        recording.Start(room);
        if (room.RefereeActor != 0) referees.Call(room);
    }

    public void OnJoinRoom(ServerPeer peer, JoinRoomMessage m)
    {
        var (name, playerProps) = m;
        if (peer.Room is not null) { outbox.JoinFailed(peer, JoinFailureReason.AlreadyInRoom, "already in a room"); return; }
        if (table.Find(peer.GameVersion, name) is not { } room)
        {
            if (tickets.TryRedirectJoin(peer, name, playerProps)) return;
            outbox.JoinFailed(peer, JoinFailureReason.RoomNotFound, $"no room named '{name}'");
            return;
        }
        TryJoin(peer, room, playerProps);
    }

    /// <summary>A player whose join ticket held takes a seat in the room it names, if the room is here.</summary>
    public void JoinWithTicket(ServerPeer peer, string name, IReadOnlyDictionary<string, NetValue> playerProps)
    {
        if (table.Find(peer.GameVersion, name) is not { } room)
        {
            outbox.JoinFailed(peer, JoinFailureReason.RoomNotFound, $"no room named '{name}'");
            return;
        }
        TryJoin(peer, room, playerProps);
    }

    private void TryJoin(ServerPeer peer, ServerRoom room, IReadOnlyDictionary<string, NetValue> playerProps)
    {
        if (!room.IsOpen) { outbox.JoinFailed(peer, JoinFailureReason.RoomClosed, $"room '{room.Name}' is closed"); return; }
        if (room.PlayerCount >= room.MaxPlayers) { outbox.JoinFailed(peer, JoinFailureReason.RoomFull, $"room '{room.Name}' is full"); return; }
        if (room.AllocateActor(settings.ActorNumberLimit, take: false) == 0) { outbox.JoinFailed(peer, JoinFailureReason.RoomExhausted, "no actor numbers left"); return; }
        Join(peer, room, playerProps, created: false);
    }

    private void Join(ServerPeer peer, ServerRoom room, IReadOnlyDictionary<string, NetValue> playerProps, bool created)
    {
        lobby.Leave(peer);
        gate.LeaveRoomless(peer);
        peer.Room = room;
        peer.Actor = room.AllocateActor(settings.ActorNumberLimit, take: true);
        peer.Properties = PropertyBounds.WithoutNulls(playerProps);
        peer.Token = room.PlayerTtlSeconds > 0 ? RejoinToken.New() : default;
        room.Players.Add(peer);
        room.Recorder?.NotePlayer(peer.Actor, peer.Nickname);
        if (room.MasterActor == 0) room.MasterActor = peer.Actor;

        roomState.Send(peer, room, created, rejoined: false);

        outbox.Compose(new PlayerJoinedMessage(peer.ToEntry()));
        outbox.Broadcast(room, except: peer);
        directory.Update(room.ToListing());
        log.Info($"Peer {peer} joined room '{room.Name}' ({room.PlayerCount}/{room.MaxPlayers})");
    }

    public void OnLeaveRoom(ServerPeer peer)
    {
        if (peer.Room is null) return;
        RemoveFromRoom(peer);
        outbox.Compose(new RoomLeftMessage());
        outbox.Send(peer);
    }

    /// <summary>
    /// Everything a peer leaves behind when it goes: lobby membership and its room seat, which a
    /// room with a time to live holds for it when the connection dropped rather than said goodbye.
    /// </summary>
    public void Detach(ServerPeer peer, bool dropped = false)
    {
        lobby.Leave(peer);
        if (peer.Room is { } room)
        {
            if (dropped && room.PlayerTtlSeconds > 0 && !peer.Inactive && peer != room.Referee) HoldSeat(peer, room);
            else RemoveFromRoom(peer);
        }
        if (peer.StreamOut is not null) peer.StreamOut.Reset();
    }

    private void RemoveFromRoom(ServerPeer peer)
    {
        var room = peer.Room!;
        var actor = peer.Actor;
        var wasReferee = peer == room.Referee;
        if (wasReferee) room.Referee = null;
        peer.Inactive = false;
        room.Players.Remove(peer);
        peer.Room = null;
        peer.Actor = 0;
        peer.Properties = new(StringComparer.Ordinal);
        peer.StreamOut?.Reset();
        if (!peer.Closed) gate.TouchRoomless(peer, clock());
        log.Info($"Peer #{peer.ConnectionId} '{peer.Nickname}' (actor {actor}) left room '{room.Name}'");

        if (room.PlayerCount == 0)
        {
            recording.Stop(room);
            referees.Release(room);
            table.Remove(room);
            directory.Remove(room.GameVersion, room.Name);
            lobby.ForgetVersionIfUnused(room.GameVersion);
            log.Info($"Room '{room.Name}' closed (empty)");
            referees.RoomClosed(room);
            return;
        }

        // Per-player objects go with their owner; room objects (and handed-over scene views) fall back to the master.
        List<ServerObject>? gone = null;
        foreach (var obj in room.Objects.Values)
        {
            if (obj.Owner != actor) continue;
            if (obj.IsRoomObject)
            {
                obj.Owner = 0;
                outbox.Compose(new OwnershipChangedMessage(obj.ViewId, 0, actor));
                outbox.Broadcast(room, null);
            }
            else (gone ??= new()).Add(obj);
        }
        if (gone is not null)
            foreach (var obj in gone)
            {
                room.RemoveObject(obj);
                outbox.Compose(new ObjectDestroyedMessage(obj.ViewId));
                outbox.Broadcast(room, null);
            }
        foreach (var (viewId, owner) in room.SceneOwners.ToArray())
        {
            if (owner != actor) continue;
            room.SceneOwners.Remove(viewId);
            outbox.Compose(new OwnershipChangedMessage(viewId, 0, actor));
            outbox.Broadcast(room, null);
        }

        if (wasReferee)
        {
            referees.Gone(room, "the referee left");
            directory.Update(room.ToListing());
            return;
        }
        outbox.Compose(new PlayerLeftMessage(actor));
        outbox.Broadcast(room, null);
        if (room.MasterActor == actor) MoveMaster(room);
        directory.Update(room.ToListing());
    }

    /// <summary>The master goes to the longest-present player whose connection is up; none (0) while all are away.</summary>
    private void MoveMaster(ServerRoom room)
    {
        room.MasterActor = room.Referee?.Actor ?? room.FirstActive()?.Actor ?? 0;
        if (room.MasterActor == 0)
        {
            log.Info($"Room '{room.Name}': every player is away; no master until one is back");
            return;
        }
        outbox.Compose(new MasterChangedMessage(room.MasterActor));
        outbox.Broadcast(room, null);
        log.Info($"Room '{room.Name}': master is now actor {room.MasterActor}");
    }

    
    /// <summary>A dropped player's seat stays: its actor, properties and objects wait for it to come back.</summary>
    private void HoldSeat(ServerPeer peer, ServerRoom room)
    {
        peer.Inactive = true;
        peer.InactiveUntil = clock() + room.PlayerTtlSeconds;
        peer.StreamOut?.Reset();
        log.Info($"Peer {peer} dropped; room '{room.Name}' holds the seat for {room.PlayerTtlSeconds} s");
        outbox.Compose(new PlayerActivityMessage(peer.Actor, Inactive: true));
        outbox.Broadcast(room, null);
        if (room.MasterActor == peer.Actor) MoveMaster(room);
    }

    public void OnRejoin(ServerPeer peer, RejoinMessage m)
    {
        if (peer.Room is not null) { outbox.JoinFailed(peer, JoinFailureReason.AlreadyInRoom, "already in a room"); return; }
        var room = table.Find(peer.GameVersion, m.Room);
        var seat = room?.FindPlayer(m.Actor);
        // One answer for every miss, so a guesser learns nothing about which part was wrong.
        if (room is null || seat is null || room.PlayerTtlSeconds == 0 || seat.Token.IsEmpty || !seat.Token.Equals(m.Token))
        {
            outbox.JoinFailed(peer, JoinFailureReason.RejoinRefused, "no held seat matches");
            return;
        }
        if (!seat.Inactive)
        {
            // Back before the server noticed the drop: the old connection is dead to its owner.
            disconnect(seat, DisconnectCause.ClosedByServer, "the player rejoined on another connection");
            HoldSeat(seat, room);
        }

        lobby.Leave(peer);
        gate.LeaveRoomless(peer);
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
        roomState.Send(peer, room, created: false, rejoined: true);
        outbox.Compose(new PlayerActivityMessage(peer.Actor, Inactive: false));
        outbox.Broadcast(room, except: peer);
        if (masterChanged)
        {
            outbox.Compose(new MasterChangedMessage(peer.Actor));
            outbox.Broadcast(room, except: peer);
        }
        log.Info($"Peer {peer} rejoined room '{room.Name}'");
    }

    /// <summary>Seats whose time to live ran out are given up as if their players had left.</summary>
    public void ExpireSeats(double now)
    {
        List<ServerPeer>? due = null;
        foreach (var room in table.All)
            foreach (var p in room.Players)
                if (p.Inactive && now >= p.InactiveUntil) (due ??= new()).Add(p);
        if (due is null) return;
        foreach (var p in due)
        {
            try
            {
                log.Info($"Seat of {p} given up: away past the room's time to live");
                RemoveFromRoom(p);
            }
            catch (Exception e) { log.Error($"Error giving up the seat of {p}: {e}"); }
        }
    }
}
