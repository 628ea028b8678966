using System.Buffers;
using System.Net;
using System.Numerics;
using System.Text;
using Skirmish.Net.Hosting;
using Skirmish.Net.Logging;
using Skirmish.Net.Protocol;
using Skirmish.Net.Server;
using Skirmish.Net.Transport;

namespace Skirmish.Net.Client;

public sealed partial class RoomClient
{
    /// An empty or null name lets the server pick one.
    /// </summary>
    public bool CreateRoom(string? name, RoomOptions? options = null, IReadOnlyDictionary<string, NetValue>? localPlayerProperties = null) =>
        SendCreate(name ?? "", options ?? new RoomOptions(), localPlayerProperties, joinIfExists: false);

    /// <summary>Joins the room of that name, or creates it with <paramref name="options"/> when it does not exist.</summary>
    public bool JoinOrCreateRoom(string name, RoomOptions? options = null, IReadOnlyDictionary<string, NetValue>? localPlayerProperties = null) =>
        SendCreate(name, options ?? new RoomOptions(), localPlayerProperties, joinIfExists: true);

    private bool SendCreate(string name, RoomOptions options, IReadOnlyDictionary<string, NetValue>? playerProps, bool joinIfExists)
    {
        if (State != ClientState.Connected) return FailJoinLocally();
        if (!ValidName(name, allowEmpty: true) || !ValidProperties(options.CustomProperties) || !ValidProperties(playerProps)
            || (options.LobbyPropertyKeys?.Count ?? 0) > ProtocolLimits.MaxLobbyKeys
            || options.LobbyPropertyKeys?.Any(k => !ValidName(k, false)) == true
            || options.MaxPlayers is < 0 or > 1000)
        {
            _log.Warn("CreateRoom: options out of bounds");
            return false;
        }
        var w = Begin(MessageKind.CreateRoom);
        w.WriteString(name);
        w.WriteVarUInt((uint)options.MaxPlayers);
        w.WriteBool(options.IsVisible);
        w.WriteBool(options.IsOpen);
        w.WriteProperties(options.CustomProperties);
        w.WriteStrings(options.LobbyPropertyKeys as IReadOnlyCollection<string> ?? options.LobbyPropertyKeys?.ToArray());
        w.WriteProperties(playerProps);
        w.WriteBool(joinIfExists);
        State = ClientState.Joining;
        return SendReliable();
    }

    /// <summary>Joins a room by name; <see cref="RoomJoined"/> or <see cref="JoinFailed"/> follows.</summary>
    public bool JoinRoom(string name, IReadOnlyDictionary<string, NetValue>? localPlayerProperties = null)
    {
        if (State != ClientState.Connected) return FailJoinLocally();
        if (!ValidName(name, allowEmpty: false) || !ValidProperties(localPlayerProperties)) return false;
        var w = Begin(MessageKind.JoinRoom);
        w.WriteString(name);
        w.WriteProperties(localPlayerProperties);
        State = ClientState.Joining;
        return SendReliable();
    }

    private bool FailJoinLocally()
    {
        _log.Debug($"Join refused locally in state {State}");
        return false;
    }

    /// <summary>Leaves the room: the room is gone locally at once, <see cref="RoomLeft"/> follows.</summary>
    public bool LeaveRoom()
    {
        if (State is not (ClientState.InRoom or ClientState.Joining)) return false;
        Begin(MessageKind.LeaveRoom);
        SendReliable();
        State = ClientState.Leaving;
        ResetRoom();
        return true;
    }

    private void ResetRoom()
    {
        _room = null;
        _streams.Reset();
    }

    /// <summary>Partial update of the local player's properties (<see cref="NetValue.Null"/> removes a key); applies locally at once.</summary>
    public bool SetLocalPlayerProperties(IReadOnlyDictionary<string, NetValue> changes)
    {
        if (CurrentRoom is not { } room || !ValidProperties(changes)) return false;
        Apply(room.LocalPlayer.Props, changes);
        Begin(MessageKind.SetPlayerProperties).WriteProperties(changes);
        return SendReliable();
    }

    /// <summary>Partial update of the room's properties; applies locally at once.</summary>
    public bool SetRoomProperties(IReadOnlyDictionary<string, NetValue> changes)
    {
        if (CurrentRoom is not { } room || !ValidProperties(changes)) return false;
        if (!IsMasterClient)
        {
            _log.Warn("Room properties not changed: only the master client may change them");
            return false;
        }
        foreach (var k in changes.Keys)
            if (room.FixedPropertyKeys.Contains(k))
            {
                _log.Warn($"Room property '{k}' not changed: it was set when the room was created and cannot change");
                return false;
            }
        Apply(room.Props, changes);
        Begin(MessageKind.SetRoomProperties).WriteProperties(changes);
        return SendReliable();
    }

    /// <summary>Master only: opens or closes the room and shows or hides it in the lobby.</summary>
    public bool SetRoomFlags(bool isOpen, bool isVisible)
    {
        if (CurrentRoom is not { } room || !IsMasterClient) return false;
        room.IsOpen = isOpen;
        room.IsVisible = isVisible;
        var w = Begin(MessageKind.SetRoomFlags);
        w.WriteBool(isOpen);
        w.WriteBool(isVisible);
        return SendReliable();
    }

    private void OnRoomJoined(ref PacketReader r)
    {
        var name = r.ReadString();
        var room = new NetRoom(name) { CreatedByLocalPlayer = r.ReadBool() };
        var local = (int)r.ReadVarUInt();
        room.MasterActorNumber = (int)r.ReadVarUInt();
        room.MaxPlayers = (int)r.ReadVarUInt();
        room.IsOpen = r.ReadBool();
        room.IsVisible = r.ReadBool();
        foreach (var (k, v) in r.ReadProperties()) room.Props[k] = v;
        room.LobbyPropertyKeys = r.ReadNames(ProtocolLimits.MaxLobbyKeys);
        room.FixedPropertyKeys = r.ReadNames(ProtocolLimits.MaxProperties);
        var count = r.ReadCount(10_000);
        for (var i = 0; i < count && r.Ok; i++)
        {
            var actor = (int)r.ReadVarUInt();
            var nick = r.ReadString();
            var props = r.ReadProperties();
            var p = new NetPlayer(room, actor, nick, props, actor == local);
            room.PlayerList.Add(p);
            if (p.IsLocal) room.LocalPlayer = p;
        }
        if (!r.Ok || room.LocalPlayer is null) { r.Fail("room without the local player"); return; }
        if (State != ClientState.Joining)
        {
            // Joined although we gave up (left or disconnected meanwhile): leave again.
            Begin(MessageKind.LeaveRoom);
            SendReliable();
            return;
        }
        _room = room;
        _nextViewSuffix = 1;
        State = ClientState.InRoom;
        InLobby = false;
        _log.Info($"Joined room '{name}' as actor {local} ({room.PlayerCount} players, master {room.MasterActorNumber})");
        RoomJoined?.Invoke(room);
    }

    private static void Apply(Dictionary<string, NetValue> target, IReadOnlyDictionary<string, NetValue> changes)
    {
        foreach (var (k, v) in changes)
        {
            if (v.IsNull) target.Remove(k);
            else target[k] = v;
        }
    }
}
