using System.Text;

namespace Skirmish.Bench.Adversary;

/// <summary>
/// What an attack did, as named totals ("sent", "accepted", "refused:ServerFull", "probe:…").
/// Keys come from fixed sets (message kinds, disconnect causes, probe names), so the table stays small
/// however long the attack runs. Touched by the attack's own thread only; <see cref="Format"/> copies.
/// </summary>
internal sealed class AttackCounters
{
    private readonly Dictionary<string, long> _values = new(StringComparer.Ordinal);

    public void Add(string key, long n = 1) => _values[key] = _values.GetValueOrDefault(key) + n;

    /// <summary>Keeps the largest value seen (for probes that report a level, not a count).</summary>
    public void Max(string key, long value)
    {
        if (!_values.TryGetValue(key, out var v) || value > v) _values[key] = value;
    }

    public long this[string key] => _values.GetValueOrDefault(key);

    /// <summary>"key=value key=value", sorted; keys never hold spaces.</summary>
    public string Format()
    {
        var sb = new StringBuilder();
        foreach (var (k, v) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
            sb.Append(sb.Length == 0 ? "" : " ").Append(k).Append('=').Append(v);
        return sb.ToString();
    }

    public static Dictionary<string, long> Parse(string line)
    {
        var d = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var part in line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = part.IndexOf('=');
            if (eq > 0 && long.TryParse(part.AsSpan(eq + 1), out var v)) d[part[..eq]] = v;
        }
        return d;
    }
}
