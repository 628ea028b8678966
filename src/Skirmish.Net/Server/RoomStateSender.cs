using Skirmish.Net.Protocol.Messages;

namespace Skirmish.Net.Server;

/// <summary>What a player learns on taking a seat: the room, its objects and handed-over views, who is away, and still streams.</summary>
internal sealed class RoomStateSender
{
    private readonly ServerOutbox outbox;
    private readonly StreamRelay relay;

    public RoomStateSender(ServerOutbox outbox, StreamRelay relay)
    {
        this.outbox = outbox;
        this.relay = relay;
    }

    /// <summary>
    /// The joiner learns the whole room before anything else: players, properties, master, then
    /// every live object and every handed-over scene view in creation order, then who is away.
    /// </summary>
    public void Send(ServerPeer peer, ServerRoom room, bool created, bool rejoined)
    {
        // Players never see the referee listed; the referee sees itself, as every client does.
        var listed = peer == room.Referee ? room.Players.Count : room.PlayerCount;
        var players = new PlayerEntry[listed];
        var n = 0;
        foreach (var p in room.Players)
            if (p != room.Referee || peer == p) players[n++] = p.ToEntry();
        outbox.Compose(new RoomJoinedMessage(room.Name, created, peer.Actor, room.MasterActor, room.MaxPlayers, room.IsOpen, room.IsVisible,
            room.Properties, room.LobbyKeys, room.FixedKeys.ToArray(), players, room.PlayerTtlSeconds, rejoined, peer.Token));
        outbox.Send(peer);
        foreach (var obj in room.Objects.Values.OrderBy(o => o.Sequence))
        {
            outbox.Compose(obj.ToCreated());
            outbox.Send(peer);
        }
        foreach (var (viewId, owner) in room.SceneOwners)
        {
            outbox.Compose(new OwnershipChangedMessage(viewId, owner, 0));
            outbox.Send(peer);
        }
        foreach (var p in room.Players)
        {
            if (!p.Inactive) continue;
            outbox.Compose(new PlayerActivityMessage(p.Actor, Inactive: true));
            outbox.Send(peer);
        }
        relay.SendStillStreams(peer, room);
        if (rejoined)
        {
            outbox.Compose(new RoomSyncedMessage());
            outbox.Send(peer);
        }
    }
}
