using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Skirmish.Engine.Physics.Internal;

/// <summary>
/// The overlaps of triggers: gathered from the pair filter during a step, then sent as enter, stay and exit
/// in the order of the colliders' ids.
/// </summary>
internal sealed class TriggerEvents(LayerMatrix layers, EventSender sender)
{
    // Sized for a crowd's sensors (enemies' vision and reach, pick-ups, vehicles), so play does not grow them.
    private const int ExpectedPairs = 512;
    // Ended pairs are kept for the next overlap to start: enemies' and pick-ups' sensors meet new bodies all the time.
    private const int MaxFreePairs = 256;

    private Dictionary<long, TriggerPair> triggers = new(ExpectedPairs);
    private Dictionary<long, TriggerPair> stepTriggers = new(ExpectedPairs);
    private readonly Stack<TriggerPair> freePairs = new();
    private readonly List<long> goneKeys = new();
    private readonly KeyListPool keyLists = new();
    // The solver meets pairs in hash-slot order, which changes from process to process; events go out by collider id.
    private readonly List<long> orderKeys = new();
    private readonly object gate = new();

    public void BeginStep() => stepTriggers.Clear();

    public void Record(ColliderRegistration a, ColliderRegistration b, RigidBodyShape sa, RigidBodyShape sb)
    {
        long key = PairKeys.Of(a, b);
        lock (gate) // pair filters may run on worker threads when stepping multi-threaded
        {
            if (stepTriggers.ContainsKey(key)) return;
            var pair = triggers.TryGetValue(key, out var known) ? known : NewPair(a, b);
            pair.ShapeA = sa;
            pair.ShapeB = sb;
            stepTriggers[key] = pair;
        }
    }

    /// <summary>Whether two shapes of which one belongs to a trigger overlap, as far as the layers let them meet.</summary>
    public bool ShapesOverlap(RigidBodyShape sa, RigidBodyShape sb)
    {
        var ba = sa.RigidBody;
        var bb = sb.RigidBody;
        if (ba is null || bb is null || ba == bb) return false;
        if (sa is not IColliderShape a || sb is not IColliderShape b) return false;
        if (!layers.Collide(a.Registration.Collider.gameObject.layer, b.Registration.Collider.gameObject.layer)) return false;
        if (ba.MotionType == MotionType.Static && bb.MotionType == MotionType.Static) return false;
        return NarrowPhase.Overlap(sa, sb, ba.Orientation, bb.Orientation, ba.Position, bb.Position);
    }

    public void Dispatch()
    {
        // The solver drops a pair whose bodies both sleep from its candidates at a step that depends on the
        // process's hash seed, though nothing moved: test such a pair directly.
        foreach (var (key, pair) in triggers)
            if (!stepTriggers.ContainsKey(key) && pair.A.Alive && pair.B.Alive && StillOverlapping(pair)) stepTriggers[key] = pair;
        PairKeys.Sorted(stepTriggers, orderKeys);
        foreach (long key in orderKeys)
        {
            var pair = stepTriggers[key];
            if (!pair.A.Alive || !pair.B.Alive) continue;
            sender.SendTrigger(pair, triggers.ContainsKey(key) ? PairEvent.Stay : PairEvent.Enter);
        }
        goneKeys.Clear();
        foreach (var (key, pair) in triggers)
            if (!stepTriggers.ContainsKey(key) && pair.A.Alive && pair.B.Alive) goneKeys.Add(key);
        goneKeys.Sort();
        foreach (long key in goneKeys) sender.SendTrigger(triggers[key], PairEvent.Exit);
        foreach (var (key, pair) in triggers)
            if (!stepTriggers.ContainsKey(key)) EndPair(pair);
        (triggers, stepTriggers) = (stepTriggers, triggers);
        stepTriggers.Clear();
        // The two sets take turns; growing the idle one with the busy one keeps a step from resizing it.
        stepTriggers.EnsureCapacity(triggers.Count);
    }

    /// <summary>Ends the overlaps of colliders that left the world, telling both sides.</summary>
    public void EndDeadPairs()
    {
        var gone = keyLists.Rent();
        try
        {
            foreach (var (key, pair) in triggers)
                if (!pair.A.Alive || !pair.B.Alive) gone.Add(key);
            gone.Sort();
            foreach (long key in gone)
            {
                // An exit hook before this one may have ended it already (it disabled another collider).
                if (!triggers.Remove(key, out var pair)) continue;
                sender.SendTrigger(pair, PairEvent.Exit);
                EndPair(pair);
            }
        }
        finally { keyLists.Return(gone); }
    }

    private bool StillOverlapping(TriggerPair pair)
    {
        if (pair.ShapeA is not { RigidBody: { } ba } sa || pair.ShapeB is not { RigidBody: { } bb } sb) return false;
        // While either body is awake the solver reports every overlap it has.
        if (ba.IsActive || bb.IsActive) return false;
        return ShapesOverlap(sa, sb);
    }

    private TriggerPair NewPair(ColliderRegistration a, ColliderRegistration b)
    {
        if (!freePairs.TryPop(out var pair)) return new TriggerPair(a, b);
        pair.A = a;
        pair.B = b;
        return pair;
    }

    private void EndPair(TriggerPair pair)
    {
        pair.ShapeA = pair.ShapeB = null;
        if (freePairs.Count < MaxFreePairs) freePairs.Push(pair);
    }
}
