using System.Text;

namespace Skirmish.Net.Referee;

/// <summary>
/// The sender rule of each remote call by its wire name, as the game declares it for its handlers:
/// the server reads the same declaration the receivers do and drops a call that breaks it before
/// relaying it. It also names the templates a room may hold as room objects, when the game gives
/// them. Immutable, so the servers and referees of a process share one.
/// </summary>
public sealed class RemoteCallRules
{
    private readonly Dictionary<string, CallSender> rules;
    private readonly Dictionary<string, CallSender>.AlternateLookup<ReadOnlySpan<char>> byChars;
    private readonly HashSet<string>? roomTemplates;

    /// <param name="roomTemplates">The templates a room object may be made of; null lets any through.</param>
    public RemoteCallRules(IEnumerable<KeyValuePair<string, CallSender>> rules, IEnumerable<string>? roomTemplates = null)
    {
        this.rules = new Dictionary<string, CallSender>(rules, StringComparer.Ordinal);
        byChars = this.rules.GetAlternateLookup<ReadOnlySpan<char>>();
        if (roomTemplates is not null) this.roomTemplates = new HashSet<string>(roomTemplates, StringComparer.Ordinal);
    }

    /// <summary>Every call with a rule other than <see cref="CallSender.Anyone"/>.</summary>
    public IReadOnlyDictionary<string, CallSender> Rules => rules;

    /// <summary>The templates a room may hold as room objects (null: any).</summary>
    public IReadOnlySet<string>? RoomTemplates => roomTemplates;

    /// <summary>Whether a room object of <paramref name="template"/> may be made.</summary>
    public bool MayHoldRoomObject(string template) => roomTemplates is null || roomTemplates.Contains(template);

    /// <summary>These rules with more room-object templates allowed (a test's own props).</summary>
    public RemoteCallRules WithRoomTemplates(IEnumerable<string> more) =>
        new(rules, roomTemplates is null ? null : roomTemplates.Concat(more));

    /// <summary>The rule of a call (anyone when it has none).</summary>
    public CallSender RuleOf(string method) => rules.GetValueOrDefault(method);

    /// <summary>The rule of a call named by its UTF-8 bytes on the wire, without building the name.</summary>
    public CallSender RuleOf(ReadOnlySpan<byte> utf8Method)
    {
        Span<char> chars = stackalloc char[Protocol.ProtocolLimits.MaxNameBytes];
        if (!Encoding.UTF8.TryGetChars(utf8Method, chars, out var n)) return CallSender.Anyone;
        return byChars.TryGetValue(chars[..n], out var rule) ? rule : CallSender.Anyone;
    }
}
