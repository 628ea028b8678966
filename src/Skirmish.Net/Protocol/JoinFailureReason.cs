namespace Skirmish.Net.Protocol;

/// <summary>Why creating or joining a room failed.</summary>
public enum JoinFailureReason : byte
{
    /// <summary>No room of that name for this game version.</summary>
    RoomNotFound = 1,
    /// <summary>The room holds its maximum number of players.</summary>
    RoomFull = 2,
    /// <summary>The room is closed to new players.</summary>
    RoomClosed = 3,
    /// <summary>A room of that name already exists.</summary>
    RoomNameTaken = 4,
    /// <summary>The server holds its maximum number of rooms.</summary>
    ServerFull = 5,
    /// <summary>The client is already in a room or joining one.</summary>
    AlreadyInRoom = 6,
    /// <summary>The client is not connected.</summary>
    NotConnected = 7,
    /// <summary>The room can take no further actor numbers.</summary>
    RoomExhausted = 8,
    /// <summary>The room's properties (or its lobby-listed ones) are over their size bounds.</summary>
    PropertiesTooLarge = 9,
    /// <summary>The sender's address already holds its maximum of rooms.</summary>
    TooManyRooms = 10,
    /// <summary>No held seat matches: the time to live ran out, or the token is not that seat's.</summary>
    RejoinRefused = 11,
}
