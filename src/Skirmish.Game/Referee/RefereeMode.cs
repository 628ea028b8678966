using Skirmish.Engine.Core;

namespace Skirmish.Game.Referee;

/// <summary>
/// Whether the running instance is a room's referee: the server's hidden master, which runs the
/// master's duties but has no avatar, HUD or score of its own.
/// </summary>
public static class RefereeMode
{
    /// <summary>True in a referee's context (it asked for the referee seat).</summary>
    public static bool IsReferee => EngineContext.CurrentOrNull?.Network?.Client?.IsReferee ?? false;
}
