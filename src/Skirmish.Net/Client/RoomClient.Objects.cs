using System.Numerics;
using Skirmish.Net.Logging;
using static Skirmish.Net.Client.OutboundLimits;
using Skirmish.Net.Protocol;
using Skirmish.Net.Protocol.Messages;
using Skirmish.Net.Transport;

namespace Skirmish.Net.Client;

public sealed partial class RoomClient
{
    /// <summary>
    /// Reserves a free view id in the local actor's range (0 outside rooms). Ids are reused
    /// after their objects are destroyed.
    /// </summary>
    public int AllocateViewId()
    {
        return CurrentRoom is { } room ? viewIds.Next(room) : 0;
    }

    /// <summary>
    /// Creates a networked object on every client: a per-player object owned by the local player,
    /// or with <paramref name="roomObject"/> a room object (stays when players leave, controlled by
    /// the master). Returns the object at once (null outside rooms or when out of bounds); no
    /// <see cref="ObjectCreated"/> is raised locally.
    /// </summary>
    public NetObjectInfo? Instantiate(string template, Vector3 position, Quaternion rotation, byte group = 0,
        NetValue[]? data = null, bool roomObject = false) =>
        Instantiate(AllocateViewId(), template, position, rotation, group, data, roomObject);

    /// <summary>As the other overload, with an id from <see cref="AllocateViewId"/>.</summary>
    public NetObjectInfo? Instantiate(int viewId, string template, Vector3 position, Quaternion rotation, byte group = 0,
        NetValue[]? data = null, bool roomObject = false)
    {
        if (CurrentRoom is not { } room || viewId == 0 || seat.IsReconnecting) return null;
        data ??= [];
        if (ProtocolLimits.ActorOfViewId(viewId) != room.LocalPlayer.ActorNumber || room.ObjectTable.ContainsKey(viewId)
            || !ValidName(template, false) || !ValidValues(data) || !Finite(position) || !Finite(rotation))
        {
            log.Warn($"Instantiate '{template}' #{viewId}: out of bounds");
            return null;
        }
        var me = room.LocalPlayer.ActorNumber;
        var info = new NetObjectInfo(room, viewId, template, roomObject ? 0 : me, me, roomObject, position, rotation, group, data);
        room.ObjectTable[viewId] = info;
        Send(new InstantiateMessage(viewId, template, position, rotation, group, roomObject, data));
        return info;
    }

    /// <summary>
    /// Destroys a networked object on every client. Allowed for its controller, and for the master
    /// on room objects; the local entry goes at once, no <see cref="ObjectDestroyed"/> is raised locally.
    /// </summary>
    public bool Destroy(int viewId)
    {
        if (CurrentRoom is not { } room || !room.ObjectTable.TryGetValue(viewId, out var info)) return false;
        if (!info.IsMine && !(info.IsRoomObject && IsMasterClient)) return false;
        room.ObjectTable.Remove(viewId);
        return Send(new DestroyMessage(viewId));
    }

    /// <summary>
    /// Hands a view to another player (or with 0 gives a room object back to the room). Allowed for
    /// its controller, and for the master on room objects and scene views. Applies locally at once.
    /// </summary>
    public bool TransferOwnership(int viewId, int newOwnerActorNumber)
    {
        if (CurrentRoom is not { } room) return false;
        if (newOwnerActorNumber != 0 && room.GetPlayer(newOwnerActorNumber) is null)
        {
            log.Warn($"View {viewId} not handed over: actor {newOwnerActorNumber} is not in the room");
            return false;
        }
        var scene = ProtocolLimits.IsSceneViewId(viewId);
        room.ObjectTable.TryGetValue(viewId, out var info);
        if (!scene && info is null) return false;
        var isRoomOwned = scene || info!.IsRoomObject;
        if (room.GetController(viewId) != room.LocalPlayer.ActorNumber && !(isRoomOwned && IsMasterClient)) return false;
        if (newOwnerActorNumber == 0 && !isRoomOwned) return false;
        if (scene)
        {
            if (newOwnerActorNumber == 0) room.SceneOwners.Remove(viewId);
            else room.SceneOwners[viewId] = newOwnerActorNumber;
        }
        else info!.OwnerActorNumber = newOwnerActorNumber;
        return Send(new TransferOwnershipMessage(viewId, newOwnerActorNumber));
    }

