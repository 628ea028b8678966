using System.Numerics;
using Skirmish.Engine.Diagnostics;
using Skirmish.Engine.Messaging;
using Skirmish.Net.Protocol;

namespace Skirmish.Engine.Networking;

/// <summary>
/// Runs a remote call on an object: every component that has a method of that name marked
/// <see cref="RemoteCallableAttribute"/> whose parameters fit the arguments. Anything else is
/// dropped with a log line, so a peer can never reach an unmarked method.
/// </summary>
internal static class RemoteCallDispatcher
{
    public static int Invoke(NetworkView view, string method, ReadOnlySpan<NetValue> args, RpcInfo info, DebugLog log)
    {
        int handled = 0;
        var components = view.gameObject.Components;
        for (int ci = 0; ci < components.Count; ci++)
        {
            var c = components[ci];
            if (c.IsDestroyed) continue;
            foreach (var m in MethodTable.For(c.GetType()).Find(method))
            {
                if (!m.Has<RemoteCallableAttribute>()) continue;
                var call = Bind(m, args, info);
                if (call is null) continue;
                try { m.Invoke(c, call.AsSpan()); }
                catch (Exception e) { log.Exception(e is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : e, $"remote call {method} on '{view.gameObject.name}'"); }
                handled++;
                break;
            }
        }
        if (handled == 0)
            log.Warning($"Remote call '{method}' with {args.Length} argument(s) has no remote-callable handler on '{view.gameObject.name}' (view {view.viewID}); dropped.");
        return handled;
    }

    public static int InvokeLocal(NetworkView view, string method, object?[] args, DebugLog log)
    {
        var values = ToValues(args, log, method);
        return values is null ? 0 : Invoke(view, method, values, new RpcInfo(0, null, true), log);
    }

    /// <summary>The arguments as wire values, or null (with a log line) if one is of a kind the network does not carry.</summary>
    public static NetValue[]? ToValues(object?[] args, DebugLog log, string method)
    {
        var values = new NetValue[args.Length];
        for (int i = 0; i < args.Length; i++)
        {
            var v = args[i] switch
            {
                null => NetValue.Null,
                bool b => NetValue.FromBool(b),
                int n => NetValue.FromInt(n),
                float f => NetValue.FromFloat(f),
                double d => NetValue.FromFloat((float)d),
                string s => NetValue.FromString(s),
                Vector2 v2 => NetValue.FromVector2(v2),
                Vector3 v3 => NetValue.FromVector3(v3),
                Quaternion q => NetValue.FromQuaternion(q),
                _ => (NetValue?)null,
            };
            if (v is null)
            {
                log.Error($"Remote call '{method}': argument {i} of type {args[i]!.GetType().Name} cannot be sent.");
                return null;
            }
            values[i] = v.Value;
        }
        return values;
    }

    private static object?[]? Bind(CallableMethod m, ReadOnlySpan<NetValue> args, RpcInfo info)
    {
        var ps = m.Parameters;
        bool wantsInfo = ps.Length > 0 && ps[^1].ParameterType == typeof(RpcInfo);
        int n = wantsInfo ? ps.Length - 1 : ps.Length;
        if (n != args.Length) return null;
        var call = new object?[ps.Length];
        for (int i = 0; i < n; i++)
        {
            if (!TryConvert(args[i], ps[i].ParameterType, out var value)) return null;
            call[i] = value;
        }
        if (wantsInfo) call[^1] = info;
        return call;
    }

    private static bool TryConvert(in NetValue v, Type type, out object? value)
    {
        value = null;
        switch (v.Kind)
        {
            case NetValueKind.Int when type == typeof(int): value = v.AsInt; return true;
            case NetValueKind.Int when type == typeof(float): value = (float)v.AsInt; return true;
            case NetValueKind.Float when type == typeof(float): value = v.AsFloat; return true;
            case NetValueKind.Bool when type == typeof(bool): value = v.AsBool; return true;
            case NetValueKind.String when type == typeof(string): value = v.AsString; return true;
            case NetValueKind.Null when type == typeof(string): return true;
            case NetValueKind.Vector2 when type == typeof(Vector2): value = v.AsVector2; return true;
            case NetValueKind.Vector3 when type == typeof(Vector3): value = v.AsVector3; return true;
            case NetValueKind.Quaternion when type == typeof(Quaternion): value = v.AsQuaternion; return true;
            default: return false;
        }
    }
}
