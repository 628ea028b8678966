using Skirmish.Engine.Rendering;

namespace Skirmish.Engine.Core;

public sealed partial class EngineContext
{
    /// <summary>What this context draws: renderers, lights, cameras and effects. Created with the context (see <see cref="CreateSystems"/>).</summary>
    public RenderWorld Rendering { get; private set; } = null!;
}
