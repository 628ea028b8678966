using Skirmish.Engine.Networking;

namespace Skirmish.Engine.Core;

public sealed partial class EngineContext
{
    /// <summary>This context's link to the multiplayer service (made on first use).</summary>
    public NetworkSystem Network => GetSystem<NetworkSystem>() ?? AddSystem(new NetworkSystem());
}
