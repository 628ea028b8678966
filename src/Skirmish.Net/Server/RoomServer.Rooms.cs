using Skirmish.Net.Logging;
using Skirmish.Net.Protocol;
using Skirmish.Net.Protocol.Messages;

namespace Skirmish.Net.Server;

public sealed partial class RoomServer
{
    private void OnCreateRoom(ServerPeer peer, CreateRoomMessage m)
    {
        var name = m.Name;
        var maxPlayers = m.MaxPlayers;
        var roomProps = PropertyBounds.WithoutNulls(m.RoomProperties);
        var playerProps = m.PlayerProperties;
        if (peer.Room is not null) { _out.JoinFailed(peer, JoinFailureReason.AlreadyInRoom, "already in a room"); return; }
        if (name.Length == 0)
        {
            do name = $"Room {++_roomNameCounter}"; while (_directory.Contains(peer.GameVersion, name));
        }
        if (_rooms.TryGetValue((peer.GameVersion, name), out var existing) || _directory.Contains(peer.GameVersion, name))
        {
            if (m.JoinIfExists && existing is not null) { TryJoin(peer, existing, playerProps); return; }
            if (m.JoinIfExists && existing is null && _tickets.TryRedirectJoin(peer, name, playerProps)) return;
            _out.JoinFailed(peer, JoinFailureReason.RoomNameTaken, $"a room named '{name}' exists");
            return;
        }
        if (_tickets.TryRedirectCreate(peer, name, maxPlayers, _peers.Count, _rooms.Count)) return;
        if (Math.Max(_rooms.Count, _limits?.Rooms ?? 0) >= _settings.MaxRooms) { _out.JoinFailed(peer, JoinFailureReason.ServerFull, "the server holds its maximum of rooms"); return; }
        if ((_limits?.RoomsOf(peer.Address) ?? _roomsByAddress.GetValueOrDefault(peer.Address)) >= _settings.MaxRoomsPerAddress)
        {
            _out.JoinFailed(peer, JoinFailureReason.TooManyRooms, $"your address already has {_settings.MaxRoomsPerAddress} open rooms");
            return;
        }
        var keys = m.LobbyKeys.Distinct(StringComparer.Ordinal).ToList();
        if (PropertyBounds.EncodedSize(roomProps) > ProtocolLimits.MaxPropertyBytes)
        {
            _out.JoinFailed(peer, JoinFailureReason.PropertiesTooLarge, $"room properties over {ProtocolLimits.MaxPropertyBytes} bytes");
            return;
        }
        if (PropertyBounds.LobbySize(roomProps, keys) > ProtocolLimits.MaxLobbyPropertyBytes)
        {
            _out.JoinFailed(peer, JoinFailureReason.PropertiesTooLarge, $"lobby-listed properties over {ProtocolLimits.MaxLobbyPropertyBytes} bytes");
            return;
        }
        var room = new ServerRoom(peer.GameVersion, name)
        {
            MaxPlayers = maxPlayers == 0 ? _settings.MaxPlayersPerRoom : Math.Min(maxPlayers, _settings.MaxPlayersPerRoom),
            IsOpen = m.IsOpen,
            IsVisible = m.IsVisible,
            Properties = roomProps,
            LobbyKeys = keys,
            FixedKeys = new HashSet<string>(roomProps.Keys, StringComparer.Ordinal),
            CreatorAddress = peer.Address,
            PlayerTtlSeconds = Math.Min(m.PlayerTtlSeconds, _settings.MaxPlayerTtlSeconds),
        };
        if (!_directory.TryAdd(room.ToListing()))
        {
            _out.JoinFailed(peer, JoinFailureReason.RoomNameTaken, $"a room named '{name}' exists");
            return;
        }
        _rooms[(room.GameVersion, room.Name)] = room;
        _roomsByAddress[room.CreatorAddress] = _roomsByAddress.GetValueOrDefault(room.CreatorAddress) + 1;
        _limits?.Adjust(room.CreatorAddress, 0, 0, 1);
        _log.Info($"Room '{name}' created by {peer} (max {room.MaxPlayers}, game version '{room.GameVersion}')");
        if (RefereesOn && _referees!.Lifecycle.Referees(room.GameVersion)) ReserveReferee(room);
        Join(peer, room, playerProps, created: true);
        _recording.Start(room);
        if (room.RefereeActor != 0) CallReferee(room);
    }

