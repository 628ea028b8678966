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
    private readonly List<GameObject> tagged = new();

    private bool Simulating => sync?.Simulating ?? true;

    /// <summary>The target, unless its object is gone.</summary>
    public Transform? LiveTarget => Target is not null && !Target.gameObject.IsDestroyed ? Target : null;

    protected override void Awake()
    {
        attackController = GetComponent<GoblinAttackController>();
        sync = GetComponent<EnemySync>();
        ListPlayers();
    }

    /// <summary>Every object tagged "Player" (the avatars, alive or dead).</summary>
    public void ListPlayers()
    {
        Players.Clear();
        gameObject.Context.Objects.FindAllWithTag(Names.Tags.Player, tagged);
        for (int i = 0; i < tagged.Count; i++) Players.Add(tagged[i].transform);
        tagged.Clear();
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

    /// <summary>
    /// Runs from the first enabling until the enemy is gone. While the behaviour is disabled the
    /// target stays current, but the enemy is left to the behaviour that is enabled.
    /// </summary>
    public void CheckPosition()
    {
        if (!Simulating) return;
        ListPlayers();
        if (Players.Count >= 2)
        {
            nearestFirst ??= (a, b) =>
                Vector3.DistanceSquared(a.position, transform.position).CompareTo(Vector3.DistanceSquared(b.position, transform.position));
            Players.Sort(nearestFirst);
        }
        if (Players.Count > 0 && Players[0] is not null) Target = Players[0];
        if (LiveTarget is not { } target || movementController is null || !enabled) return;
        movementController.targetPosition = Vector3.Distance(transform.position, target.position) > desiredAttackDistance
            ? target.position
            : transform.position;
    }

    protected override void Update()
    {
        if (Simulating && LiveTarget is { } target) EnemyFacing.Face(transform, target.position);
    }
}
