using Skirmish.Engine.Physics;

namespace Skirmish.Engine.Core;

public sealed partial class EngineContext
{
    /// <summary>This context's physics world. Created with the context (see <see cref="CreateSystems"/>).</summary>
    public PhysicsWorld Physics { get; private set; } = null!;
}
