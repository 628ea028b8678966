using System.Numerics;
using Skirmish.Engine.Navigation;

namespace Skirmish.Engine.AI;

/// <summary>
/// A movement controller on a <see cref="NavMeshAgent"/>: each frame it hands the target position
/// to the agent with the movement speed (and the turning speed, in radians per second), and stands
/// when the state is <see cref="MovementState.Standing"/> or the target is where the object is.
/// </summary>
public sealed class NavMeshMovementController : MovementController
{
    public float movementSpeed = 3.5f;

    /// <summary>Turning rate in radians per second.</summary>
    public float turningSpeed = 5f;

    private NavMeshAgent? agent;

    public NavMeshAgent? Agent => agent ??= GetComponent<NavMeshAgent>();

    public override void ResetMovement()
    {
        base.ResetMovement();
        Agent?.ResetPath();
    }

    protected internal override void OnDisable()
    {
        if (agent is not null && !agent.IsDestroyed) agent.ResetPath();
    }

    protected internal override void Update()
    {
        var a = Agent;
        if (a is null || !a.enabled) return;
        a.speed = movementSpeed;
        a.angularSpeed = turningSpeed * 180f / MathF.PI;
        var p = transform.position;
        var target = targetPosition;
        bool stand = movementState == MovementState.Standing
            || (target.X - p.X) * (target.X - p.X) + (target.Z - p.Z) * (target.Z - p.Z) < 0.01f;
        if (stand)
        {
            if (a.hasPath || a.pathPending) a.ResetPath();
            return;
        }
        a.SetDestination(target);
    }
}
