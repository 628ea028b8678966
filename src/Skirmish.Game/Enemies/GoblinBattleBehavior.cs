using System.Numerics;
using Skirmish.Engine.AI;
using Skirmish.Engine.Scene;
using Skirmish.Game.Core;

namespace Skirmish.Game.Enemies;

/// <summary>
/// The fighting of zombies and goblins: every 0.15 s the nearest avatar becomes the target and the
/// enemy walks to it until <see cref="desiredAttackDistance"/>, then stands; every frame it faces
/// the target. The bite itself is <see cref="AttackScript"/>'s. Runs where the enemy is simulated.
/// </summary>
public sealed class GoblinBattleBehavior : AIBehavior
{
    public const float CheckInterval = 0.15f;

    public float desiredAttackDistance = 2.5f;
    public GoblinAttackController? attackController;
    public List<Transform> Players = new();

    /// <summary>The current target; once set it is only replaced, never cleared.</summary>
    public Transform? Target;

    private EnemySync? sync;
    private Comparison<Transform>? nearestFirst;

    private bool Simulating => sync?.Simulating ?? true;

    /// <summary>The target, unless its object is gone.</summary>
    public Transform? LiveTarget => Target is not null && !Target.gameObject.IsDestroyed ? Target : null;

    protected override void Awake()
    {
        attackController = GetComponent<GoblinAttackController>();
        sync = GetComponent<EnemySync>();
        ListPlayers();
    }

    /// <summary>Every avatar (the objects tagged "Player" that carry the avatar marker), alive or dead.</summary>
    public void ListPlayers()
    {
        Players.Clear();
        var all = Player.All;
        for (int i = 0; i < all.Count; i++)
            if (all[i].CompareTag(Names.Tags.Player) && !all[i].gameObject.IsDestroyed) Players.Add(all[i].transform);
    }

    public override void TransitionEnter()
    {
        base.TransitionEnter();
        if (movementController is null) return;
        movementController.movementState = MovementState.Walking;
        CancelInvoke(nameof(CheckPosition));
        CheckPosition();
        InvokeRepeating(nameof(CheckPosition), CheckInterval, CheckInterval);
    }

    public void CheckPosition()
    {
        if (!Simulating || !enabled) return;
        ListPlayers();
        if (Players.Count >= 2)
        {
            nearestFirst ??= (a, b) =>
                Vector3.DistanceSquared(a.position, transform.position).CompareTo(Vector3.DistanceSquared(b.position, transform.position));
            Players.Sort(nearestFirst);
        }
        if (Players.Count > 0 && Players[0] is not null) Target = Players[0];
        if (LiveTarget is not { } target || movementController is null) return;
        movementController.targetPosition = Vector3.Distance(transform.position, target.position) > desiredAttackDistance
            ? target.position
            : transform.position;
    }

    protected override void Update()
    {
        if (Simulating && LiveTarget is { } target) EnemyFacing.Face(transform, target.position);
    }
}
