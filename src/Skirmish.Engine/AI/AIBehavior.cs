using Skirmish.Engine.Scene;

namespace Skirmish.Engine.AI;

/// <summary>
/// One way an AI acts (patrol, graze, fight). Enabling it runs <see cref="TransitionEnter"/>,
/// disabling it <see cref="TransitionExit"/>; the base steps set up the movement controller and run
/// the transition hooks in their list order.
/// </summary>
public abstract class AIBehavior : Component
{
    public float runSpeed = 5f;
    public float walkSpeed = 3f;
    public float turningSpeed = 5f;

    /// <summary>Hooks run on entering and leaving this behaviour, in order.</summary>
    public List<AITransitionBehavior> transitionBehaviors = new();

    public MovementController? movementController;

    protected internal override void OnEnable() => TransitionEnter();

    protected internal override void OnDisable() => TransitionExit();

    /// <summary>Takes the object's movement controller if none is set, resets it, gives it this behaviour's speeds, then runs the hooks.</summary>
    public virtual void TransitionEnter()
    {
        movementController ??= GetComponent<MovementController>();
        if (movementController is not null)
        {
            movementController.ResetMovement();
            if (movementController is NavMeshMovementController nav)
            {
                nav.movementSpeed = runSpeed;
                nav.turningSpeed = turningSpeed;
            }
        }
        for (int i = 0; i < transitionBehaviors.Count; i++) transitionBehaviors[i]?.TransitionEnter();
    }

    public virtual void TransitionExit()
    {
        for (int i = 0; i < transitionBehaviors.Count; i++) transitionBehaviors[i]?.TransitionExit();
    }
}
