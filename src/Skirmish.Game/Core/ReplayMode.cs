using Skirmish.Engine.Core;
using Skirmish.Net.Client;
using Skirmish.Net.Recording;

namespace Skirmish.Game.Core;

/// <summary>
/// Whether the running instance watches a recorded match: it sits in the room as the recording's
/// spectator, with no avatar, score or seat of its own, and sends nothing anywhere.
/// </summary>
public static class ReplayMode
{
    private static readonly ContextLocal<bool> watching = new();

    /// <summary>True in a context that plays a recording (also between the rooms of a seek).</summary>
    public static bool IsWatching => EngineContext.CurrentOrNull is { } ctx && watching.Get(ctx);

    /// <summary>Marks a context as one that plays recordings.</summary>
    public static void Watch(EngineContext context) => watching.Set(context, true);

    /// <summary>The recording's spectator, which no list of players shows.</summary>
    public static bool IsSpectator(NetPlayer player) => player.ActorNumber == RecordingFormat.SpectatorActor;
}
