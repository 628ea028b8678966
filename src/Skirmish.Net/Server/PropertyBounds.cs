using Skirmish.Net.Protocol;

namespace Skirmish.Net.Server;

/// <summary>The bounds on a property set: keys, encoded bytes, and bytes the lobby lists.</summary>
internal static class PropertyBounds
{
    /// <summary>Applies a partial update (null removes) if the result stays within the bounds.</summary>
    public static bool Merge(Dictionary<string, NetValue> target, IReadOnlyDictionary<string, NetValue> changes, List<string>? lobbyKeys = null)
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

    public static int EncodedSize(IReadOnlyDictionary<string, NetValue> props)
    {
        var w = new PacketWriter(256);
        w.WriteProperties(props);
        return w.Length;
    }

    public static int LobbySize(Dictionary<string, NetValue> props, List<string> lobbyKeys)
    {
        var listed = new Dictionary<string, NetValue>(StringComparer.Ordinal);
        foreach (var k in lobbyKeys)
            if (props.TryGetValue(k, out var v)) listed[k] = v;
        return EncodedSize(listed);
    }

    public static Dictionary<string, NetValue> WithoutNulls(IReadOnlyDictionary<string, NetValue> props)
    {
        var kept = new Dictionary<string, NetValue>(props.Count, StringComparer.Ordinal);
        foreach (var (k, v) in props)
            if (!v.IsNull) kept[k] = v;
        return kept;
    }
}
