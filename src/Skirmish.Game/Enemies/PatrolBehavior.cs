using System.Numerics;
using Skirmish.Engine.AI;
using Skirmish.Engine.Scene;

namespace Skirmish.Game.Enemies;

/// <summary>
/// The goblins' normal behaviour: walking the checkpoints of the latest <see cref="PatrolRoot"/> in
/// their order, round and round, starting (and, after a hunt, resuming) at the nearest one. The AI
/// manager swaps it for the battle behaviour when a sensor perceives a soldier. Runs where the enemy
/// is simulated; other copies follow the stream.
/// </summary>
public sealed class PatrolBehavior : AIBehavior
{
    public const float CheckInterval = 0.25f;

    /// <summary>Horizontal distance at which a checkpoint counts as reached.</summary>
    public float arriveDistance = 1.6f;

    /// <summary>The route walked; the latest <see cref="PatrolRoot"/> when none is set.</summary>
    public PatrolRoot? route;

    private readonly List<Transform> checkpoints = new();
    private EnemySync? sync;

    /// <summary>Index of the checkpoint walked to, or -1 before the first is chosen.</summary>
    public int Next { get; private set; } = -1;

    /// <summary>Raised with the index of each checkpoint reached.</summary>
    public event Action<int>? Reached;

    private bool Simulating => sync?.Simulating ?? true;

    protected override void Awake() => sync = GetComponent<EnemySync>();

    public override void TransitionEnter()
    {
        base.TransitionEnter();
        if (movementController is NavMeshMovementController nav) nav.movementSpeed = walkSpeed;
        if (movementController is not null) movementController.movementState = MovementState.Walking;
        Next = -1;
        CancelInvoke(nameof(CheckProgress));
        CheckProgress();
        InvokeRepeating(nameof(CheckProgress), CheckInterval, CheckInterval);
    }

    public override void TransitionExit()
    {
        CancelInvoke(nameof(CheckProgress));
        base.TransitionExit();
    }

    public void CheckProgress()
    {
        if (!Simulating || !enabled || movementController is null) return;
        if (!route.IsAlive()) route = PatrolRoot.Instance;
        if (!ReadRoute())
        {
            movementController.targetPosition = transform.position;
            return;
        }
        var here = transform.position;
        if (Next < 0 || Next >= checkpoints.Count) Next = Nearest(here);
        else if (Flat(checkpoints[Next].position, here) <= arriveDistance)
        {
            Reached?.Invoke(Next);
            Next = (Next + 1) % checkpoints.Count;
        }
        movementController.targetPosition = checkpoints[Next].position;
    }

    /// <summary>The route's checkpoints in child order; false when there are none to walk.</summary>
    private bool ReadRoute()
    {
        checkpoints.Clear();
        if (!route.IsAlive()) return false;
        var root = route!.transform;
        for (int i = 0; i < root.childCount; i++)
        {
            var child = root.GetChild(i);
            if (child.gameObject.activeInHierarchy && child.gameObject.GetComponent<Checkpoint>() is not null) checkpoints.Add(child);
        }
        return checkpoints.Count > 0;
    }

    private int Nearest(Vector3 here)
    {
        int best = 0;
        for (int i = 1; i < checkpoints.Count; i++)
            if (Flat(checkpoints[i].position, here) < Flat(checkpoints[best].position, here)) best = i;
        return best;
    }

    private static float Flat(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();
}
