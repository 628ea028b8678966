namespace Skirmish.Engine.Audio;

/// <summary>
/// The device that makes voices heard. The engine decides when voices start, change and end (so
/// timing is the same with or without a device); the backend only follows.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>True when sound really comes out (false for the silent backend).</summary>
    bool IsAudible { get; }

    void Start(AudioVoice voice);

    /// <summary>The voice's volume, pitch or pan changed.</summary>
    void Update(AudioVoice voice);

    void Stop(AudioVoice voice);
}
