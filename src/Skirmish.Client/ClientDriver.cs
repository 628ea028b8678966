using Skirmish.Engine.Core;

namespace Skirmish.Client;

/// <summary>
/// Drives the client in place of a player, for an automated run: a run of fixed-length frames in
/// a fixed window, seeded, with no stored settings unless a folder is named, no audio device, no
/// vsync and nothing sent beyond this machine. The driver may replace the input device and ends
/// the run with an exit code.
/// </summary>
public abstract class ClientDriver
{
    /// <summary>The length of every frame, in seconds.</summary>
    public virtual float FrameTime => 1f / 30f;

    /// <summary>The seed of the game context's random source.</summary>
    public virtual int Seed => 12345;

    /// <summary>Runs on each referee's context in the rooms the client hosts for itself (null: as a player's).</summary>
    public virtual Action<EngineContext>? RefereeSetup => null;

    /// <summary>Whether the matches the client hosts for itself are recorded for its Replays screen.</summary>
    public virtual bool RecordsMatches => true;

    /// <summary>Called once the start scene <paramref name="scene"/> has loaded.</summary>
    public virtual void Started(EngineContext ctx, string scene) { }

    /// <summary>Called before each tick, with the context current.</summary>
    public virtual void BeforeTick(EngineContext ctx, int windowWidth, int windowHeight) { }

    /// <summary>Called after each tick; an exit code ends the run before the frame is drawn.</summary>
    public virtual int? AfterTick(EngineContext ctx) => null;

    /// <summary>
    /// Called once the frame is drawn and flushed, before it is shown (a screenshot taken here is the
    /// frame); an exit code ends the run after it is shown.
    /// </summary>
    public virtual int? AfterDraw(EngineContext ctx) => null;

    /// <summary>Called each time the loading screen is drawn between the steps of a load, before it is shown.</summary>
    public virtual void LoadingDrawn(EngineContext ctx) { }
}
