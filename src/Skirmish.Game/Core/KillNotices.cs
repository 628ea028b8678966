using Skirmish.Engine.Core;

namespace Skirmish.Game.Core;

/// <summary>
/// Every kill this client hears of, by the names the kill feed shows. The master keeps its bots'
/// scores from it, so a bot's kill counts exactly when a person's would.
/// </summary>
public static class KillNotices
{
    private static readonly ContextLocal<Action<string, string>?> listeners = new();

    public static void Listen(Action<string, string> onKill) => listeners.Value += onKill;

    public static void Ignore(Action<string, string> onKill) => listeners.Value -= onKill;

    /// <summary>Tells the listeners of the current context that <paramref name="killer"/> killed <paramref name="killed"/>.</summary>
    public static void Post(string killer, string killed) => listeners.Value?.Invoke(killer, killed);
}
