using Skirmish.Engine.Scene;
using Skirmish.Net.Client;
using Skirmish.Net.Protocol;

namespace Skirmish.Engine.Networking;

/// <summary>
/// A component that hears the multiplayer service's notifications and reaches its object's
/// <see cref="NetworkView"/>. Every enabled one in the scene receives them; nothing needs registering.
/// </summary>
public abstract class NetworkBehaviour : Component
{
    private NetworkView? view;

    /// <summary>The view on this object (found once), or null.</summary>
    public NetworkView? networkView => view.IsAlive() ? view : view = GetComponent<NetworkView>();

    public virtual void OnConnected() { }
    public virtual void OnJoinedLobby() { }
    public virtual void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) { }
    public virtual void OnJoinedRoom() { }
    public virtual void OnJoinRoomFailed(JoinFailure failure) { }
    public virtual void OnLeftRoom() { }
    public virtual void OnPlayerEnteredRoom(NetPlayer player) { }
    public virtual void OnPlayerLeftRoom(NetPlayer player) { }
    public virtual void OnMasterClientSwitched(NetPlayer newMaster) { }
    public virtual void OnPlayerPropertiesUpdate(NetPlayer player, IReadOnlyDictionary<string, NetValue> changes) { }
    public virtual void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, NetValue> changes) { }
    public virtual void OnDisconnected(DisconnectInfo cause) { }

    /// <summary>Another player asks for a view this client controls whose option is <see cref="OwnershipOption.Request"/>.</summary>
    public virtual void OnOwnershipRequest(NetworkView view, NetPlayer requester) { }

    /// <summary>A view's owner changed (0 means the room).</summary>
    public virtual void OnOwnershipChanged(NetworkView view, int previousOwner) { }
}
