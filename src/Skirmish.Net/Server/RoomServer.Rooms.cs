using System.Diagnostics;
using Skirmish.Net.Logging;
using Skirmish.Net.Protocol;
using Skirmish.Net.Transport;

namespace Skirmish.Net.Server;

public sealed partial class RoomServer
{
    private void OnCreateRoom(ServerPeer peer, ref PacketReader r)
    {
        var name = r.ReadName();
        var maxPlayers = r.ReadCount(1000);
        var visible = r.ReadBool();
        var open = r.ReadBool();
        var roomProps = r.ReadProperties();
        var lobbyKeys = r.ReadNames(ProtocolLimits.MaxLobbyKeys);
        var playerProps = r.ReadProperties();
        var joinIfExists = r.ReadBool();
        if (!r.ExpectEnd()) return;
        if (peer.Room is not null) { JoinFailed(peer, JoinFailureReason.AlreadyInRoom, "already in a room"); return; }
        if (name.Length == 0)
        {
            do name = $"Room {++_roomNameCounter}"; while (_directory.Contains(peer.GameVersion, name));
        }
        if (_rooms.TryGetValue((peer.GameVersion, name), out var existing) || _directory.Contains(peer.GameVersion, name))
        {
            if (joinIfExists && existing is not null) { TryJoin(peer, existing, playerProps); return; }
            JoinFailed(peer, JoinFailureReason.RoomNameTaken, $"a room named '{name}' exists");
            return;
        }
        if (_rooms.Count >= _settings.MaxRooms) { JoinFailed(peer, JoinFailureReason.ServerFull, "the server holds its maximum of rooms"); return; }
        if (_roomsByAddress.GetValueOrDefault(peer.Address) >= _settings.MaxRoomsPerAddress)
        {
            JoinFailed(peer, JoinFailureReason.TooManyRooms, $"your address already has {_settings.MaxRoomsPerAddress} open rooms");
            return;
        }
        StripNulls(roomProps);
        var keys = lobbyKeys.Distinct(StringComparer.Ordinal).ToList();
        if (EncodedSize(roomProps) > ProtocolLimits.MaxPropertyBytes)
        {
            JoinFailed(peer, JoinFailureReason.PropertiesTooLarge, $"room properties over {ProtocolLimits.MaxPropertyBytes} bytes");
            return;
        }
        if (LobbySize(roomProps, keys) > ProtocolLimits.MaxLobbyPropertyBytes)
        {
            JoinFailed(peer, JoinFailureReason.PropertiesTooLarge, $"lobby-listed properties over {ProtocolLimits.MaxLobbyPropertyBytes} bytes");
            return;
        }
        var room = new ServerRoom(peer.GameVersion, name)
        {
            MaxPlayers = maxPlayers == 0 ? _settings.MaxPlayersPerRoom : Math.Min(maxPlayers, _settings.MaxPlayersPerRoom),
            IsOpen = open,
            IsVisible = visible,
            Properties = roomProps,
            LobbyKeys = keys,
            FixedKeys = new HashSet<string>(roomProps.Keys, StringComparer.Ordinal),
            CreatorAddress = peer.Address,
        };
        if (!_directory.TryAdd(room.ToListing()))
        {
            JoinFailed(peer, JoinFailureReason.RoomNameTaken, $"a room named '{name}' exists");
            return;
        }
        _rooms[(room.GameVersion, room.Name)] = room;
        _roomsByAddress[room.CreatorAddress] = _roomsByAddress.GetValueOrDefault(room.CreatorAddress) + 1;
        _log.Info($"Room '{name}' created by {peer} (max {room.MaxPlayers}, game version '{room.GameVersion}')");
        Join(peer, room, playerProps, created: true);
    }

    private void OnJoinRoom(ServerPeer peer, ref PacketReader r)
    {
        var name = r.ReadRequiredName("room name");
        var playerProps = r.ReadProperties();
        if (!r.ExpectEnd()) return;
        if (peer.Room is not null) { JoinFailed(peer, JoinFailureReason.AlreadyInRoom, "already in a room"); return; }
        if (!_rooms.TryGetValue((peer.GameVersion, name), out var room))
        {
            JoinFailed(peer, JoinFailureReason.RoomNotFound, $"no room named '{name}'");
            return;
        }
        TryJoin(peer, room, playerProps);
    }

    private void TryJoin(ServerPeer peer, ServerRoom room, Dictionary<string, NetValue> playerProps)
    {
        if (!room.IsOpen) { JoinFailed(peer, JoinFailureReason.RoomClosed, $"room '{room.Name}' is closed"); return; }
        if (room.Players.Count >= room.MaxPlayers) { JoinFailed(peer, JoinFailureReason.RoomFull, $"room '{room.Name}' is full"); return; }
        if (room.AllocateActor(_settings.ActorNumberLimit, take: false) == 0) { JoinFailed(peer, JoinFailureReason.RoomExhausted, "no actor numbers left"); return; }
        Join(peer, room, playerProps, created: false);
    }

