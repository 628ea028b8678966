using Skirmish.Engine.Scene;

namespace Skirmish.Engine.AI;

/// <summary>A hook that a behaviour runs when it starts and when it ends.</summary>
public abstract class AITransitionBehavior : Component
{
    public virtual void TransitionEnter() { }
    public virtual void TransitionExit() { }
}
