using Skirmish.Engine.Core;

namespace Skirmish.Game.Content.Props;

/// <summary>The props the spawn menu offers, registered as networked templates.</summary>
public static class PropTemplates
{
    /// <summary>Template names of the spawnable props, in spawn-menu order.</summary>
    public static IReadOnlyList<string> Spawnable { get; } = [];

    public static void Register(EngineContext context) { }
}
