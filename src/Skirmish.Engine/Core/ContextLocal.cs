namespace Skirmish.Engine.Core;

/// <summary>
/// A value that looks static to game code but lives in the current <see cref="EngineContext"/>,
/// so two game instances in one process never share it. Declare one per static:
/// <code>static readonly ContextLocal&lt;GameManager&gt; instance = new();
/// public static GameManager? Instance { get => instance.Value; set => instance.Value = value; }</code>
/// </summary>
public sealed class ContextLocal<T>
{
    private static int nextSlot;
    private readonly int slot = Interlocked.Increment(ref nextSlot) - 1;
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
