using Skirmish.Engine.AI;

namespace Skirmish.Game.Enemies;

/// <summary>Stops the enemy's movement when the behaviour that lists it ends.</summary>
public sealed class ResetMovementOnExit : AITransitionBehavior
{
    public MovementController? movementController;

    protected override void Awake() => movementController = GetComponent<MovementController>();

    public override void TransitionExit() => movementController?.ResetMovement();
}
