using Skirmish.Engine.Scene;

namespace Skirmish.Engine.Animation;

/// <summary>
/// Animation parameters and states for procedural poses: float (with optional damping), bool,
/// integer and trigger parameters set by game code and read by the pose components of the same
/// object, a named current state, playback stop, speed and a root-motion flag.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly HashSet<string> triggers = new(4, StringComparer.Ordinal);

    /// <summary>Multiplies the pose components' playback speed.</summary>
    public float speed = 1f;

    /// <summary>Whether the pose moves the object (the game's avatars move by physics and leave it off).</summary>
    public bool applyRootMotion;

    /// <summary>The state last asked for with <see cref="Play"/>, or empty.</summary>
    public string CurrentState { get; private set; } = "";

    /// <summary>Game time at which <see cref="CurrentState"/> began.</summary>
    public float StateStartTime { get; private set; }

    /// <summary>True after <see cref="StopPlayback"/> until the next <see cref="Play"/> or <see cref="StartPlayback"/>.</summary>
    public bool IsStopped { get; private set; }

    public float GetFloat(string name) => floats.GetValueOrDefault(name);
    public void SetFloat(string name, float value) => floats[name] = float.IsFinite(value) ? value : 0f;

    /// <summary>Moves the parameter towards <paramref name="value"/>, reaching about two thirds of the way in <paramref name="dampTime"/> seconds.</summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime)
    {
        if (dampTime <= 0f || deltaTime <= 0f)
        {
            SetFloat(name, value);
            return;
        }
        float current = GetFloat(name);
        float k = 1f - MathF.Exp(-deltaTime / dampTime);
        SetFloat(name, current + (value - current) * k);
    }

    public bool GetBool(string name) => bools.GetValueOrDefault(name);
    public void SetBool(string name, bool value) => bools[name] = value;

    public int GetInteger(string name) => ints.GetValueOrDefault(name);
    public void SetInteger(string name, int value) => ints[name] = value;

    /// <summary>Sets a trigger; it stays set until a pose component consumes it or it is reset.</summary>
    public void SetTrigger(string name) => triggers.Add(name);
    public void ResetTrigger(string name) => triggers.Remove(name);
    public bool IsTriggerSet(string name) => triggers.Contains(name);

    /// <summary>For pose components: true once per <see cref="SetTrigger"/>.</summary>
    public bool ConsumeTrigger(string name) => triggers.Remove(name);

    public void Play(string stateName)
    {
        CurrentState = stateName ?? "";
        StateStartTime = gameObject.Context.Clock.Time;
        IsStopped = false;
    }

    public void StopPlayback() => IsStopped = true;
    public void StartPlayback() => IsStopped = false;
}
