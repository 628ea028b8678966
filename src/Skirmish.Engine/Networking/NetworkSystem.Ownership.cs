/*
 * Moves control of networked views between players and the room. TransferOwnership and TakeBack
 * test a hand-over against the local view of the room before asking the client to send it, and a
 * refusal goes through RefuseTransfer, which logs it and notifies listeners. In the other
 * direction, the client's ownership events arrive in OnOwnershipChanged and OnOwnershipRequested,
 * which look the view up by id and broadcast a notice or hand the view over.
 */
using Skirmish.Net.Client;
using Skirmish.Net.Protocol;

namespace Skirmish.Engine.Networking;

public sealed partial class NetworkSystem
{
    /// <summary>
    /// Hands a view to a player in the room (0: back to the room, for a view the room owns). Checked
    /// here first, so a hand-over that cannot succeed is reported instead of dropped in silence.
    /// </summary>
    internal bool TransferOwnership(NetworkView view, int actor)
    {
        if (!view.TryGetRoomRoles(out int owner, out int master) || Client.CurrentRoom is not { } room)
            return RefuseTransfer(view, actor, OwnershipRefusal.NotInRoom);
        // Actor 0 stands for the room, not a player, so it skips the lookup.
        if (actor != 0 && room.GetPlayer(actor) is null) return RefuseTransfer(view, actor, OwnershipRefusal.TargetNotInRoom);
        bool roomOwned = IsRoomOwned(view);
        if (!ViewControl.MayControl(Client.LocalActorNumber, owner, master, roomOwned))
            return RefuseTransfer(view, actor, OwnershipRefusal.NotController);
        if (actor == 0 && !roomOwned) return RefuseTransfer(view, actor, OwnershipRefusal.NotRoomOwned);
        // Already the owner: success without a request. This comes after the control check, so a
        // client without control is refused even then.
        if (actor == owner) return true;
        // RefuseTransfer always returns false, so a refused request yields false and is reported
        // in the same expression.
        return Client.TransferOwnership(view.viewID, actor) || RefuseTransfer(view, actor, OwnershipRefusal.Refused);
    }

    /// <summary>The master takes a view the room owns whose owner has gone: it becomes the room's, so the master controls it.</summary>
    internal bool TakeBack(NetworkView view)
    {
        if (!view.TryGetRoomRoles(out int owner, out _) || Client.CurrentRoom is not { } room)
            return RefuseTransfer(view, 0, OwnershipRefusal.NotInRoom);
        if (!Client.IsMasterClient) return RefuseTransfer(view, 0, OwnershipRefusal.NotController);
        // The room already has it, so repeating the call is harmless and sends nothing.
        if (owner == 0) return true;
        // A departed owner no longer resolves to a player. While the owner is present, the master
        // may not use this path.
        if (room.GetPlayer(owner) is not null) return RefuseTransfer(view, 0, OwnershipRefusal.OwnerPresent);
        if (!IsRoomOwned(view)) return RefuseTransfer(view, 0, OwnershipRefusal.NotRoomOwned);
        return Client.TransferOwnership(view.viewID, 0) || RefuseTransfer(view, 0, OwnershipRefusal.Refused);
    }

    /// <summary>
    /// Two kinds count: views flagged as room objects when built, and views whose id lies in the
    /// scene range.
    /// </summary>
    private static bool IsRoomOwned(NetworkView view) => view.IsRoomObject || ProtocolLimits.IsSceneViewId(view.viewID);

    private bool RefuseTransfer(NetworkView view, int actor, OwnershipRefusal reason)
    {
        string why = reason switch
        {
            OwnershipRefusal.NotInRoom => "it is not networked in a room",
            OwnershipRefusal.TargetNotInRoom => $"actor {actor} is not in the room",
            OwnershipRefusal.NotController => "this client does not control it",
            OwnershipRefusal.NotRoomOwned => "only an object of the room can be given back to the room",
            OwnershipRefusal.OwnerPresent => "its owner is still in the room",
            _ => "the service refused it",
        };
        Context.Log.Warning($"Ownership of '{view.gameObject.name}' (view {view.viewID}) not handed to actor {actor}: {why}.");
        // Listeners on this client hear of the failure before the caller gets its false back.
        Broadcast(new Notice(NoticeKind.OwnershipTransferFailed) { View = view, Actor = actor, Refusal = reason });
        return false;
    }

    private void OnOwnershipChanged(int viewId, int owner, int previous)
    {
        if (!views.TryGetValue(viewId, out var view)) return;
        Broadcast(new Notice(NoticeKind.OwnershipChanged) { View = view, Actor = previous });
    }

    private void OnOwnershipRequested(int viewId, NetPlayer requester)
    {
        // The request is answered where the view is held as its own; other clients ignore it.
        if (!views.TryGetValue(viewId, out var view) || !view.isMine) return;
        // Takeover grants at once, Request leaves the decision to the listeners, and any other
        // option ends here without a notice.
        switch (view.OwnershipTransfer)
        {
            case OwnershipOption.Takeover:
                view.TransferOwnership(requester);
                break;
            case OwnershipOption.Request:
                Broadcast(new Notice(NoticeKind.OwnershipRequest) { View = view, Player = requester });
                break;
        }
    }
}
