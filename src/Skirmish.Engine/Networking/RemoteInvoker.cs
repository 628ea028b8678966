/*
 * Binds a reflected method once to a closed generic delegate, then calls it with arguments
 * converted straight from wire values. Create picks a nested class by parameter count, or returns
 * null, which leaves RemoteCallDispatcher to call the method by reflection. Invoke relies on the
 * dispatcher having matched argument count and kinds beforehand, since it does not compare them
 * itself.
 */
using System.Reflection;
using Skirmish.Net.Protocol;

namespace Skirmish.Engine.Networking;

/// <summary>
/// Calls one remote-callable method through a typed delegate, so the wire values reach its
/// parameters without boxing. Made for methods returning nothing with up to four parameters;
/// others go through reflection.
/// </summary>
internal abstract class RemoteInvoker
{
    public abstract void Invoke(object target, ReadOnlySpan<NetValue> args, in RpcInfo info);

    public static RemoteInvoker? Create(MethodInfo method)
    {
        if (method.ReturnType != typeof(void) || method.IsStatic || method.DeclaringType is not { IsValueType: false } owner) return null;
        var ps = method.GetParameters();
        // The limit counts a trailing RpcInfo, so four wire values plus RpcInfo make five
        // parameters and yield null. By-ref types cannot be generic arguments; MakeGenericType
        // would throw on them.
        if (ps.Length > 4 || ps.Any(p => p.ParameterType.IsByRef)) return null;
        // The declaring type comes first: a handler (int, RpcInfo) gives three entries, which fit
        // Invoker<,,>.
        var types = new Type[ps.Length + 1];
        types[0] = owner;
        for (int i = 0; i < ps.Length; i++) types[i + 1] = ps[i].ParameterType;
        var shape = ps.Length switch
        {
            0 => typeof(Invoker<>),
            1 => typeof(Invoker<,>),
            2 => typeof(Invoker<,,>),
            3 => typeof(Invoker<,,,>),
            _ => typeof(Invoker<,,,,>),
        };
        var invoker = shape.MakeGenericType(types);
        // The delegate takes its target as first parameter, so one invoker serves every instance.
        // Its type is read from the field by name, so each nested class must keep a public field
        // called Call.
        var call = method.CreateDelegate(invoker.GetField("Call")!.FieldType);
        return (RemoteInvoker)Activator.CreateInstance(invoker, call)!;
    }

    private sealed class Invoker<TC>(Action<TC> call) : RemoteInvoker
    {
        public readonly Action<TC> Call = call;
        public override void Invoke(object target, ReadOnlySpan<NetValue> args, in RpcInfo info) => Call((TC)target);
    }

    private sealed class Invoker<TC, T1>(Action<TC, T1> call) : RemoteInvoker
    {
        public readonly Action<TC, T1> Call = call;
        /// <summary>
        /// If T1 is RpcInfo, To returns info before indexing args, so an empty span is not read.
        /// </summary>
        public override void Invoke(object target, ReadOnlySpan<NetValue> args, in RpcInfo info) =>
            Call((TC)target, RemoteValues.To<T1>(args, 0, info));
    }

    private sealed class Invoker<TC, T1, T2>(Action<TC, T1, T2> call) : RemoteInvoker
    {
        public readonly Action<TC, T1, T2> Call = call;
        public override void Invoke(object target, ReadOnlySpan<NetValue> args, in RpcInfo info) =>
            Call((TC)target, RemoteValues.To<T1>(args, 0, info), RemoteValues.To<T2>(args, 1, info));
    }

    private sealed class Invoker<TC, T1, T2, T3>(Action<TC, T1, T2, T3> call) : RemoteInvoker
    {
        public readonly Action<TC, T1, T2, T3> Call = call;
        public override void Invoke(object target, ReadOnlySpan<NetValue> args, in RpcInfo info) =>
            Call((TC)target, RemoteValues.To<T1>(args, 0, info), RemoteValues.To<T2>(args, 1, info), RemoteValues.To<T3>(args, 2, info));
    }

    private sealed class Invoker<TC, T1, T2, T3, T4>(Action<TC, T1, T2, T3, T4> call) : RemoteInvoker
    {
        public readonly Action<TC, T1, T2, T3, T4> Call = call;
        public override void Invoke(object target, ReadOnlySpan<NetValue> args, in RpcInfo info) =>
            Call((TC)target, RemoteValues.To<T1>(args, 0, info), RemoteValues.To<T2>(args, 1, info), RemoteValues.To<T3>(args, 2, info),
                RemoteValues.To<T4>(args, 3, info));
    }
}
