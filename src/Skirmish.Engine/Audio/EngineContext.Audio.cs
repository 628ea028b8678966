using Skirmish.Engine.Audio;

namespace Skirmish.Engine.Core;

public sealed partial class EngineContext
{
    /// <summary>This context's audio: sources, listener and voices. Created with the context (see <see cref="CreateSystems"/>).</summary>
    public AudioSystem Audio { get; private set; } = null!;
}
