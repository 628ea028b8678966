namespace Skirmish.Net.Protocol;

/// <summary>Why a connection ended; travels in the transport's disconnect payload when the server decides.</summary>
public enum DisconnectCause : byte
{
    /// <summary>No cause known.</summary>
    None = 0,
    /// <summary>The local side called Disconnect.</summary>
    ClientRequest = 1,
    /// <summary>Nobody answered at the address.</summary>
    ConnectionFailed = 2,
    /// <summary>The other side went silent.</summary>
    Timeout = 3,
    /// <summary>The server is shutting down.</summary>
    ServerShutdown = 4,
    /// <summary>The application id (connection key) did not match.</summary>
    InvalidApplicationId = 5,
    /// <summary>The server has no room for more connections.</summary>
    ServerFull = 6,
    /// <summary>The client sent something malformed or out of bounds.</summary>
    ProtocolViolation = 7,
    /// <summary>The client sent too many messages.</summary>
    RateLimited = 8,
    /// <summary>The protocol version differs.</summary>
    VersionMismatch = 9,
    /// <summary>The server closed the connection without a cause.</summary>
    ClosedByServer = 10,
    /// <summary>A socket error.</summary>
    NetworkError = 11,
    /// <summary>The embedded server could not be started.</summary>
    HostingFailed = 12,
    /// <summary>
    /// Too many connection attempts are in progress. Never sent: the server leaves the request
    /// unanswered and the client's own retries try again.
    /// </summary>
    ServerBusy = 13,
    /// <summary>The client's address already holds as many connections as the server allows one address.</summary>
    TooManyConnectionsFromAddress = 14,
    /// <summary>The connection joined neither the lobby nor a room for too long.</summary>
    IdleTimeout = 15,
    /// <summary>The client could not keep up with what the server had to send it.</summary>
    SlowConnection = 16,
    /// <summary>The client began a message far larger than the server accepts.</summary>
    MessageTooLarge = 17,
    /// <summary>The connection dropped and the room no longer held the player's seat when it came back.</summary>
    RejoinFailed = 18,
    /// <summary>The server was full and closed the connection that held no room seat and had been silent longest, to let a newcomer in.</summary>
    MadeRoomForNewcomer = 19,
}
