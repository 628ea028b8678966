namespace Skirmish.Engine.Timing;

/// <summary>
/// A context's clock. Game time advances by the clamped, scaled frame time at the start of each frame;
/// the physics clock advances one fixed step at a time and is the time of the latest physics step.
/// </summary>
public sealed class Clock
{
    /// <summary>
    /// Slack when comparing a due time with the clock: frame times are floats, and without it
    /// thirty frames of 0.02 s would miss a 0.6 s wait by a rounding error.
    /// </summary>
    public const double DueTolerance = 1e-5;

    private double time;
    private double physicsTime;
    private double unscaledTime;

    /// <summary>Length of one physics step in seconds.</summary>
    public float PhysicsStep { get; set; } = 0.02f;

    /// <summary>The most physics steps one frame may run; a longer stall drops the remaining time.</summary>
    public int MaxPhysicsStepsPerFrame { get; set; } = 8;

    /// <summary>The longest frame the simulation accepts; a stall longer than this is cut to it.</summary>
    public float MaxFrameTime { get; set; } = 1f / 3f;

    /// <summary>Multiplies frame time; 0 pauses game time and physics, 1 is normal speed.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>The clamped, scaled length of the current frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>The clamped length of the current frame, not affected by <see cref="TimeScale"/>.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game time at the start of this frame, in seconds since the context began.</summary>
    public float Time => (float)time;

    /// <summary>Game time in double precision, for schedulers that must not drift.</summary>
    public double TimePrecise => time;

    /// <summary>Unscaled time since the context began.</summary>
    public float UnscaledTime => (float)unscaledTime;

    /// <summary>The time of the latest physics step.</summary>
    public float PhysicsTime => (float)physicsTime;

    public double PhysicsTimePrecise => physicsTime;

    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Physics steps run so far.</summary>
    public long PhysicsStepCount { get; private set; }

    /// <summary>True while the physics steps of a frame run.</summary>
    public bool InPhysicsStep { get; internal set; }

    /// <summary>Time not yet consumed by a physics step.</summary>
    public double PhysicsAccumulator { get; private set; }

    internal void BeginFrame(float rawDelta)
    {
        if (!float.IsFinite(rawDelta) || rawDelta < 0f) rawDelta = 0f;
        UnscaledDeltaTime = Math.Min(rawDelta, MaxFrameTime);
        DeltaTime = UnscaledDeltaTime * Math.Max(0f, TimeScale);
        time += DeltaTime;
        unscaledTime += UnscaledDeltaTime;
        PhysicsAccumulator += DeltaTime;
        FrameCount++;
    }

    /// <summary>Consumes one physics step from the accumulator if it holds one.</summary>
    internal bool TryBeginPhysicsStep()
    {
        // A tiny tolerance keeps 50 frames of 0.02 s from running only 49 steps through rounding.
        if (PhysicsAccumulator + 1e-7 < PhysicsStep) return false;
        PhysicsAccumulator -= PhysicsStep;
        physicsTime += PhysicsStep;
        PhysicsStepCount++;
        return true;
    }

    internal void DropPhysicsBacklog()
    {
        if (PhysicsAccumulator >= PhysicsStep) PhysicsAccumulator %= PhysicsStep;
    }
}
