using Skirmish.Engine.Physics;

namespace Skirmish.Engine.Core;

public sealed partial class EngineContext
{
    /// <summary>This context's physics world, created on first use.</summary>
    public PhysicsWorld Physics => GetSystem<PhysicsWorld>() ?? AddSystem(new PhysicsWorld());
}
