using Skirmish.Net.Protocol;
using Skirmish.Net.Protocol.Messages;

namespace Skirmish.Net.Server;

/// <summary>
/// A room's networked objects: who may create, destroy and hand on which view, and what the others
/// are told. A refused change is answered with the truth, so the sender's copy matches everyone's.
/// </summary>
internal sealed class ServerObjects
{
    private readonly ServerSettings settings;
    private readonly ServerStatistics statistics;
    private readonly ServerOutbox outbox;
    private readonly CallGuard guard;
    // Disconnects a sender that broke the protocol, with the reason logged.
    private readonly Action<ServerPeer, string> violation;

    public ServerObjects(ServerSettings settings, ServerStatistics statistics, ServerOutbox outbox, CallGuard guard, Action<ServerPeer, string> violation)
    {
        this.violation = violation;
        this.settings = settings;
        this.statistics = statistics;
        this.outbox = outbox;
        this.guard = guard;
    }

    public void OnInstantiate(ServerPeer peer, InstantiateMessage m)
    {
        var (viewId, template, position, rotation, group, roomObject, data) = m;
        if (peer.Room is not { } room) return;
        if (ProtocolLimits.ActorOfViewId(viewId) != peer.Actor || viewId % ProtocolLimits.ViewIdsPerActor == 0)
        {
            violation(peer, $"view id {viewId} is outside actor {peer.Actor}'s range");
            return;
        }
        if (room.Objects.ContainsKey(viewId)) { violation(peer, $"view id {viewId} is in use"); return; }
        if (roomObject && !guard.MayMakeRoomObject(peer, room, viewId, template)) return;
        if (room.Objects.Count >= settings.MaxObjectsPerRoom)
        {
            outbox.Refuse(peer, MessageKind.Instantiate, viewId, RefusalPhrases.RoomObjectLimit, $"the room holds its maximum of {settings.MaxObjectsPerRoom} objects");
            return;
        }
        if (room.ObjectsCreatedBy(peer.Actor) >= settings.MaxObjectsPerPlayer)
        {
            outbox.Refuse(peer, MessageKind.Instantiate, viewId, RefusalPhrases.PlayerObjectQuota, $"you have created the most objects one player may have ({settings.MaxObjectsPerPlayer})");
            return;
        }
        var obj = new ServerObject
        {
            ViewId = viewId,
            Sequence = room.NextObjectSequence++,
            Template = template,
            Owner = roomObject ? 0 : peer.Actor,
            Creator = peer.Actor,
            IsRoomObject = roomObject,
            Group = group,
            Position = position,
            Rotation = rotation,
            Data = data,
        };
        room.AddObject(obj);
        outbox.Compose(obj.ToCreated());
        outbox.Broadcast(room, except: peer);
    }

    public void OnDestroy(ServerPeer peer, DestroyMessage m)
    {
        var viewId = m.ViewId;
        if (peer.Room is not { } room) return;
        // Unknown ids are races (two clients destroying the same prop): it is gone for everyone already.
        if (!room.Objects.TryGetValue(viewId, out var obj)) return;
        if (!MayControl(room, obj, peer))
        {
            statistics.Unauthorized++;
            outbox.Refuse(peer, MessageKind.Destroy, viewId, RefusalPhrases.DestroyNotController, $"view {viewId} is controlled by actor {room.ControllerOf(viewId)}");
            // The sender already dropped its copy; give it back so it matches everyone else.
            outbox.Compose(obj.ToCreated());
            outbox.Send(peer);
            return;
        }
        room.RemoveObject(obj);
        outbox.Compose(new ObjectDestroyedMessage(viewId));
        outbox.Broadcast(room, except: peer);
    }

    /// <summary>The controller, and the master for room objects, may hand on or destroy an object.</summary>
    private static bool MayControl(ServerRoom room, ServerObject obj, ServerPeer peer)
    {
        var controller = obj.Owner != 0 ? obj.Owner : room.MasterActor;
        return controller == peer.Actor || (obj.IsRoomObject && room.MasterActor == peer.Actor);
    }

    public void OnTransferOwnership(ServerPeer peer, TransferOwnershipMessage m)
    {
        var (viewId, newOwner) = m;
        if (peer.Room is not { } room) return;
        if (newOwner != 0 && room.FindPlayer(newOwner) is not { Inactive: false })
        {
            RefuseTransfer(peer, room, viewId, RefusalPhrases.HandOverToStranger, $"actor {newOwner} is not in the room or is away");
            return;
        }
        if (ProtocolLimits.IsSceneViewId(viewId))
        {
            var controller = room.ControllerOf(viewId);
            if (controller != peer.Actor && room.MasterActor != peer.Actor)
            {
                statistics.Unauthorized++;
                RefuseTransfer(peer, room, viewId, RefusalPhrases.HandOverNotController, $"view {viewId} is controlled by actor {controller}");
                return;
            }
            var previous = room.SceneOwners.GetValueOrDefault(viewId);
            if (newOwner == 0) room.SceneOwners.Remove(viewId);
            else room.SceneOwners[viewId] = newOwner;
            outbox.Compose(new OwnershipChangedMessage(viewId, newOwner, previous));
            outbox.Broadcast(room, null);
            return;
        }
        if (!room.Objects.TryGetValue(viewId, out var obj)) { outbox.Refuse(peer, MessageKind.TransferOwnership, viewId, RefusalPhrases.HandOverNoView, $"view {viewId} does not exist"); return; }
        if (!MayControl(room, obj, peer))
        {
            statistics.Unauthorized++;
            RefuseTransfer(peer, room, viewId, RefusalPhrases.HandOverNotController, $"view {viewId} is controlled by actor {room.ControllerOf(viewId)}");
            return;
        }
        if (newOwner == 0 && !obj.IsRoomObject)
        {
            RefuseTransfer(peer, room, viewId, RefusalPhrases.HandOverPlayerObjectToRoom, $"view {viewId} belongs to a player, not to the room");
            return;
        }
        var prev = obj.Owner;
        obj.Owner = newOwner;
        outbox.Compose(new OwnershipChangedMessage(viewId, newOwner, prev));
        outbox.Broadcast(room, null);
    }

    private void RefuseTransfer(ServerPeer peer, ServerRoom room, int viewId, string phrase, string reason)
    {
        outbox.Refuse(peer, MessageKind.TransferOwnership, viewId, phrase, reason);
        // The sender applied the hand-over locally: tell it who really owns the view.
        int owner;
        if (ProtocolLimits.IsSceneViewId(viewId)) owner = room.SceneOwners.GetValueOrDefault(viewId);
        else if (room.Objects.TryGetValue(viewId, out var obj)) owner = obj.Owner;
        else return;
        outbox.Compose(new OwnershipChangedMessage(viewId, owner, owner));
        outbox.Send(peer);
    }

    public void OnRequestOwnership(ServerPeer peer, RequestOwnershipMessage m)
    {
        var viewId = m.ViewId;
        if (peer.Room is not { } room) return;
        var controller = room.ControllerOf(viewId);
        if (controller < 0) { outbox.Refuse(peer, MessageKind.RequestOwnership, viewId, RefusalPhrases.RequestNoView, $"view {viewId} does not exist"); return; }
        if (controller == peer.Actor) return;
        if (room.FindPlayer(controller) is not { } target) return;
        outbox.Compose(new OwnershipRequestedMessage(viewId, peer.Actor));
        outbox.Send(target);
    }
}
