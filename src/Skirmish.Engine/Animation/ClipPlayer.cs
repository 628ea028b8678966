using Skirmish.Engine.Scene;

namespace Skirmish.Engine.Animation;

/// <summary>
/// A player of named clips, each a procedural motion over a length of seconds (a death fall, a door
/// swing). Playing one stops the others; the motion is applied every frame while it plays.
/// </summary>
public sealed class ClipPlayer : Component
{
    private readonly Dictionary<string, Clip> clips = new(StringComparer.Ordinal);
    private Clip? playing;
    private float elapsed;

    /// <summary>Adds a clip; <paramref name="apply"/> receives the normalized time 0..1 (looping clips wrap).</summary>
    public void AddClip(string name, float length, Action<float> apply, bool loop = false) =>
        clips[name] = new Clip(name, Math.Max(0.0001f, length), apply, loop);

    public bool HasClip(string name) => clips.ContainsKey(name);

    public bool isPlaying => playing is not null;

    public bool IsPlaying(string name) => playing?.Name == name;

    /// <summary>Starts the named clip from its beginning; false if there is no such clip.</summary>
    public bool Play(string name)
    {
        if (!clips.TryGetValue(name, out var clip)) return false;
        playing = clip;
        elapsed = 0f;
        clip.Apply(0f);
        return true;
    }

    public void Stop() => playing = null;

    public void Stop(string name)
    {
        if (playing?.Name == name) playing = null;
    }

    protected internal override void Update()
    {
        if (playing is not { } clip) return;
        elapsed += Timing.Time.deltaTime;
        float t = elapsed / clip.Length;
        if (clip.Loop) t -= MathF.Floor(t);
        else if (t >= 1f)
        {
            clip.Apply(1f);
            playing = null;
            return;
        }
        clip.Apply(t);
    }

    private sealed record Clip(string Name, float Length, Action<float> Apply, bool Loop);
}
