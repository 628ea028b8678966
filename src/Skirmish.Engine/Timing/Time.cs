using Skirmish.Engine.Core;

namespace Skirmish.Engine.Timing;

/// <summary>The current context's clock, in the shape game code reads it.</summary>
public static class Time
{
    private static Clock Clock => EngineContext.Current.Clock;

    public static float deltaTime => Clock.InPhysicsStep ? Clock.PhysicsStep : Clock.DeltaTime;
    public static float unscaledDeltaTime => Clock.UnscaledDeltaTime;
    public static float time => Clock.InPhysicsStep ? Clock.PhysicsTime : Clock.Time;
    public static float unscaledTime => Clock.UnscaledTime;
    public static float fixedDeltaTime { get => Clock.PhysicsStep; set => Clock.PhysicsStep = value; }

    /// <summary>The physics clock: the time of the latest physics step.</summary>
    public static float fixedTime => Clock.PhysicsTime;

    public static float timeScale { get => Clock.TimeScale; set => Clock.TimeScale = value; }
    public static long frameCount => Clock.FrameCount;
}
