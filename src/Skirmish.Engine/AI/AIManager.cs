using Skirmish.Engine.Scene;
using Skirmish.Engine.Timing;

namespace Skirmish.Engine.AI;

/// <summary>
/// Switches an AI between its normal behaviour and its triggered one: to the triggered behaviour
/// as soon as any of its sensors (on the object and its children) perceives a target, and back
/// once none has for <see cref="calmDownTime"/>. Only the current behaviour is enabled; the old one
/// is disabled (its exit runs) before the new one is enabled (its enter runs).
/// </summary>
public sealed class AIManager : Component
{
    public AIBehavior? normalBehavior;
    public AIBehavior? triggeredBehavior;

    /// <summary>Seconds without any triggered sensor before the normal behaviour returns.</summary>
    public float calmDownTime = 5f;

    private readonly List<Sensor> sensors = new();
    private EventHandler? onTriggered;
    private float quietFor;

    public AIBehavior? Current { get; private set; }
    public IReadOnlyList<Sensor> Sensors => sensors;

    protected internal override void Start()
    {
        onTriggered ??= (_, _) => Switch(triggeredBehavior);
        GetComponentsInChildren<Sensor>(true).ForEach(s => { sensors.Add(s); s.Triggered += onTriggered; });
        if (normalBehavior is not null && normalBehavior.enabled && triggeredBehavior is not null && triggeredBehavior != normalBehavior)
            triggeredBehavior.enabled = false;
        Current = AnyTriggered() ? triggeredBehavior : normalBehavior;
        if (Current == triggeredBehavior && normalBehavior is not null && normalBehavior != triggeredBehavior) normalBehavior.enabled = false;
        if (Current is not null) Current.enabled = true;
    }

    protected internal override void OnDestroy()
    {
        foreach (var s in sensors) s.Triggered -= onTriggered;
        sensors.Clear();
    }

    protected internal override void Update()
    {
        if (AnyTriggered())
        {
            quietFor = 0f;
            if (Current != triggeredBehavior) Switch(triggeredBehavior);
            return;
        }
        quietFor += Time.deltaTime;
        if (Current == triggeredBehavior && quietFor >= calmDownTime) Switch(normalBehavior);
    }

    public void Switch(AIBehavior? next)
    {
        if (next == Current) return;
        quietFor = 0f;
        var previous = Current;
        Current = next;
        if (previous is not null) previous.enabled = false;
        if (next is not null) next.enabled = true;
    }

    private bool AnyTriggered()
    {
        for (int i = 0; i < sensors.Count; i++)
            if (sensors[i].IsTriggered && sensors[i].isActiveAndEnabled) return true;
        return false;
    }
}
