using Skirmish.Engine.Core;

namespace Skirmish.Client;

/// <summary>
/// Where the game plugs into the desktop client: it registers its scenes and templates in
/// <see cref="Configure"/> and names the scene to start in. Until it does, the demo scene starts.
/// </summary>
public static class ClientHooks
{
    /// <summary>Called once with the new context, before the first scene loads.</summary>
    public static Action<EngineContext>? Configure { get; set; }

    /// <summary>The scene to load at start when no --scene option is given.</summary>
    public static string StartScene { get; set; } = Demo.DemoScene.Name;
}
