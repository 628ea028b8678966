using Skirmish.Engine.Core;

namespace Skirmish.Game.Core;

/// <summary>
/// Whether the running instance is a room's referee: the server's hidden master, which runs the
/// master's duties but has no avatar, HUD or score of its own.
/// </summary>
public static class RefereeMode
{
    private static readonly ContextLocal<IClaimJudge?> judge = new();

    /// <summary>True in a referee's context (it asked for the referee seat).</summary>
    public static bool IsReferee => EngineContext.CurrentOrNull?.Network?.Client?.IsReferee ?? false;

    /// <summary>The judge of the current context while it referees a room, or null.</summary>
    public static IClaimJudge? Judge => IsReferee ? judge.Value : null;

    /// <summary>Seats the judge of the current context (the referee's, as it starts).</summary>
    public static void Seat(IClaimJudge claimJudge) => judge.Value = claimJudge;
}
