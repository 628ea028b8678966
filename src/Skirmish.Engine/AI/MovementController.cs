using System.Numerics;
using Skirmish.Engine.Scene;

namespace Skirmish.Engine.AI;

/// <summary>Moves its object towards a target position in a movement state; behaviours steer through it.</summary>
public abstract class MovementController : Component
{
    public MovementState movementState;

    /// <summary>Where to go; the object's own position makes it stand.</summary>
    public Vector3 targetPosition { get; set; }

    /// <summary>Stops moving where the object stands now.</summary>
    public virtual void ResetMovement()
    {
        movementState = MovementState.Standing;
        targetPosition = transform.position;
    }
}