    private void Join(ServerPeer peer, ServerRoom room, Dictionary<string, NetValue> playerProps, bool created)
    {
        LeaveLobby(peer);
        StripNulls(playerProps);
        peer.Room = room;
        peer.Actor = room.AllocateActor(_settings.ActorNumberLimit, take: true);
        peer.Properties = playerProps;
        room.Players.Add(peer);
        if (room.MasterActor == 0) room.MasterActor = peer.Actor;

        // The joiner learns the whole room before anything else: players, properties, master,
        // then every live object and every handed-over scene view, in creation order.
        var w = Begin(MessageKind.RoomJoined);
        w.WriteString(room.Name);
        w.WriteBool(created);
        w.WriteVarUInt((uint)peer.Actor);
        w.WriteVarUInt((uint)room.MasterActor);
        w.WriteVarUInt((uint)room.MaxPlayers);
        w.WriteBool(room.IsOpen);
        w.WriteBool(room.IsVisible);
        w.WriteProperties(room.Properties);
        w.WriteStrings(room.LobbyKeys);
        w.WriteStrings(room.FixedKeys);
        w.WriteVarUInt((uint)room.Players.Count);
        foreach (var p in room.Players)
        {
            w.WriteVarUInt((uint)p.Actor);
            w.WriteString(p.Nickname);
            w.WriteProperties(p.Properties);
        }
        Send(peer);
        foreach (var obj in room.Objects.Values.OrderBy(o => o.Sequence))
        {
            WriteObjectCreated(obj);
            Send(peer);
        }
        foreach (var (viewId, owner) in room.SceneOwners)
        {
            WriteOwnership(viewId, owner, 0);
            Send(peer);
        }

        w = Begin(MessageKind.PlayerJoined);
        w.WriteVarUInt((uint)peer.Actor);
        w.WriteString(peer.Nickname);
        w.WriteProperties(peer.Properties);
        Broadcast(room, except: peer);
        _directory.Update(room.ToListing());
        _log.Info($"Peer {peer} joined room '{room.Name}' ({room.Players.Count}/{room.MaxPlayers})");
    }

    private void JoinFailed(ServerPeer peer, JoinFailureReason reason, string message)
    {
        var w = Begin(MessageKind.JoinFailed);
        w.WriteByte((byte)reason);
        w.WriteString(message);
        Send(peer);
        _log.Debug($"Join failed for {peer}: {reason} ({message})");
    }

    private void OnLeaveRoom(ServerPeer peer)
    {
        if (peer.Room is null) return;
        RemoveFromRoom(peer);
        Begin(MessageKind.RoomLeft);
        Send(peer);
    }

    /// <summary>Everything a peer leaves behind when it goes: lobby membership and its room seat.</summary>
    private void Detach(ServerPeer peer)
    {
        LeaveLobby(peer);
        if (peer.Room is not null) RemoveFromRoom(peer);
        if (peer.StreamOut is not null) peer.StreamOut.Reset();
    }

    private void RemoveFromRoom(ServerPeer peer)
    {
        var room = peer.Room!;
        var actor = peer.Actor;
        room.Players.Remove(peer);
        peer.Room = null;
        peer.Actor = 0;
        peer.Properties = new(StringComparer.Ordinal);
        peer.StreamOut?.Reset();
        _log.Info($"Peer #{peer.ConnectionId} '{peer.Nickname}' (actor {actor}) left room '{room.Name}'");

        if (room.Players.Count == 0)
        {
            _rooms.Remove((room.GameVersion, room.Name));
            _directory.Remove(room.GameVersion, room.Name);
            var held = _roomsByAddress.GetValueOrDefault(room.CreatorAddress) - 1;
            if (held > 0) _roomsByAddress[room.CreatorAddress] = held;
            else _roomsByAddress.Remove(room.CreatorAddress);
            _log.Info($"Room '{room.Name}' closed (empty)");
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
                WriteOwnership(obj.ViewId, 0, actor);
                Broadcast(room, null);
            }
            else (gone ??= new()).Add(obj);
        }
        if (gone is not null)
            foreach (var obj in gone)
            {
                room.RemoveObject(obj);
                Begin(MessageKind.ObjectDestroyed).WriteVarUInt((uint)obj.ViewId);
                Broadcast(room, null);
            }
        foreach (var (viewId, owner) in room.SceneOwners.ToArray())
        {
            if (owner != actor) continue;
            room.SceneOwners.Remove(viewId);
            WriteOwnership(viewId, 0, actor);
            Broadcast(room, null);
        }

        Begin(MessageKind.PlayerLeft).WriteVarUInt((uint)actor);
        Broadcast(room, null);
        if (room.MasterActor == actor)
        {
            room.MasterActor = room.Players[0].Actor;
            Begin(MessageKind.MasterChanged).WriteVarUInt((uint)room.MasterActor);
            Broadcast(room, null);
            _log.Info($"Room '{room.Name}': master is now actor {room.MasterActor}");
        }
        _directory.Update(room.ToListing());
    }
}
