namespace Skirmish.Engine.Core;

/// <summary>
/// A value that looks static to game code but lives in the current <see cref="EngineContext"/>,
/// so two game instances in one process never share it. Declare one per static:
/// <code>static readonly ContextLocal&lt;GameManager&gt; instance = new();
/// public static GameManager? Instance { get => instance.Value; set => instance.Value = value; }</code>
/// </summary>
public sealed class ContextLocal<T>
{
    private readonly int slot = ContextLocalSlots.Next();
    private readonly T defaultValue;

    public ContextLocal(T defaultValue = default!) => this.defaultValue = defaultValue;

    /// <summary>The value in the current context (the default until set there).</summary>
    public T Value
    {
        get => Get(EngineContext.Current);
        set => Set(EngineContext.Current, value);
    }

    public T Get(EngineContext context) => context.GetLocal(slot) is Box box ? box.Value : defaultValue;

    public void Set(EngineContext context, T value)
    {
        if (context.GetLocal(slot) is Box box) box.Value = value;
        else context.SetLocal(slot, new Box(value));
    }

    // Boxed once per context so value types are read and written without allocating.
    private sealed class Box(T value)
    {
        public T Value = value;
    }
}

/// <summary>Hands out slot numbers for every <see cref="ContextLocal{T}"/>, whatever its type argument.</summary>
internal static class ContextLocalSlots
{
    private static int next;

    // One counter for all closed generic types: a counter inside the generic class would start at 0 for each T.
    public static int Next() => Interlocked.Increment(ref next) - 1;
}
