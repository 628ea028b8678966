using Skirmish.Engine.Core;

namespace Skirmish.Game.Referee;

/// <summary>How a <see cref="RefereeHost"/> runs its referees.</summary>
public sealed record RefereeHostOptions
{
    /// <summary>The referees' fixed frame time: 50 frames a second.</summary>
    public const float DefaultFrameTime = 0.02f;

    /// <summary>Worker threads stepping the referees; 0 = none, the owner calls <see cref="RefereeHost.Step"/> (tests, benchmarks).</summary>
    public int Workers { get; init; } = DefaultWorkers;

    /// <summary>Seconds of game time each step advances.</summary>
    public float FrameTime { get; init; } = DefaultFrameTime;

    /// <summary>Runs on each referee's context after the game's content is registered (tests add probes here).</summary>
    public Action<EngineContext>? Setup { get; init; }

    /// <summary>Room-object templates allowed beside the game's own (a test's props).</summary>
    public IReadOnlyList<string> ExtraRoomTemplates { get; init; } = [];

    /// <summary>A few threads, whatever the room count: half the cores, 1 to 4.</summary>
    public static int DefaultWorkers => Math.Clamp(Environment.ProcessorCount / 2, 1, 4);
}
