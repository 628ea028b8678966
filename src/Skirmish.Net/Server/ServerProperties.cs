using Skirmish.Net.Protocol;
using Skirmish.Net.Protocol.Messages;

namespace Skirmish.Net.Server;

/// <summary>
/// Nicknames, player and room properties, and the room's open and visible flags: who may change
/// them, within what bounds, and what the room and the lobby's directory learn.
/// </summary>
internal sealed class ServerProperties
{
    private readonly ServerStatistics statistics;
    private readonly ServerOutbox outbox;
    private readonly IRoomDirectory directory;

    public ServerProperties(ServerStatistics statistics, ServerOutbox outbox, IRoomDirectory directory)
    {
        this.statistics = statistics;
        this.outbox = outbox;
        this.directory = directory;
    }

    public void OnSetNickname(ServerPeer peer, SetNicknameMessage m)
    {
        peer.Nickname = m.NickName;
        if (peer.Room is null) return;
        outbox.Compose(new NicknameChangedMessage(peer.Actor, m.NickName));
        outbox.Broadcast(peer.Room, except: peer);
    }

    public void OnSetPlayerProperties(ServerPeer peer, SetPlayerPropertiesMessage m)
    {
        var changes = m.Changes;
        if (peer.Room is null) return;
        if (!PropertyBounds.Merge(peer.Properties, changes))
        {
            outbox.Refuse(peer, MessageKind.SetPlayerProperties, 0, RefusalPhrases.PlayerPropertiesTooLarge, $"player properties would exceed {ProtocolLimits.MaxProperties} keys or {ProtocolLimits.MaxPropertyBytes} bytes");
            return;
        }
        outbox.Compose(new PlayerPropertiesChangedMessage(peer.Actor, changes));
        outbox.Broadcast(peer.Room, null);
    }

    public void OnSetRoomProperties(ServerPeer peer, SetRoomPropertiesMessage m)
    {
        var changes = m.Changes;
        if (peer.Room is not { } room) return;
        string? refusal = null, phrase = null;
        if (room.MasterActor != peer.Actor)
            (phrase, refusal) = (RefusalPhrases.RoomPropertiesNotMaster, "only the master client may change room properties");
        else if (changes.Keys.FirstOrDefault(room.FixedKeys.Contains) is { } key)
            (phrase, refusal) = (RefusalPhrases.RoomPropertiesFixedKey, $"'{key}' was set when the room was created and cannot change");
        else if (!PropertyBounds.Merge(room.Properties, changes, room.LobbyKeys))
            (phrase, refusal) = (RefusalPhrases.RoomPropertiesTooLarge, $"room properties would exceed {ProtocolLimits.MaxProperties} keys, {ProtocolLimits.MaxPropertyBytes} bytes or {ProtocolLimits.MaxLobbyPropertyBytes} lobby-listed bytes");
        if (refusal is not null)
        {
            outbox.Refuse(peer, MessageKind.SetRoomProperties, 0, phrase!, refusal);
            // The sender applied its change locally: tell it what the keys really hold.
            var truth = new Dictionary<string, NetValue>(StringComparer.Ordinal);
            foreach (var k in changes.Keys) truth[k] = room.Properties.GetValueOrDefault(k);
            outbox.Compose(new RoomPropertiesChangedMessage(0, truth));
            outbox.Send(peer);
            return;
        }
        outbox.Compose(new RoomPropertiesChangedMessage(peer.Actor, changes));
        outbox.Broadcast(room, null);
        foreach (var k in changes.Keys)
            if (room.LobbyKeys.Contains(k)) { directory.Update(room.ToListing()); break; }
    }

    public void OnSetRoomFlags(ServerPeer peer, SetRoomFlagsMessage m)
    {
        var (open, visible) = m;
        if (peer.Room is not { } room) return;
        if (room.MasterActor != peer.Actor) { statistics.Unauthorized++; return; }
        room.IsOpen = open;
        room.IsVisible = visible;
        outbox.Compose(new RoomFlagsChangedMessage(open, visible));
        outbox.Broadcast(room, null);
        directory.Update(room.ToListing());
    }
}
