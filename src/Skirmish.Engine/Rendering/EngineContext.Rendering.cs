using Skirmish.Engine.Rendering;

namespace Skirmish.Engine.Core;

public sealed partial class EngineContext
{
    /// <summary>What this context draws; made on first use.</summary>
    public RenderWorld Rendering => GetSystem<RenderWorld>() ?? AddSystem(new RenderWorld());
}
