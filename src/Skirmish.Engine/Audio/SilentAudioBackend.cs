namespace Skirmish.Engine.Audio;

/// <summary>
/// Plays nothing and records everything: used when no audio device opens, and by tests to see
/// what would have been heard. It keeps the most recent <see cref="Capacity"/> events.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly Queue<AudioEvent> events = new();
    private readonly Dictionary<int, AudioVoice> active = new();
    private readonly Func<long> frame;

    public SilentAudioBackend(Func<long>? frameSource = null, int capacity = 2048)
    {
        frame = frameSource ?? (static () => 0);
        Capacity = Math.Max(1, capacity);
    }

    public int Capacity { get; }
    public bool IsAudible => false;

    public IReadOnlyCollection<AudioEvent> Events => events;

    /// <summary>Voices started and not yet stopped.</summary>
    public IReadOnlyCollection<AudioVoice> Active => active.Values;

    public IEnumerable<AudioEvent> Started => events.Where(e => e.Kind == AudioEventKind.Start);

    public void Start(AudioVoice voice)
    {
        active[voice.Id] = voice;
        Record(AudioEventKind.Start, voice);
    }

    public void Update(AudioVoice voice) => Record(AudioEventKind.Update, voice);

    public void Stop(AudioVoice voice)
    {
        if (active.Remove(voice.Id)) Record(AudioEventKind.Stop, voice);
    }

    public void Clear() => events.Clear();

    public void Dispose() => active.Clear();

    private void Record(AudioEventKind kind, AudioVoice v)
    {
        if (events.Count == Capacity) events.Dequeue();
        events.Enqueue(new AudioEvent(kind, v.Id, v.Clip.name, v.Source?.gameObject.name, v.Volume, v.Pitch, v.Pan, v.Loop, v.OneShot, frame()));
    }
}
