using Skirmish.Engine.Scene;
using Skirmish.Net.Client;
using Skirmish.Net.Protocol;

namespace Skirmish.Engine.Networking;

/// <summary>
/// A component that hears the multiplayer service's notifications and reaches its object's
/// <see cref="NetworkView"/>. It is registered with the context's <see cref="NetworkSystem"/> while
/// enabled in an active object, so only those hear the notifications, in the order they were enabled.
/// </summary>
public abstract class NetworkBehaviour : Component
{
    private NetworkView? view;
    private NetworkSystem? listeningTo;

    /// <summary>The view on this object (found once), or null.</summary>
    public NetworkView? networkView => view.IsAlive() ? view : view = GetComponent<NetworkView>();

    /// <summary>True where the local player owns this object's view; without a networked view, true.</summary>
    public bool IsOwner => networkView?.IsOwnedLocally ?? true;

    /// <summary>True where this client controls the view (owner, or master for views without owner); without one, true.</summary>
    public bool IsController => networkView?.isMine ?? true;

    /// <summary>True on the room's master client, and outside a room (a room of one).</summary>
    public bool IsMasterClient => listeningTo?.Client is not { } c || !c.InRoom || c.IsMasterClient;

    internal override void EngineEnabled()
    {
        listeningTo = gameObject.Context.Network;
        listeningTo.AddListener(this);
    }

    internal override void EngineDisabled() => listeningTo?.RemoveListener(this);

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

    /// <summary>The connection dropped in a room that holds seats; the client is getting its seat back and the match stays loaded.</summary>
    public virtual void OnReconnecting() { }

    /// <summary>The seat is back and what was missed has been applied.</summary>
    public virtual void OnReconnected() { }

    /// <summary>A player's connection dropped (its seat is held) or came back: see <see cref="NetPlayer.IsInactive"/>.</summary>
    public virtual void OnPlayerActivityChanged(NetPlayer player) { }

    /// <summary>Another player asks for a view this client controls whose option is <see cref="OwnershipOption.Request"/>.</summary>
    public virtual void OnOwnershipRequest(NetworkView view, NetPlayer requester) { }

    /// <summary>A view's owner changed (0 means the room).</summary>
    public virtual void OnOwnershipChanged(NetworkView view, int previousOwner) { }

    /// <summary>A hand-over this client asked for was refused; the view keeps its owner.</summary>
    public virtual void OnOwnershipTransferFailed(NetworkView view, int targetActor, OwnershipRefusal reason) { }
}