    private void OnJoinRoom(ServerPeer peer, JoinRoomMessage m)
    {
        var (name, playerProps) = m;
        if (peer.Room is not null) { _out.JoinFailed(peer, JoinFailureReason.AlreadyInRoom, "already in a room"); return; }
        if (!_rooms.TryGetValue((peer.GameVersion, name), out var room))
        {
            if (_tickets.TryRedirectJoin(peer, name, playerProps)) return;
            _out.JoinFailed(peer, JoinFailureReason.RoomNotFound, $"no room named '{name}'");
            return;
        }
        TryJoin(peer, room, playerProps);
    }

    /// <summary>A player whose join ticket held takes a seat in the room it names, if the room is here.</summary>
    private void JoinWithTicket(ServerPeer peer, string name, IReadOnlyDictionary<string, NetValue> playerProps)
    {
        if (!_rooms.TryGetValue((peer.GameVersion, name), out var room))
        {
            _out.JoinFailed(peer, JoinFailureReason.RoomNotFound, $"no room named '{name}'");
            return;
        }
        TryJoin(peer, room, playerProps);
    }

    private void TryJoin(ServerPeer peer, ServerRoom room, IReadOnlyDictionary<string, NetValue> playerProps)
    {
        if (!room.IsOpen) { _out.JoinFailed(peer, JoinFailureReason.RoomClosed, $"room '{room.Name}' is closed"); return; }
        if (room.PlayerCount >= room.MaxPlayers) { _out.JoinFailed(peer, JoinFailureReason.RoomFull, $"room '{room.Name}' is full"); return; }
        if (room.AllocateActor(_settings.ActorNumberLimit, take: false) == 0) { _out.JoinFailed(peer, JoinFailureReason.RoomExhausted, "no actor numbers left"); return; }
        Join(peer, room, playerProps, created: false);
    }

    private void Join(ServerPeer peer, ServerRoom room, IReadOnlyDictionary<string, NetValue> playerProps, bool created)
    {
        _lobby.Leave(peer);
        _gate.LeaveRoomless(peer);
        peer.Room = room;
        peer.Actor = room.AllocateActor(_settings.ActorNumberLimit, take: true);
        peer.Properties = PropertyBounds.WithoutNulls(playerProps);
        peer.Token = room.PlayerTtlSeconds > 0 ? RejoinToken.New() : default;
        room.Players.Add(peer);
        room.Recorder?.NotePlayer(peer.Actor, peer.Nickname);
        if (room.MasterActor == 0) room.MasterActor = peer.Actor;

        SendRoomState(peer, room, created, rejoined: false);

        _out.Compose(new PlayerJoinedMessage(peer.ToEntry()));
        _out.Broadcast(room, except: peer);
        _directory.Update(room.ToListing());
        _log.Info($"Peer {peer} joined room '{room.Name}' ({room.PlayerCount}/{room.MaxPlayers})");
    }

    /// <summary>
    /// The joiner learns the whole room before anything else: players, properties, master, then
    /// every live object and every handed-over scene view in creation order, then who is away.
    /// </summary>
    private void SendRoomState(ServerPeer peer, ServerRoom room, bool created, bool rejoined)
    {
        // Players never see the referee listed; the referee sees itself, as every client does.
        var listed = peer == room.Referee ? room.Players.Count : room.PlayerCount;
        var players = new PlayerEntry[listed];
        var n = 0;
        foreach (var p in room.Players)
            if (p != room.Referee || peer == p) players[n++] = p.ToEntry();
        _out.Compose(new RoomJoinedMessage(room.Name, created, peer.Actor, room.MasterActor, room.MaxPlayers, room.IsOpen, room.IsVisible,
            room.Properties, room.LobbyKeys, room.FixedKeys.ToArray(), players, room.PlayerTtlSeconds, rejoined, peer.Token));
        _out.Send(peer);
        foreach (var obj in room.Objects.Values.OrderBy(o => o.Sequence))
        {
            _out.Compose(obj.ToCreated());
            _out.Send(peer);
        }
        foreach (var (viewId, owner) in room.SceneOwners)
        {
            _out.Compose(new OwnershipChangedMessage(viewId, owner, 0));
            _out.Send(peer);
        }
        foreach (var p in room.Players)
        {
            if (!p.Inactive) continue;
            _out.Compose(new PlayerActivityMessage(p.Actor, Inactive: true));
            _out.Send(peer);
        }
        _relay.SendStillStreams(peer, room);
        if (rejoined)
        {
            _out.Compose(new RoomSyncedMessage());
            _out.Send(peer);
        }
    }

