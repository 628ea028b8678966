namespace Skirmish.Net.Protocol;

/// <summary>
/// The first byte of every message. The layout of each message follows in its comment:
/// <c>v</c> = unsigned varint, <c>z</c> = signed varint, <c>s</c> = string, <c>n</c> = name,
/// <c>b</c> = bool, <c>f</c> = float, <c>V3</c>/<c>Q</c> = vector/quaternion, <c>val</c> = tagged value,
/// <c>props</c> = v count + (n key, val) pairs, <c>vals</c> = v count + val.
/// Client-to-server kinds are below 64, server-to-client kinds from 64.
/// </summary>
public enum MessageKind : byte
{
    // ---- client to server ----

    /// <summary>First message after the transport connects: byte protocol, n gameVersion, n nickname.</summary>
    Hello = 1,
    /// <summary>Join the lobby of the client's game version: (empty).</summary>
    JoinLobby = 2,
    /// <summary>Leave the lobby: (empty).</summary>
    LeaveLobby = 3,
    /// <summary>Create a room: n name (empty = server picks), v maxPlayers, b visible, b open, props room, v count + n lobbyKeys, props player, b joinIfExists, v playerTtlSeconds.</summary>
    CreateRoom = 4,
    /// <summary>Join a room: n name, props player.</summary>
    JoinRoom = 5,
    /// <summary>Leave the room: (empty).</summary>
    LeaveRoom = 6,
    /// <summary>Change the nickname: n nickname.</summary>
    SetNickname = 7,
    /// <summary>Partial update of the sender's properties (null removes): props.</summary>
    SetPlayerProperties = 8,
    /// <summary>Partial update of the room's properties: props.</summary>
    SetRoomProperties = 9,
    /// <summary>Master only: b open, b visible.</summary>
    SetRoomFlags = 10,
    /// <summary>Create a networked object: v viewId, n template, V3 position, Q rotation, byte group, b roomObject, vals data.</summary>
    Instantiate = 11,
    /// <summary>Destroy a networked object: v viewId.</summary>
    Destroy = 12,
    /// <summary>Hand an object to a player (0 = back to the room/master): v viewId, v actor.</summary>
    TransferOwnership = 13,
    /// <summary>Ask the object's controller for ownership: v viewId.</summary>
    RequestOwnership = 14,
    /// <summary>Remote call: v viewId, byte target, n method, vals args.</summary>
    Rpc = 15,
    /// <summary>State streams (unreliable sequenced): entries to the end of the message, each v viewId + v length + bytes.</summary>
    Streams = 16,
    /// <summary>Join a room with the one-time ticket a <see cref="Redirect"/> gave: n room, s ticket, props player.</summary>
    JoinWithTicket = 17,
    /// <summary>Take back a seat held after a drop: n room, v actor, 16 bytes token.</summary>
    Rejoin = 18,
    /// <summary>
    /// Take a room's reserved referee seat: n room, 16 bytes ticket. Accepted only on an in-process
    /// referee link of the server's own process; from anywhere else it is a violation.
    /// </summary>
    JoinAsReferee = 19,

    // ---- server to client ----

    /// <summary>Hello accepted: byte protocol.</summary>
    Welcome = 64,
    /// <summary>
    /// In the lobby: b listFollows. When false, the client's list is already the current one;
    /// otherwise a full <see cref="RoomList"/> follows (at once, or at the next push if one was just sent).
    /// </summary>
    LobbyJoined = 65,
    /// <summary>
    /// One page of the room list: b delta, v baseRevision (of a delta), v revision, v page, v pageCount,
    /// v count + n removed names, v count + per room (n name, v players, v max, b open, props lobbyProps).
    /// A full list starts empty at page 0; a delta applies to the list of <c>baseRevision</c>, rooms it
    /// names replace their entries in place, new rooms are appended. The list takes effect after the last page.
    /// </summary>
    RoomList = 66,
    /// <summary>
    /// Joined: n name, b created, v localActor, v master, v maxPlayers, b open, b visible, props room,
    /// v count + n lobbyKeys, v count + n fixedKeys (set at creation, never change), v count + per player (v actor, n nickname, props),
    /// v playerTtlSeconds, b rejoined, 16 bytes rejoin token. Every live object
    /// follows as <see cref="ObjectCreated"/> and every scene-view owner as <see cref="OwnershipChanged"/>
    /// before any other room traffic.
    /// </summary>
    RoomJoined = 67,
    /// <summary>Join or create failed: byte reason, s message.</summary>
    JoinFailed = 68,
    /// <summary>Left the room: (empty).</summary>
    RoomLeft = 69,
    /// <summary>Another player joined: v actor, n nickname, props.</summary>
    PlayerJoined = 70,
    /// <summary>A player left: v actor.</summary>
    PlayerLeft = 71,
    /// <summary>The master client moved: v actor.</summary>
    MasterChanged = 72,
    /// <summary>A player's properties changed (null = removed): v actor, props.</summary>
    PlayerPropertiesChanged = 73,
    /// <summary>The room's properties changed: v actor that set them, props.</summary>
    RoomPropertiesChanged = 74,
    /// <summary>The room's flags changed: b open, b visible.</summary>
    RoomFlagsChanged = 75,
    /// <summary>A player's nickname changed: v actor, n nickname.</summary>
    NicknameChanged = 76,
    /// <summary>An object exists: v viewId, v owner (0 = room/master), v creator, n template, V3, Q, byte group, b roomObject, vals data.</summary>
    ObjectCreated = 77,
    /// <summary>An object is gone: v viewId.</summary>
    ObjectDestroyed = 78,
    /// <summary>An object's owner changed: v viewId, v newOwner, v previousOwner.</summary>
    OwnershipChanged = 79,
    /// <summary>To the controller: v viewId, v requester.</summary>
    OwnershipRequested = 80,
    /// <summary>Remote call: v viewId, v sender, byte target, n method, vals args.</summary>
    RpcReceived = 81,
    /// <summary>State streams (unreliable sequenced): entries to the end of the message, each v viewId + v sender + v length + bytes.</summary>
    StreamsReceived = 82,
    /// <summary>
    /// A request was refused (it stayed within the protocol but not within a shared limit or the sender's
    /// rights): byte operation (the request's kind), v viewId (0 when none), s reason.
    /// </summary>
    Refused = 83,
    /// <summary>
    /// The room lives in (or a new room goes to) another server process: s address (host:port), n room,
    /// s ticket (one-time; empty = send the create request there again).
    /// </summary>
    Redirect = 84,
    /// <summary>A player's connection dropped (its seat is held) or came back: v actor, b inactive.</summary>
    PlayerActivity = 85,
    /// <summary>After a rejoin's room state and objects: everything missed has been sent.</summary>
    RoomSynced = 86,
}
