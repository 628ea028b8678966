using Skirmish.Engine.Audio;

namespace Skirmish.Engine.Core;

public sealed partial class EngineContext
{
    /// <summary>This context's voices and audio device; made on first use with the silent backend.</summary>
    public AudioSystem Audio => GetSystem<AudioSystem>() ?? AddSystem(new AudioSystem());
}
