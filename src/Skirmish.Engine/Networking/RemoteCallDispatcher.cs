using System.Runtime.CompilerServices;
using Skirmish.Engine.Diagnostics;
using Skirmish.Net.Protocol;

namespace Skirmish.Engine.Networking;

/// <summary>
/// Runs a remote call on an object: every component with a remote-callable method of that name
/// whose parameters fit the arguments, when the sender may call it. Anything else is dropped with
/// a log line, so a peer can never reach an unmarked method or one it is not allowed to call.
/// </summary>
internal sealed class RemoteCallDispatcher(DebugLog log)
{
    // A refused sender is told about once per rule; a flood of calls must not flood the log.
    private readonly HashSet<(int Actor, Sender Rule)> reported = new();

    public int Invoke(NetworkView view, string method, ReadOnlySpan<NetValue> args, in RpcInfo info)
    {
        int handled = 0, refused = 0;
        var components = view.gameObject.Components;
        for (int ci = 0; ci < components.Count; ci++)
        {
            var c = components[ci];
            if (c.IsDestroyed) continue;
            foreach (var h in RemoteHandlerTable.For(c.GetType()).Find(method))
            {
                if (!Fits(h, args)) continue;
                if (!Allowed(view, h.From, info))
                {
                    Refuse(view, method, h.From, info);
                    refused++;
                    break;
                }
                Call(view, c, h, method, args, info);
                handled++;
                break;
            }
        }
        if (handled == 0 && refused == 0)
            log.Warning($"Remote call '{method}' with {args.Length} argument(s) has no remote-callable handler on '{view.gameObject.name}' (view {view.viewID}); dropped.");
        return handled;
    }

    /// <summary>Whether the sender of <paramref name="info"/> passes <paramref name="rule"/> for this view.</summary>
    public static bool Allowed(NetworkView view, Sender rule, in RpcInfo info)
    {
        if (!view.TryGetRoomRoles(out int owner, out int master)) return true; // not networked, or offline: a room of one
        int actor = info.SenderActorNumber;
        // Not (or no longer) in the room; the master always is, even a hidden one (the room's referee).
        if (!info.IsLocal && info.Sender is null && actor != master) return false;
        return rule switch
        {
            Sender.Owner => owner > 0 && actor == owner,
            Sender.Controller => actor == ViewControl.ControllerOf(owner, master),
            Sender.Master => actor == master,
            _ => true,
        };
    }

    private void Refuse(NetworkView view, string method, Sender rule, in RpcInfo info)
    {
        if (!reported.Add((info.SenderActorNumber, rule))) return;
        string who = !info.IsLocal && info.Sender is null ? "who is not in the room" : rule switch
        {
            Sender.Owner => "who does not own it",
            Sender.Controller => "who does not control it",
            Sender.Master => "who is not the master client",
            _ => "",
        };
        log.Warning($"Remote call '{method}' on '{view.gameObject.name}' (view {view.viewID}) from actor {info.SenderActorNumber}, {who}; dropped. Further such calls from this actor are dropped silently.");
    }

    private static bool Fits(RemoteHandler h, ReadOnlySpan<NetValue> args)
    {
        var kinds = h.Kinds;
        if (kinds.Length != args.Length) return false;
        for (int i = 0; i < kinds.Length; i++)
        {
            var k = args[i].Kind;
            bool ok = kinds[i] switch
            {
                ParameterKind.Int => k == NetValueKind.Int,
                ParameterKind.Float => k is NetValueKind.Float or NetValueKind.Int,
                ParameterKind.Bool => k == NetValueKind.Bool,
                ParameterKind.String => k is NetValueKind.String or NetValueKind.Null,
                ParameterKind.Vector2 => k == NetValueKind.Vector2,
                ParameterKind.Vector3 => k == NetValueKind.Vector3,
                ParameterKind.Quaternion => k == NetValueKind.Quaternion,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Call(NetworkView view, object target, RemoteHandler h, string method, ReadOnlySpan<NetValue> args, in RpcInfo info)
    {
        if (h.Typed is { } typed)
        {
            try { typed.Invoke(target, args, info); }
            catch (Exception e) { log.Exception(e, $"remote call {method} on '{view.gameObject.name}'"); }
            return;
        }
        int n = h.ParameterCount;
        var inline = new ArgumentBuffer();
        Span<object?> call = n <= ArgumentBuffer.Length ? ((Span<object?>)inline)[..n] : new object?[n];
        for (int i = 0; i < args.Length; i++) call[i] = Box(args[i], h.Kinds[i]);
        if (h.WantsInfo) call[n - 1] = info;
        try { h.Method.Invoke(target, call); }
        catch (Exception e) { log.Exception(e is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : e, $"remote call {method} on '{view.gameObject.name}'"); }
    }

    private static object? Box(in NetValue v, ParameterKind kind) => kind switch
    {
        ParameterKind.Int => v.AsInt,
        ParameterKind.Float => v.Kind == NetValueKind.Int ? (float)v.AsInt : v.AsFloat,
        ParameterKind.Bool => v.AsBool,
        ParameterKind.String => v.Kind == NetValueKind.Null ? null : v.AsString,
        ParameterKind.Vector2 => v.AsVector2,
        ParameterKind.Vector3 => v.AsVector3,
        ParameterKind.Quaternion => v.AsQuaternion,
        _ => null,
    };

    /// <summary>The arguments as wire values in <paramref name="values"/>; false (with a log line) if one is of a kind the network does not carry.</summary>
    public static bool ToValues(ReadOnlySpan<object?> args, Span<NetValue> values, DebugLog log, string method)
    {
        for (int i = 0; i < args.Length; i++)
        {
            if (RemoteValues.TryFrom(args[i], out values[i])) continue;
            log.Error($"Remote call '{method}': argument {i} of type {args[i]!.GetType().Name} cannot be sent.");
            return false;
        }
        return true;
    }

    [InlineArray(Length)]
    private struct ArgumentBuffer
    {
        public const int Length = 8;
        private object? first;
    }
}
