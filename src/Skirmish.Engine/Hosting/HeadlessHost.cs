using Skirmish.Engine.Core;

namespace Skirmish.Engine.Hosting;

/// <summary>
/// Drives a context's frames with a fixed frame time and no window: for tests, benchmarks and
/// servers. Every run is repeatable for the same seed and inputs.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(EngineContext context, float frameTime = 1f / 60f)
    {
        if (!(frameTime > 0f) || !float.IsFinite(frameTime))
            throw new ArgumentOutOfRangeException(nameof(frameTime), frameTime, "The frame time must be a positive number of seconds.");
        Context = context;
        FrameTime = frameTime;
    }

    public HeadlessHost(EngineOptions? options = null, float frameTime = 1f / 60f) : this(new EngineContext(options), frameTime) { }

    public EngineContext Context { get; }
    public float FrameTime { get; set; }

    public void Tick() => Context.Tick(FrameTime);

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Context.Tick(FrameTime);
    }

    /// <summary>Runs whole frames until at least <paramref name="seconds"/> of frame time have passed.</summary>
    public void RunSeconds(float seconds) => RunFrames((int)Math.Ceiling(seconds / FrameTime - 1e-4));

    /// <summary>Runs frames until <paramref name="condition"/> holds; false if it still does not after <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (Check(condition)) return true;
            Context.Tick(FrameTime);
        }
        return Check(condition);
    }

    /// <summary>Runs <paramref name="action"/> with this host's context current, as game code would run.</summary>
    public T Run<T>(Func<T> action)
    {
        using var _ = Context.Enter();
        return action();
    }

    public void Run(Action action)
    {
        using var _ = Context.Enter();
        action();
    }

    private bool Check(Func<bool> condition)
    {
        using var _ = Context.Enter();
        return condition();
    }

    public void Dispose() => Context.Dispose();
}
