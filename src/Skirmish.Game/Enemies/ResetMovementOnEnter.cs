using Skirmish.Engine.AI;

namespace Skirmish.Game.Enemies;

/// <summary>Stops the enemy's movement when the behaviour that lists it starts.</summary>
public sealed class ResetMovementOnEnter : AITransitionBehavior
{
    public MovementController? movementController;

    protected override void Awake() => movementController = GetComponent<MovementController>();

    public override void TransitionEnter() => movementController?.ResetMovement();
}
