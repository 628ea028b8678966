using System.Text;

namespace Skirmish.Net.Referee;

/// <summary>
/// The sender rule of each remote call by its wire name, as the game declares it for its handlers:
/// the server reads the same declaration the receivers do and drops a call that breaks it before
/// relaying it. Immutable, so the servers and referees of a process share one.
/// </summary>
public sealed class RemoteCallRules
{
    private readonly Dictionary<string, CallSender> _rules;
    private readonly Dictionary<string, CallSender>.AlternateLookup<ReadOnlySpan<char>> _byChars;

    public RemoteCallRules(IEnumerable<KeyValuePair<string, CallSender>> rules)
    {
        _rules = new Dictionary<string, CallSender>(rules, StringComparer.Ordinal);
        _byChars = _rules.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    /// <summary>Every call with a rule other than <see cref="CallSender.Anyone"/>.</summary>
    public IReadOnlyDictionary<string, CallSender> Rules => _rules;

    /// <summary>The rule of a call (anyone when it has none).</summary>
    public CallSender RuleOf(string method) => _rules.GetValueOrDefault(method);

    /// <summary>The rule of a call named by its UTF-8 bytes on the wire, without building the name.</summary>
    public CallSender RuleOf(ReadOnlySpan<byte> utf8Method)
    {
        Span<char> chars = stackalloc char[Protocol.ProtocolLimits.MaxNameBytes];
        if (!Encoding.UTF8.TryGetChars(utf8Method, chars, out var n)) return CallSender.Anyone;
        return _byChars.TryGetValue(chars[..n], out var rule) ? rule : CallSender.Anyone;
    }
}
