using Skirmish.Engine.Scene;

namespace Skirmish.Engine.AI;

/// <summary>Reports whether a target is perceived now; raises <see cref="Triggered"/> each time it starts to be.</summary>
public abstract class Sensor : Component
{
    public int priority = 1;

    protected bool isTriggered;

    public event EventHandler? Triggered;

    public int Priority => priority;

    public bool IsTriggered
    {
        get => isTriggered;
        set
        {
            if (value == isTriggered) return;
            isTriggered = value;
            if (value) Triggered?.Invoke(this, EventArgs.Empty);
        }
    }
}
