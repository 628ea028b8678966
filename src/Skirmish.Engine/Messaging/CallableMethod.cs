using System.Reflection;

namespace Skirmish.Engine.Messaging;

/// <summary>A method found by name, with its parameters and a cached invoker.</summary>
public sealed class CallableMethod
{
    private readonly MethodInvoker invoker;

    internal CallableMethod(MethodInfo method)
    {
        Method = method;
        Parameters = method.GetParameters();
        invoker = MethodInvoker.Create(method);
    }

    public MethodInfo Method { get; }
    public ParameterInfo[] Parameters { get; }

    /// <summary>True when the method carries attribute <typeparamref name="T"/>.</summary>
    public bool Has<T>() where T : Attribute => Method.IsDefined(typeof(T), true);

    public object? Invoke(object target) => invoker.Invoke(target);

    /// <summary>Calls with no argument when the method takes none, else with the one given.</summary>
    public object? Invoke(object target, object? argument) =>
        Parameters.Length == 0 ? invoker.Invoke(target) : invoker.Invoke(target, argument);

    public object? Invoke(object target, Span<object?> arguments) => invoker.Invoke(target, arguments);
}
