using Skirmish.Engine.Core;
using Skirmish.Engine.Scene;

namespace Skirmish.Engine.Audio;

/// <summary>The ears: 3D sources are heard from this object's position and orientation. The last one enabled wins.</summary>
public sealed class AudioListener : Component
{
    /// <summary>Master volume of the current context, 0..1.</summary>
    public static float volume
    {
        get => EngineContext.Current.Audio.MasterVolume;
        set => EngineContext.Current.Audio.MasterVolume = value;
    }

    protected internal override void OnEnable() => gameObject.Context.Audio.SetListener(this);

    protected internal override void OnDisable() => gameObject.Context.Audio.ClearListener(this);
}
