using Skirmish.Engine.UI;

namespace Skirmish.Engine.Core;

public sealed partial class EngineContext
{
    /// <summary>This context's UI; created on first use.</summary>
    public UiSystem UI => GetSystem<UiSystem>() ?? AddSystem(new UiSystem());
}
