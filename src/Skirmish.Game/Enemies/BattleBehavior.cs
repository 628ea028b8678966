using Skirmish.Engine.AI;
using Skirmish.Engine.Scene;

namespace Skirmish.Game.Enemies;

/// <summary>
/// The fighting of orcs: every 0.15 s it walks to the <see cref="Player"/> instance until
/// <see cref="desiredAttackDistance"/>, then stands; every frame it faces it and tries an attack.
/// Runs where the enemy is simulated.
/// </summary>
public sealed class BattleBehavior : AIBehavior
{
    public float desiredAttackDistance = 4f;
    public AttackController? attackController;

    private EnemySync? sync;

    public BattleBehavior()
    {
        runSpeed = 5f;
        walkSpeed = 3f;
        turningSpeed = 5f;
    }

    private bool Simulating => sync?.Simulating ?? true;

    private static Transform? PlayerTarget => Player.Instance is { IsDestroyed: false } p ? p.transform : null;

    protected override void Awake()
    {
        attackController = GetComponent<AttackController>();
        sync = GetComponent<EnemySync>();
    }

    public override void TransitionEnter()
    {
        base.TransitionEnter();
        if (movementController is null) return;
        movementController.movementState = MovementState.Walking;
        CancelInvoke(nameof(CheckPosition));
        CheckPosition();
        InvokeRepeating(nameof(CheckPosition), GoblinBattleBehavior.CheckInterval, GoblinBattleBehavior.CheckInterval);
    }

    public void CheckPosition()
    {
        if (!Simulating || !enabled || movementController is null || PlayerTarget is not { } target) return;
        movementController.targetPosition = System.Numerics.Vector3.Distance(transform.position, target.position) > desiredAttackDistance
            ? target.position
            : transform.position;
    }

    protected override void Update()
    {
        if (!Simulating || PlayerTarget is not { } target) return;
        EnemyFacing.Face(transform, target.position);
        attackController?.TryAttack();
    }
}
