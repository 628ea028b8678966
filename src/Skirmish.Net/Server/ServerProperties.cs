using Skirmish.Net.Protocol;
using Skirmish.Net.Protocol.Messages;

namespace Skirmish.Net.Server;

/// <summary>
/// Nicknames, player and room properties, and the room's open and visible flags: who may change
/// them, within what bounds, and what the room and the lobby's directory learn.
/// </summary>
internal sealed class ServerProperties
{
    private readonly ServerStatistics _statistics;
    private readonly ServerOutbox _out;
    private readonly IRoomDirectory _directory;

    public ServerProperties(ServerStatistics statistics, ServerOutbox outbox, IRoomDirectory directory)
    {
        _statistics = statistics;
        _out = outbox;
        _directory = directory;
    }

    public void OnSetNickname(ServerPeer peer, SetNicknameMessage m)
    {
        peer.Nickname = m.NickName;
        if (peer.Room is null) return;
        _out.Compose(new NicknameChangedMessage(peer.Actor, m.NickName));
        _out.Broadcast(peer.Room, except: peer);
    }

    public void OnSetPlayerProperties(ServerPeer peer, SetPlayerPropertiesMessage m)
    {
        var changes = m.Changes;
        if (peer.Room is null) return;
        if (!PropertyBounds.Merge(peer.Properties, changes))
        {
            _out.Refuse(peer, MessageKind.SetPlayerProperties, 0, RefusalPhrases.PlayerPropertiesTooLarge, $"player properties would exceed {ProtocolLimits.MaxProperties} keys or {ProtocolLimits.MaxPropertyBytes} bytes");
            return;
        }
        _out.Compose(new PlayerPropertiesChangedMessage(peer.Actor, changes));
        _out.Broadcast(peer.Room, null);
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
            _out.Refuse(peer, MessageKind.SetRoomProperties, 0, phrase!, refusal);
            // The sender applied its change locally: tell it what the keys really hold.
            var truth = new Dictionary<string, NetValue>(StringComparer.Ordinal);
            foreach (var k in changes.Keys) truth[k] = room.Properties.GetValueOrDefault(k);
            _out.Compose(new RoomPropertiesChangedMessage(0, truth));
            _out.Send(peer);
            return;
        }
        _out.Compose(new RoomPropertiesChangedMessage(peer.Actor, changes));
        _out.Broadcast(room, null);
        foreach (var k in changes.Keys)
            if (room.LobbyKeys.Contains(k)) { _directory.Update(room.ToListing()); break; }
    }

    public void OnSetRoomFlags(ServerPeer peer, SetRoomFlagsMessage m)
    {
        var (open, visible) = m;
        if (peer.Room is not { } room) return;
        if (room.MasterActor != peer.Actor) { _statistics.Unauthorized++; return; }
        room.IsOpen = open;
        room.IsVisible = visible;
        _out.Compose(new RoomFlagsChangedMessage(open, visible));
        _out.Broadcast(room, null);
        _directory.Update(room.ToListing());
    }
}
