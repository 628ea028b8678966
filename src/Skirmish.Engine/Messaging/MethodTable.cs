using System.Collections.Concurrent;
using System.Reflection;

namespace Skirmish.Engine.Messaging;

/// <summary>
/// The methods of a component type, looked up by name once per type and invoked through cached
/// invokers, for messages, timed calls, routines started by name and remote calls.
/// </summary>
public sealed class MethodTable
{
    private static readonly ConcurrentDictionary<Type, MethodTable> cache = new();
    private readonly Dictionary<string, CallableMethod[]> byName;

    private MethodTable(Type type)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var found = new Dictionary<string, List<CallableMethod>>(StringComparer.Ordinal);
        var seen = new HashSet<MethodInfo>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.IsGenericMethodDefinition || m.IsSpecialName) continue;
                var baseDef = m.GetBaseDefinition();
                if (!seen.Add(baseDef)) continue; // an override hides the method it overrides
                if (!found.TryGetValue(m.Name, out var list)) found[m.Name] = list = new List<CallableMethod>();
                list.Add(new CallableMethod(m));
            }
        }
        byName = found.ToDictionary(p => p.Key, p => p.Value.ToArray(), StringComparer.Ordinal);
    }

    public static MethodTable For(Type type) => cache.GetOrAdd(type, static t => new MethodTable(t));

    /// <summary>All methods of that name (overloads included), most derived first.</summary>
    public ReadOnlySpan<CallableMethod> Find(string name) =>
        byName.TryGetValue(name, out var methods) ? methods : ReadOnlySpan<CallableMethod>.Empty;

    /// <summary>The method a message with this optional argument would call: no parameters, or one that accepts it.</summary>
    public CallableMethod? FindMessageTarget(string name, object? argument)
    {
        CallableMethod? none = null;
        foreach (var m in Find(name))
        {
            if (m.Parameters.Length == 1 && argument is not null && m.Parameters[0].ParameterType.IsInstanceOfType(argument)) return m;
            if (m.Parameters.Length == 0) none ??= m;
        }
        return none;
    }
}
