namespace Skirmish.Net.Protocol;

/// <summary>What a player is told when creating or joining a room fails, in plain words.</summary>
public static class JoinFailureText
{
    /// <summary>One sentence for <paramref name="reason"/>, fit for a status line.</summary>
    public static string Describe(JoinFailureReason reason) => reason switch
    {
        JoinFailureReason.RoomNotFound => "That room is gone. Pick another one from the list.",
        JoinFailureReason.RoomFull => "That room is full.",
        JoinFailureReason.RoomClosed => "That room is closed to new players.",
        JoinFailureReason.RoomNameTaken => "A room with that name exists already. Pick another name.",
        JoinFailureReason.ServerFull => "The server holds as many rooms as it can. Try again later.",
        JoinFailureReason.AlreadyInRoom => "You are in a room already.",
        JoinFailureReason.NotConnected => "You are not connected to the server.",
        JoinFailureReason.RoomExhausted => "That room cannot take more players. Try another one.",
        JoinFailureReason.PropertiesTooLarge => "The room could not be created: its settings are too large.",
        JoinFailureReason.TooManyRooms => "The room could not be created: your network has as many rooms open on this server as it may.",
        JoinFailureReason.RejoinRefused => "Your place in that room is gone: you were away too long.",
        _ => "The room could not be entered.",
    };
}
