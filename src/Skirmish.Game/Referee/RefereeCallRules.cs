using System.Reflection;
using Skirmish.Engine.Networking;
using Skirmish.Net.Referee;

namespace Skirmish.Game.Referee;

/// <summary>
/// The server's copy of the game's sender rules, read from the one declaration the receivers use:
/// the <see cref="RemoteCallableAttribute"/> on each handler. A call name goes to the master alone
/// when every handler of that name says so (a name shared by handlers with other rules stays open,
/// and its receivers check it). The room-object templates travel with them.
/// </summary>
public static class RefereeCallRules
{
    /// <summary>The rules of this game's handlers (built once; immutable).</summary>
    public static RemoteCallRules Table { get; } = Build(typeof(RefereeCallRules).Assembly);

    public static RemoteCallRules Build(Assembly game, IEnumerable<string>? roomTemplates = null)
    {
        var rules = new Dictionary<string, CallSender>(StringComparer.Ordinal);
        var open = new HashSet<string>(StringComparer.Ordinal);
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var type in game.GetTypes())
            foreach (var m in type.GetMethods(flags))
            {
                if (m.GetCustomAttribute<RemoteCallableAttribute>(true) is not { } attribute) continue;
                if (attribute.From == Sender.Master && !open.Contains(m.Name)) rules[m.Name] = CallSender.Master;
                else
                {
                    open.Add(m.Name);
                    rules.Remove(m.Name);
                }
            }
        return new RemoteCallRules(rules, roomTemplates ?? RoomTemplates.All);
    }
}
