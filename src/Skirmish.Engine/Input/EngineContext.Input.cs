using Skirmish.Engine.Input;

namespace Skirmish.Engine.Core;

public sealed partial class EngineContext
{
    /// <summary>This context's input state: devices, bindings and virtual controls. Created with the context (see <see cref="CreateSystems"/>).</summary>
    public InputSystem Input { get; private set; } = null!;
}
