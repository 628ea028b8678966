namespace Skirmish.Net.Protocol;

/// <summary>What a player is told when a connection ends, in plain words.</summary>
public static class DisconnectCauseText
{
    /// <summary>One sentence for <paramref name="cause"/>, fit for a message box.</summary>
    public static string Describe(DisconnectCause cause) => cause switch
    {
        DisconnectCause.ClientRequest => "You left the server.",
        DisconnectCause.ConnectionFailed => "No server answered at that address.",
        DisconnectCause.Timeout => "The connection to the server was lost.",
        DisconnectCause.ServerShutdown => "The server shut down.",
        DisconnectCause.InvalidApplicationId => "That server runs a different game.",
        DisconnectCause.ServerFull => "The server is full. Try again later.",
        DisconnectCause.ProtocolViolation => "The server closed the connection: it received something it could not accept.",
        DisconnectCause.RateLimited => "The server closed the connection: too many messages were sent too fast.",
        DisconnectCause.VersionMismatch => "The server runs a different version of the game.",
        DisconnectCause.ClosedByServer => "The server closed the connection.",
        DisconnectCause.NetworkError => "A network error ended the connection.",
        DisconnectCause.HostingFailed => "Could not start a server on this computer.",
        DisconnectCause.ServerBusy => "The server is busy with other connection attempts. Try again in a moment.",
        DisconnectCause.TooManyConnectionsFromAddress => "Too many players from your network are connected to this server already.",
        DisconnectCause.IdleTimeout => "You were disconnected for joining neither the lobby nor a room for too long.",
        DisconnectCause.SlowConnection => "Your connection could not keep up with the game, so the server disconnected you.",
        DisconnectCause.MessageTooLarge => "The server closed the connection: a message was far too large.",
        DisconnectCause.RejoinFailed => "The connection to the server was lost and your place in the room is gone.",
        DisconnectCause.MadeRoomForNewcomer => "The server needed room for new players: you had joined no room.",
        _ => "The connection ended.",
    };
}
