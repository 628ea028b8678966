using Skirmish.Engine.UI;

namespace Skirmish.Engine.Core;

public sealed partial class EngineContext
{
    /// <summary>The UI system: canvases, layout and pointer routing to widgets. Created with the context (see <see cref="CreateSystems"/>).</summary>
    public UiSystem UI { get; private set; } = null!;
}
