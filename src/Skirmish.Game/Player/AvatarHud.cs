using Skirmish.Engine.Core;

namespace Skirmish.Game.Player;

/// <summary>
/// Where the avatars of this context show what happens to them: the HUD and the scoreboard take their
/// places here as they come up, so the avatar knows neither.
/// </summary>
public static class AvatarHud
{
    private static readonly ContextLocal<IAvatarHud?> current = new();
    private static readonly ContextLocal<IKillBoard?> killBoard = new();

    /// <summary>The local HUD, or null (a referee, a menu, a test without one).</summary>
    public static IAvatarHud? Current { get => current.Value; set => current.Value = value; }

    /// <summary>The match's scoreboard, or null.</summary>
    public static IKillBoard? KillBoard { get => killBoard.Value; set => killBoard.Value = value; }
}
