namespace Skirmish.Net.Client;

/// <summary>Where a <see cref="RoomClient"/> stands.</summary>
public enum ClientState
{
    /// <summary>Not connected (initially, and after a disconnect).</summary>
    Disconnected,
    /// <summary>Connecting to the server (or starting the embedded one).</summary>
    Connecting,
    /// <summary>Connected, not in a room (possibly in the lobby: see <see cref="RoomClient.InLobby"/>).</summary>
    Connected,
    /// <summary>A create or join request is on its way.</summary>
    Joining,
    /// <summary>In a room.</summary>
    InRoom,
    /// <summary>Leaving a room; room traffic is ignored until the server confirms.</summary>
    Leaving,
}
