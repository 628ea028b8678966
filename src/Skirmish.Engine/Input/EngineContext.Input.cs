using Skirmish.Engine.Input;

namespace Skirmish.Engine.Core;

public sealed partial class EngineContext
{
    /// <summary>This context's input; created on first use.</summary>
    public InputSystem Input => GetSystem<InputSystem>() ?? AddSystem(new InputSystem());
}
