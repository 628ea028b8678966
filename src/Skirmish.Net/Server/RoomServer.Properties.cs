using Skirmish.Net.Protocol;
using Skirmish.Net.Protocol.Messages;

namespace Skirmish.Net.Server;

public sealed partial class RoomServer
{
    private void OnSetNickname(ServerPeer peer, SetNicknameMessage m)
    {
        peer.Nickname = m.NickName;
        if (peer.Room is null) return;
        _out.Compose(new NicknameChangedMessage(peer.Actor, m.NickName));
        _out.Broadcast(peer.Room, except: peer);
    }

    private void OnSetPlayerProperties(ServerPeer peer, SetPlayerPropertiesMessage m)
    {
        var changes = m.Changes;
        if (peer.Room is null) return;
        if (!Merge(peer.Properties, changes))
        {
            _out.Refuse(peer, MessageKind.SetPlayerProperties, 0, RefusalPhrases.PlayerPropertiesTooLarge, $"player properties would exceed {ProtocolLimits.MaxProperties} keys or {ProtocolLimits.MaxPropertyBytes} bytes");
            return;
        }
        _out.Compose(new PlayerPropertiesChangedMessage(peer.Actor, changes));
        _out.Broadcast(peer.Room, null);
    }

    private void OnSetRoomProperties(ServerPeer peer, SetRoomPropertiesMessage m)
    {
        var changes = m.Changes;
        if (peer.Room is not { } room) return;
        string? refusal = null, phrase = null;
        if (room.MasterActor != peer.Actor)
            (phrase, refusal) = (RefusalPhrases.RoomPropertiesNotMaster, "only the master client may change room properties");
        else if (changes.Keys.FirstOrDefault(room.FixedKeys.Contains) is { } key)
            (phrase, refusal) = (RefusalPhrases.RoomPropertiesFixedKey, $"'{key}' was set when the room was created and cannot change");
        else if (!Merge(room.Properties, changes, room.LobbyKeys))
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

    private void OnSetRoomFlags(ServerPeer peer, SetRoomFlagsMessage m)
    {
        var (open, visible) = m;
        if (peer.Room is not { } room) return;
        if (room.MasterActor != peer.Actor) { Statistics.Unauthorized++; return; }
        room.IsOpen = open;
        room.IsVisible = visible;
        _out.Compose(new RoomFlagsChangedMessage(open, visible));
        _out.Broadcast(room, null);
        _directory.Update(room.ToListing());
    }

    /// <summary>Applies a partial update (null removes) if the result stays within the bounds.</summary>
    private static bool Merge(Dictionary<string, NetValue> target, IReadOnlyDictionary<string, NetValue> changes, List<string>? lobbyKeys = null)
    {
        // Works on a copy, so a failed limit leaves target as it was. With {a=1, b=2} and changes
        // {a=null, c=3} the result is {b=2, c=3}; the limits apply to that result, so one update
        // can remove a key to make room for another.
        var merged = new Dictionary<string, NetValue>(target, StringComparer.Ordinal);
        foreach (var (k, v) in changes)
        {
            if (v.IsNull) merged.Remove(k);
            else merged[k] = v;
        }
        if (merged.Count > ProtocolLimits.MaxProperties) return false;
        var w = new PacketWriter(256);
        w.WriteProperties(merged);
        if (w.Length > ProtocolLimits.MaxPropertyBytes) return false;
        if (lobbyKeys is not null && LobbySize(merged, lobbyKeys) > ProtocolLimits.MaxLobbyPropertyBytes) return false;
        target.Clear();
        foreach (var (k, v) in merged) target[k] = v;
        return true;
    }

    private static int EncodedSize(IReadOnlyDictionary<string, NetValue> props)
    {
        var w = new PacketWriter(256);
        w.WriteProperties(props);
        return w.Length;
    }

    /// <summary>
    /// Listed keys the properties lack cost nothing: with keys map and mode but only map set, map
    /// alone is measured.
    /// </summary>
    private static int LobbySize(Dictionary<string, NetValue> props, List<string> lobbyKeys)
    {
        var listed = new Dictionary<string, NetValue>(StringComparer.Ordinal);
        foreach (var k in lobbyKeys)
            if (props.TryGetValue(k, out var v)) listed[k] = v;
        return EncodedSize(listed);
    }

    /// <summary>
    /// Null means remove in an update, so a first set of properties starts without such keys. The
    /// result is a new dictionary, apart from the message's.
    /// </summary>
    private static Dictionary<string, NetValue> WithoutNulls(IReadOnlyDictionary<string, NetValue> props)
    {
        var kept = new Dictionary<string, NetValue>(props.Count, StringComparer.Ordinal);
        foreach (var (k, v) in props)
            if (!v.IsNull) kept[k] = v;
        return kept;
    }
}
