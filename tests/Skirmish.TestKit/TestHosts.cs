using Skirmish.Engine.Core;
using Skirmish.Engine.Hosting;
using Skirmish.Engine.Networking;
using Skirmish.Net.Client;

namespace Skirmish.TestKit;

/// <summary>Headless hosts set up the way tests want them: seeded, in-memory settings, 50 frames a second.</summary>
public static class TestHosts
{
    public const float FrameTime = 0.02f;

    /// <param name="connector">Where the game's own connect requests go (see <see cref="EngineOptions.Connector"/>); null: UDP.</param>
    public static HeadlessHost Create(string name = "test", int seed = 1234, float frameTime = FrameTime, string? settingsFile = null,
        Action<NetworkSystem, ClientSettings>? connector = null) =>
        new(new EngineContext(new EngineOptions { Name = name, Seed = seed, SettingsFile = settingsFile, Connector = connector }), frameTime);
}
