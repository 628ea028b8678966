namespace Skirmish.Engine.Audio;

/// <summary>What the silent backend saw happen to a voice.</summary>
public readonly record struct AudioEvent(
    AudioEventKind Kind, int VoiceId, string ClipName, string? SourceObject,
    float Volume, float Pitch, float Pan, bool Loop, bool OneShot, long Frame);