    private void OnLeaveRoom(ServerPeer peer)
    {
        if (peer.Room is null) return;
        RemoveFromRoom(peer);
        _out.Compose(new RoomLeftMessage());
        _out.Send(peer);
    }

    /// <summary>
    /// Everything a peer leaves behind when it goes: lobby membership and its room seat, which a
    /// room with a time to live holds for it when the connection dropped rather than said goodbye.
    /// </summary>
    private void Detach(ServerPeer peer, bool dropped = false)
    {
        _lobby.Leave(peer);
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
        if (!peer.Closed) _gate.TouchRoomless(peer, _clock());
        _log.Info($"Peer #{peer.ConnectionId} '{peer.Nickname}' (actor {actor}) left room '{room.Name}'");

        if (room.PlayerCount == 0)
        {
            _recording.Stop(room);
            ReleaseReferee(room);
            _rooms.Remove((room.GameVersion, room.Name));
            _directory.Remove(room.GameVersion, room.Name);
            _lobby.ForgetVersionIfUnused(room.GameVersion);
            _limits?.Adjust(room.CreatorAddress, 0, 0, -1);
            var held = _roomsByAddress.GetValueOrDefault(room.CreatorAddress) - 1;
            if (held > 0) _roomsByAddress[room.CreatorAddress] = held;
            else _roomsByAddress.Remove(room.CreatorAddress);
            _log.Info($"Room '{room.Name}' closed (empty)");
            RoomClosedForReferees(room);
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
                _out.Compose(new OwnershipChangedMessage(obj.ViewId, 0, actor));
                _out.Broadcast(room, null);
            }
            else (gone ??= new()).Add(obj);
        }
        if (gone is not null)
            foreach (var obj in gone)
            {
                room.RemoveObject(obj);
                _out.Compose(new ObjectDestroyedMessage(obj.ViewId));
                _out.Broadcast(room, null);
            }
        foreach (var (viewId, owner) in room.SceneOwners.ToArray())
        {
            if (owner != actor) continue;
            room.SceneOwners.Remove(viewId);
            _out.Compose(new OwnershipChangedMessage(viewId, 0, actor));
            _out.Broadcast(room, null);
        }

        if (wasReferee)
        {
            RefereeGone(room, "the referee left");
            _directory.Update(room.ToListing());
            return;
        }
        _out.Compose(new PlayerLeftMessage(actor));
        _out.Broadcast(room, null);
        if (room.MasterActor == actor) MoveMaster(room);
        _directory.Update(room.ToListing());
    }

    /// <summary>The master goes to the longest-present player whose connection is up; none (0) while all are away.</summary>
    private void MoveMaster(ServerRoom room)
    {
        room.MasterActor = room.Referee?.Actor ?? room.FirstActive()?.Actor ?? 0;
        if (room.MasterActor == 0)
        {
            _log.Info($"Room '{room.Name}': every player is away; no master until one is back");
            return;
        }
        _out.Compose(new MasterChangedMessage(room.MasterActor));
        _out.Broadcast(room, null);
        _log.Info($"Room '{room.Name}': master is now actor {room.MasterActor}");
    }

    private static PlayerEntry Entry(ServerPeer p) => new(p.Actor, p.Nickname, p.Properties);
}
