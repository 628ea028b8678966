using Skirmish.Net.Protocol.Messages;

namespace Skirmish.Net.Client;

public sealed partial class RoomClient
{
    /// <summary>Joins the lobby of the game version; <see cref="LobbyJoined"/> and <see cref="RoomListUpdated"/> follow.</summary>
    public bool JoinLobby()
    {
        if (State != ClientState.Connected) return false;
        return Send(new JoinLobbyMessage());
    }

    /// <summary>Leaves the lobby (no more room lists).</summary>
    public bool LeaveLobby()
    {
        if (!IsConnected) return false;
        InLobby = false;
        return Send(new LeaveLobbyMessage());
    }

    private void OnLobbyJoined(LobbyJoinedMessage m)
    {
        InLobby = true;
        LobbyJoined?.Invoke();
        // The server sends no list when ours is current; the game still hears of it as before.
        if (!m.ListFollows) RoomListUpdated?.Invoke(roomList.Current);
    }

    private void OnRoomList(RoomListMessage m)
    {
        if (roomList.Accept(m)) RoomListUpdated?.Invoke(roomList.Current);
    }
}
