using Skirmish.Engine.Networking;

namespace Skirmish.Engine.Core;

public sealed partial class EngineContext
{
    /// <summary>This context's link to the multiplayer service. Created with the context (see <see cref="CreateSystems"/>).</summary>
    public NetworkSystem Network { get; private set; } = null!;
}
