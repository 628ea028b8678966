using System.Reflection;
using Skirmish.Engine.Networking;
using Skirmish.Net.Referee;

namespace Skirmish.Game.Referee;

/// <summary>
/// The server's copy of the game's sender rules, read from the one declaration the receivers use:
/// the <see cref="RemoteCallableAttribute"/> on each handler. A call name keeps the rule all its
/// handlers share; where they differ, the server lets through whoever any of them would take (an
/// owner-only and a controller-only handler: the controller), or anyone when no one rule covers them,
/// and the receivers check the rest. The room-object templates travel with them.
/// </summary>
public static class RefereeCallRules
{
    /// <summary>The rules of this game's handlers (built once; immutable).</summary>
    public static RemoteCallRules Table { get; } = Build(typeof(RefereeCallRules).Assembly);

    public static RemoteCallRules Build(Assembly game, IEnumerable<string>? roomTemplates = null)
    {
        var rules = new Dictionary<string, CallSender>(StringComparer.Ordinal);
        foreach (var (name, from) in Handlers(game))
        {
            var rule = ToCallSender(from);
            rules[name] = rules.TryGetValue(name, out var before) ? Widest(before, rule) : rule;
        }
        foreach (var open in rules.Where(r => r.Value == CallSender.Anyone).Select(r => r.Key).ToList()) rules.Remove(open);
        return new RemoteCallRules(rules, roomTemplates ?? RoomTemplates.All);
    }

    /// <summary>Every remote-callable handler of <paramref name="game"/>: its type, method and declaration.</summary>
    public static IEnumerable<(Type Type, MethodInfo Method, RemoteCallableAttribute Declaration)> Declarations(Assembly game)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var type in game.GetTypes())
            foreach (var m in type.GetMethods(flags))
                if (m.GetCustomAttribute<RemoteCallableAttribute>(true) is { } attribute) yield return (type, m, attribute);
    }

    private static IEnumerable<(string Name, Sender From)> Handlers(Assembly game) =>
        Declarations(game).Select(d => (d.Method.Name, d.Declaration.From));

    private static CallSender ToCallSender(Sender from) => from switch
    {
        Sender.Master => CallSender.Master,
        Sender.Owner => CallSender.Owner,
        Sender.Controller => CallSender.Controller,
        _ => CallSender.Anyone,
    };

    // The owner of a view is always its controller, so the controller covers both; nothing else nests.
    private static CallSender Widest(CallSender a, CallSender b) =>
        a == b ? a
        : (a, b) is (CallSender.Owner, CallSender.Controller) or (CallSender.Controller, CallSender.Owner) ? CallSender.Controller
        : CallSender.Anyone;
}