    /// <summary>Asks the view's controller for it; the controller gets <see cref="OwnershipRequested"/>.</summary>
    public bool RequestOwnership(int viewId)
    {
        if (CurrentRoom is not { } room || room.IsMine(viewId) || room.GetController(viewId) < 0) return false;
        return Send(new RequestOwnershipMessage(viewId));
    }

    /// <summary>
    /// Sends a remote call through a view (reliable, ordered). See the class remarks for the
    /// target groups. Returns false (and sends nothing) outside rooms or when the name or the
    /// arguments are out of bounds (count, string sizes, non-finite floats).
    /// </summary>
    public bool SendRpc(int viewId, string method, RpcTarget target, params ReadOnlySpan<NetValue> args)
    {
        if (CurrentRoom is null || viewId <= 0 || !ValidName(method, false) || !ValidValues(args))
        {
            log.Warn($"RPC '{method}' on #{viewId} not sent: out of bounds or not in a room");
            return false;
        }
        return !seat.IsReconnecting && link.SendRpc(viewId, target, method, args);
    }

    /// <summary>
    /// Queues a view's state-stream payload; the frame's payloads travel together in
    /// <see cref="Flush"/> (unreliable sequenced, split into datagrams that fit). Only the view's
    /// controller may stream. At most <see cref="ProtocolLimits.MaxStreamPayloadBytes"/> bytes.
    /// </summary>
    public bool SendStream(int viewId, ReadOnlySpan<byte> payload)
    {
        if (CurrentRoom is not { } room || payload.Length > ProtocolLimits.MaxStreamPayloadBytes || !room.IsMine(viewId)) return false;
        link.QueueStream(viewId, payload, StreamsDeliverable);
        return true;
    }

    private void SendStreamBatch() => link.SendStreams(StreamsDeliverable);

    // Streams only matter to a room's others; while the seat is being taken back they are dropped.
    private bool StreamsDeliverable => InRoom && !seat.IsReconnecting;

    private void OnObjectCreated(NetRoom room, ObjectCreatedMessage m)
    {
        if (SyncObject(room, m)) return;
        var info = new NetObjectInfo(room, m.ViewId, m.Template, m.Owner, m.Creator, m.IsRoomObject, m.Position, m.Rotation, m.Group, m.Data);
        room.ObjectTable[m.ViewId] = info;
        ObjectCreated?.Invoke(info);
    }

    private void OnObjectDestroyed(NetRoom room, ObjectDestroyedMessage m)
    {
        if (room.ObjectTable.Remove(m.ViewId, out var info)) ObjectDestroyed?.Invoke(info);
    }

    private void OnOwnershipChanged(NetRoom room, OwnershipChangedMessage m)
    {
        if (ProtocolLimits.IsSceneViewId(m.ViewId))
        {
            if (m.Owner == 0) room.SceneOwners.Remove(m.ViewId);
            else room.SceneOwners[m.ViewId] = m.Owner;
        }
        else if (room.ObjectTable.TryGetValue(m.ViewId, out var info)) info.OwnerActorNumber = m.Owner;
        else return;
        OwnershipChanged?.Invoke(m.ViewId, m.Owner, m.Previous);
    }

    private void OnOwnershipRequested(NetRoom room, OwnershipRequestedMessage m)
    {
        if (room.GetPlayer(m.Requester) is { } p) OwnershipRequested?.Invoke(m.ViewId, p);
    }

    private void OnRpcReceived(NetRoom room, ref PacketReader r) => calls.Read(room, ref r, RpcReceived);

    private void OnStreamsReceived(ref PacketReader r)
    {
        while (r.Ok && r.Remaining > 0)
        {
            var payload = StreamsReceivedMessage.ReadEntry(ref r, out var viewId, out var sender);
            if (!r.Ok) return;
            StreamReceived?.Invoke(viewId, sender, payload);
        }
    }
}
