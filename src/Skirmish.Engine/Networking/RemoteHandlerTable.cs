using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Skirmish.Engine.Messaging;

namespace Skirmish.Engine.Networking;

/// <summary>
/// The remote-callable methods of a component type, found once per type: by name, each with its
/// sender rule and the kind of every parameter, so a call only compares and converts.
/// </summary>
internal sealed class RemoteHandlerTable
{
    private static readonly ConcurrentDictionary<Type, RemoteHandlerTable> cache = new();
    private readonly Dictionary<string, RemoteHandler[]> byName = new(StringComparer.Ordinal);

    private RemoteHandlerTable(Type type)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            foreach (var m in t.GetMethods(flags))
                if (m.IsDefined(typeof(RemoteCallableAttribute), true)) names.Add(m.Name);

        var methods = MethodTable.For(type);
        foreach (var name in names)
        {
            var list = new List<RemoteHandler>();
            foreach (var m in methods.Find(name))
            {
                var attribute = m.Method.GetCustomAttribute<RemoteCallableAttribute>(true);
                if (attribute is null || RemoteHandler.Create(m, attribute.From) is not { } handler) continue;
                list.Add(handler);
            }
            if (list.Count > 0) byName[name] = list.ToArray();
        }
    }

    public static RemoteHandlerTable For(Type type) => cache.GetOrAdd(type, static t => new RemoteHandlerTable(t));

    /// <summary>The handlers of that name, overloads included, most derived first; empty when none.</summary>
    public ReadOnlySpan<RemoteHandler> Find(string name) =>
        byName.TryGetValue(name, out var handlers) ? handlers : ReadOnlySpan<RemoteHandler>.Empty;

    public bool Has(string name) => byName.ContainsKey(name);
}

/// <summary>One remote-callable method: its invoker, who may call it, and how to bind wire values to it.</summary>
internal sealed class RemoteHandler
{
    private RemoteHandler(CallableMethod method, Sender from, ParameterKind[] kinds, bool wantsInfo)
    {
        Method = method;
        From = from;
        Kinds = kinds;
        WantsInfo = wantsInfo;
        Typed = RemoteInvoker.Create(method.Method);
    }

    public CallableMethod Method { get; }
    public Sender From { get; }

    /// <summary>Kinds of the parameters filled from the call's arguments (the trailing <see cref="RpcInfo"/> excluded).</summary>
    public ParameterKind[] Kinds { get; }
    public bool WantsInfo { get; }

    /// <summary>The boxing-free way in; null when the method's shape has none.</summary>
    public RemoteInvoker? Typed { get; }
    public int ParameterCount => Kinds.Length + (WantsInfo ? 1 : 0);

    /// <summary>Null when a parameter is of a type the network never carries: such a method can never be called.</summary>
    public static RemoteHandler? Create(CallableMethod method, Sender from)
    {
        var ps = method.Parameters;
        bool wantsInfo = ps.Length > 0 && ps[^1].ParameterType == typeof(RpcInfo);
        var kinds = new ParameterKind[wantsInfo ? ps.Length - 1 : ps.Length];
        for (int i = 0; i < kinds.Length; i++)
        {
            var t = ps[i].ParameterType;
            kinds[i] = t == typeof(int) ? ParameterKind.Int
                : t == typeof(float) ? ParameterKind.Float
                : t == typeof(bool) ? ParameterKind.Bool
                : t == typeof(string) ? ParameterKind.String
                : t == typeof(Vector2) ? ParameterKind.Vector2
                : t == typeof(Vector3) ? ParameterKind.Vector3
                : t == typeof(Quaternion) ? ParameterKind.Quaternion
                : ParameterKind.Unsupported;
            if (kinds[i] == ParameterKind.Unsupported) return null;
        }
        return new RemoteHandler(method, from, kinds, wantsInfo);
    }
}

internal enum ParameterKind : byte { Unsupported, Int, Float, Bool, String, Vector2, Vector3, Quaternion }
