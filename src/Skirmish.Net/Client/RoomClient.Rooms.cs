using Skirmish.Net.Logging;
using static Skirmish.Net.Client.OutboundLimits;
using Skirmish.Net.Protocol;
using Skirmish.Net.Protocol.Messages;

namespace Skirmish.Net.Client;

public sealed partial class RoomClient
{
    /// <summary>
    /// Creates a room and joins it; <see cref="RoomJoined"/> or <see cref="JoinFailed"/> follows.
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
            log.Warn("CreateRoom: options out of bounds");
            return false;
        }
        State = ClientState.Joining;
        var create = new CreateRoomMessage(name, options.MaxPlayers, options.IsVisible, options.IsOpen,
            options.CustomProperties ?? PropertyChanges.None, options.LobbyPropertyKeys ?? [], playerProps ?? PropertyChanges.None, joinIfExists,
            Math.Clamp(options.PlayerTtlSeconds, 0, ProtocolLimits.MaxPlayerTtlSeconds));
        route.BeginCreate(create);
        return Send(create);
    }

    /// <summary>Joins a room by name; <see cref="RoomJoined"/> or <see cref="JoinFailed"/> follows.</summary>
    public bool JoinRoom(string name, IReadOnlyDictionary<string, NetValue>? localPlayerProperties = null)
    {
        if (State != ClientState.Connected) return FailJoinLocally();
        if (!ValidName(name, allowEmpty: false) || !ValidProperties(localPlayerProperties)) return false;
        State = ClientState.Joining;
        route.BeginJoin(localPlayerProperties ?? PropertyChanges.None);
        return Send(new JoinRoomMessage(name, route.JoinProperties));
    }

    /// <summary>
    /// Takes a room's referee seat with the ticket the server gave this process: only a client on a
    /// <see cref="Referee.RefereeLink"/> is let in. <see cref="RoomJoined"/> or <see cref="JoinFailed"/> follows.
    /// </summary>
    public bool JoinAsReferee(string room, RejoinToken ticket)
    {
        if (State != ClientState.Connected) return FailJoinLocally();
        if (!ValidName(room, allowEmpty: false)) return false;
        State = ClientState.Joining;
        route.BeginRefereeJoin();
        IsReferee = true;
        return Send(new JoinAsRefereeMessage(room, ticket));
    }

    private bool FailJoinLocally()
    {
        log.Debug($"Join refused locally in state {State}");
        return false;
    }

    /// <summary>Leaves the room: the room is gone locally at once, <see cref="RoomLeft"/> follows.</summary>
    public bool LeaveRoom()
    {
        if (State is not (ClientState.InRoom or ClientState.Joining)) return false;
        if (seat.IsReconnecting)
        {
            // Nothing to leave on the server side that the time to live will not clear.
            Disconnect();
            return true;
        }
        Send(new LeaveRoomMessage());
        State = ClientState.Leaving;
        ResetRoom();
        return true;
    }

    private void ResetRoom()
    {
        joinedRoom = null;
        seat.Release();
        link.DropStreams();
    }

    /// <summary>Partial update of the local player's properties (<see cref="NetValue.Null"/> removes a key); applies locally at once.</summary>
    public bool SetLocalPlayerProperties(IReadOnlyDictionary<string, NetValue> changes)
    {
        if (CurrentRoom is not { } room || !ValidProperties(changes)) return false;
        PropertyChanges.Apply(room.LocalPlayer.Props, changes);
        return Send(new SetPlayerPropertiesMessage(changes));
    }

    /// <summary>Partial update of the room's properties; applies locally at once.</summary>
    public bool SetRoomProperties(IReadOnlyDictionary<string, NetValue> changes)
    {
        if (CurrentRoom is not { } room || !ValidProperties(changes)) return false;
        if (!IsMasterClient)
        {
            log.Warn("Room properties not changed: only the master client may change them");
            return false;
        }
        foreach (var k in changes.Keys)
            if (room.FixedPropertyKeys.Contains(k))
            {
                log.Warn($"Room property '{k}' not changed: it was set when the room was created and cannot change");
                return false;
            }
        PropertyChanges.Apply(room.Props, changes);
        return Send(new SetRoomPropertiesMessage(changes));
    }

    /// <summary>Master only: opens or closes the room and shows or hides it in the lobby.</summary>
    public bool SetRoomFlags(bool isOpen, bool isVisible)
    {
        if (CurrentRoom is not { } room || !IsMasterClient) return false;
        room.IsOpen = isOpen;
        room.IsVisible = isVisible;
        return Send(new SetRoomFlagsMessage(isOpen, isVisible));
    }

    /// <summary>Takes the joined room; returns why the message is unusable, or null.</summary>
    private string? OnRoomJoined(RoomJoinedMessage m)
    {
        if (m.Rejoined)
        {
            if (!seat.IsReconnecting || joinedRoom is null || joinedRoom.Name != m.Name || joinedRoom.LocalPlayer.ActorNumber != m.LocalActor)
                return "rejoined a room this client did not ask for";
            OnRejoined(m);
            return null;
        }
        if (RoomSnapshot.Build(m) is not { } room) return "room without the local player";
        if (State != ClientState.Joining)
        {
            // Joined although we gave up (left or disconnected meanwhile): leave again.
            Send(new LeaveRoomMessage());
            return null;
        }
        joinedRoom = room;
        seat.Hold(m.Token, m.PlayerTtlSeconds);
        viewIds.Reset();
        State = ClientState.InRoom;
        InLobby = false;
        log.Info($"Joined room '{m.Name}' as actor {m.LocalActor} ({room.PlayerCount} players, master {room.MasterActorNumber})");
        RoomJoined?.Invoke(room);
        return null;
    }

    private void OnJoinFailed(JoinFailedMessage m)
    {
        if (seat.IsReconnecting)
        {
            GiveUpRejoin(JoinFailureText.Describe(m.Reason));
            return;
        }
        if (State == ClientState.Joining) State = ClientState.Connected;
        JoinFailed?.Invoke(new JoinFailure(m.Reason, m.Message));
    }

    private void OnRoomLeft()
    {
        // Guarded, so that a late confirmation does not overwrite any other state.
        if (State == ClientState.Leaving) State = ClientState.Connected;
        RoomLeft?.Invoke();
    }

    private void OnPlayerJoined(NetRoom room, PlayerEntry e)
    {
        // Keeps one entry per actor: a repeated notice adds nothing and raises no second event.
        if (room.GetPlayer(e.Actor) is not null) return;
        var p = new NetPlayer(room, e.Actor, e.NickName, e.Properties, false);
        room.PlayerList.Add(p);
        PlayerJoined?.Invoke(p);
    }

    private void OnPlayerLeft(NetRoom room, PlayerLeftMessage m)
    {
        if (room.GetPlayer(m.Actor) is not { } p) return;
        // Removed before the event, so handlers see the room without the player who left.
        room.PlayerList.Remove(p);
        PlayerLeft?.Invoke(p);
    }

    private void OnMasterChanged(NetRoom room, MasterChangedMessage m)
    {
        // Stored even when the actor is not in the player list; only the event needs a known
        // player.
        room.MasterActorNumber = m.Actor;
        if (room.GetPlayer(m.Actor) is { } p) MasterChanged?.Invoke(p);
    }

    private void OnPlayerPropertiesChanged(NetRoom room, PlayerPropertiesChangedMessage m)
    {
        if (room.GetPlayer(m.Actor) is not { } p) return;
        if (!p.IsLocal) PropertyChanges.Apply(p.Props, m.Changes); // the local player's values were applied when set
        PlayerPropertiesChanged?.Invoke(p, m.Changes);
    }

    private void OnRoomPropertiesChanged(NetRoom room, RoomPropertiesChangedMessage m)
    {
        if (m.Actor != room.LocalPlayer.ActorNumber) PropertyChanges.Apply(room.Props, m.Changes);
        RoomPropertiesChanged?.Invoke(m.Changes);
    }

    private void OnRoomFlagsChanged(NetRoom room, RoomFlagsChangedMessage m)
    {
        room.IsOpen = m.IsOpen;
        room.IsVisible = m.IsVisible;
        // The empty dictionary means that no property changed; handlers read the new flags from
        // the room.
        RoomPropertiesChanged?.Invoke(new Dictionary<string, NetValue>());
    }

    private void OnNicknameChanged(NetRoom room, NicknameChangedMessage m)
    {
        if (room.GetPlayer(m.Actor) is not { } p) return;
        p.NickName = m.NickName;
        // Empty for the same reason: a handler has to look at NickName to notice the new name.
        PlayerPropertiesChanged?.Invoke(p, new Dictionary<string, NetValue>());
    }
}
