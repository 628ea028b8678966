namespace Skirmish.Engine.Core;

/// <summary>How a new <see cref="EngineContext"/> is set up.</summary>
public sealed class EngineOptions
{
    public string Name { get; init; } = "game";

    /// <summary>Seed of the context's random source; null seeds from the clock.</summary>
    public int? Seed { get; init; }

    /// <summary>Length of one physics step in seconds. The game's timings count in 50 steps a second.</summary>
    public float PhysicsStep { get; init; } = 0.02f;

    /// <summary>Physics steps a single frame may run; a longer stall drops the rest.</summary>
    public int MaxPhysicsStepsPerFrame { get; init; } = 8;

    /// <summary>File that keeps the stored settings; null keeps them in memory only (tests, servers).</summary>
    public string? SettingsFile { get; init; }

    /// <summary>How many recent log entries the context keeps for reading back.</summary>
    public int LogCapacity { get; init; } = 4096;

    /// <summary>
    /// How this context's connect requests reach a server when the host runs it in the same process
    /// (over an in-process transport, say); null connects over UDP as the settings say.
    /// </summary>
    public Action<Networking.NetworkSystem, Skirmish.Net.Client.ClientSettings>? Connector { get; init; }
}
