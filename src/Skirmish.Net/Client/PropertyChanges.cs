using Skirmish.Net.Protocol;

namespace Skirmish.Net.Client;

/// <summary>Property sets as changes: applied to a player's or the room's values, or found between two sets.</summary>
internal static class PropertyChanges
{
    /// <summary>No properties (shared, never written).</summary>
    public static readonly IReadOnlyDictionary<string, NetValue> None = new Dictionary<string, NetValue>();

    /// <summary>Applies partial changes: <see cref="NetValue.Null"/> removes a key.</summary>
    public static void Apply(Dictionary<string, NetValue> target, IReadOnlyDictionary<string, NetValue> changes)
    {
        foreach (var (k, v) in changes)
        {
            if (v.IsNull) target.Remove(k);
            else target[k] = v;
        }
    }

    /// <summary>The changes that turn <paramref name="mine"/> into <paramref name="theirs"/> (removed keys as null).</summary>
    public static Dictionary<string, NetValue> Diff(IReadOnlyDictionary<string, NetValue> mine, IReadOnlyDictionary<string, NetValue> theirs)
    {
        var d = new Dictionary<string, NetValue>(StringComparer.Ordinal);
        foreach (var (k, v) in theirs)
            if (!mine.TryGetValue(k, out var old) || !old.Equals(v)) d[k] = v;
        foreach (var k in mine.Keys)
            if (!theirs.ContainsKey(k)) d[k] = NetValue.Null;
        return d;
    }
}
