using System.Numerics;
using System.Text;
using Skirmish.Net.Protocol;

namespace Skirmish.Net.Client;

/// <summary>The bounds a client checks before it sends: what the server would refuse never leaves.</summary>
internal static class OutboundLimits
{
    public static bool ValidName(string? s, bool allowEmpty) =>
        s is not null && (allowEmpty || s.Length > 0) && Encoding.UTF8.GetByteCount(s) <= ProtocolLimits.MaxNameBytes;

    public static bool ValidValue(in NetValue v) => v.Kind switch
    {
        NetValueKind.String => Encoding.UTF8.GetByteCount(v.AsString!) <= ProtocolLimits.MaxStringBytes,
        NetValueKind.Float or NetValueKind.Vector2 or NetValueKind.Vector3 or NetValueKind.Quaternion =>
            float.IsFinite(v.RawFloats.X) && float.IsFinite(v.RawFloats.Y) && float.IsFinite(v.RawFloats.Z) && float.IsFinite(v.RawFloats.W),
        _ => true,
    };

    public static bool ValidValues(ReadOnlySpan<NetValue> values)
    {
        if (values.Length > ProtocolLimits.MaxArguments) return false;
        foreach (ref readonly var v in values) if (!ValidValue(v)) return false;
        return true;
    }

    public static bool ValidProperties(IReadOnlyDictionary<string, NetValue>? props)
    {
        if (props is null) return true;
        if (props.Count > ProtocolLimits.MaxProperties) return false;
        foreach (var (k, v) in props) if (!ValidName(k, false) || !ValidValue(v)) return false;
        return true;
    }

    public static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    public static bool Finite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    /// <summary>Cuts <paramref name="s"/> to at most <paramref name="maxBytes"/> bytes of UTF-8.</summary>
    public static string Truncate(string s, int maxBytes)
    {
        while (Encoding.UTF8.GetByteCount(s) > maxBytes) s = s[..^1];
        return s;
    }
}
