using System.Diagnostics;
using Skirmish.Net.Logging;
using Skirmish.Net.Protocol;
using Skirmish.Net.Transport;

namespace Skirmish.Net.Server;

public sealed partial class RoomServer
{
    private void OnSetNickname(ServerPeer peer, ref PacketReader r)
    {
        var nick = r.ReadName();
        if (!r.ExpectEnd()) return;
        peer.Nickname = nick;
        if (peer.Room is null) return;
        var w = Begin(MessageKind.NicknameChanged);
        w.WriteVarUInt((uint)peer.Actor);
        w.WriteString(nick);
        Broadcast(peer.Room, except: peer);
    }

    private void OnSetPlayerProperties(ServerPeer peer, ref PacketReader r)
    {
        var changes = r.ReadProperties();
        if (!r.ExpectEnd() || peer.Room is null) return;
        if (!Merge(peer.Properties, changes))
        {
            Refuse(peer, MessageKind.SetPlayerProperties, 0, $"player properties would exceed {ProtocolLimits.MaxProperties} keys or {ProtocolLimits.MaxPropertyBytes} bytes");
            return;
        }
        var w = Begin(MessageKind.PlayerPropertiesChanged);
        w.WriteVarUInt((uint)peer.Actor);
        w.WriteProperties(changes);
        Broadcast(peer.Room, null);
    }

    private void OnSetRoomProperties(ServerPeer peer, ref PacketReader r)
    {
        var changes = r.ReadProperties();
        if (!r.ExpectEnd() || peer.Room is not { } room) return;
        string? refusal = null;
        if (room.MasterActor != peer.Actor) refusal = "only the master client may change room properties";
        else if (changes.Keys.FirstOrDefault(room.FixedKeys.Contains) is { } key) refusal = $"'{key}' was set when the room was created and cannot change";
        else if (!Merge(room.Properties, changes, room.LobbyKeys))
            refusal = $"room properties would exceed {ProtocolLimits.MaxProperties} keys, {ProtocolLimits.MaxPropertyBytes} bytes or {ProtocolLimits.MaxLobbyPropertyBytes} lobby-listed bytes";
        if (refusal is not null)
        {
            Refuse(peer, MessageKind.SetRoomProperties, 0, refusal);
            // The sender applied its change locally: tell it what the keys really hold.
            var truth = new Dictionary<string, NetValue>(StringComparer.Ordinal);
            foreach (var k in changes.Keys) truth[k] = room.Properties.GetValueOrDefault(k);
            var c = Begin(MessageKind.RoomPropertiesChanged);
            c.WriteVarUInt(0);
            c.WriteProperties(truth);
            Send(peer);
            return;
        }
        var w = Begin(MessageKind.RoomPropertiesChanged);
        w.WriteVarUInt((uint)peer.Actor);
        w.WriteProperties(changes);
        Broadcast(room, null);
        foreach (var k in changes.Keys)
            if (room.LobbyKeys.Contains(k)) { _directory.Update(room.ToListing()); break; }
    }

    private void OnSetRoomFlags(ServerPeer peer, ref PacketReader r)
    {
        var open = r.ReadBool();
        var visible = r.ReadBool();
        if (!r.ExpectEnd() || peer.Room is not { } room) return;
        if (room.MasterActor != peer.Actor) { Statistics.Unauthorized++; return; }
        room.IsOpen = open;
        room.IsVisible = visible;
        var w = Begin(MessageKind.RoomFlagsChanged);
        w.WriteBool(open);
        w.WriteBool(visible);
        Broadcast(room, null);
        _directory.Update(room.ToListing());
    }

    /// <summary>Applies a partial update (null removes) if the result stays within the bounds.</summary>
    private static bool Merge(Dictionary<string, NetValue> target, Dictionary<string, NetValue> changes, List<string>? lobbyKeys = null)
    {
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

    private static int LobbySize(Dictionary<string, NetValue> props, List<string> lobbyKeys)
    {
        var listed = new Dictionary<string, NetValue>(StringComparer.Ordinal);
        foreach (var k in lobbyKeys)
            if (props.TryGetValue(k, out var v)) listed[k] = v;
        return EncodedSize(listed);
    }

    private static void StripNulls(Dictionary<string, NetValue> props)
    {
        foreach (var (k, v) in props)
            if (v.IsNull) props.Remove(k);
    }
}
