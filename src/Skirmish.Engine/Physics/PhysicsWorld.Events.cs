/*
 * Turns the shape overlaps and touches of a physics step into Enter, Stay and Exit hooks on
 * components. BeginTriggerCollection empties the step's records, the two Record methods fill them
 * during the step under one lock, and DispatchEvents then compares them with the pairs remembered
 * from before. Triggers go out first, then collisions gathered from the solver's arbiters and
 * topped up from the recorded narrow contacts. Pairs are looked up by a key built from both
 * collider ids, and sorting those keys fixes the order of events. Pairs with a dead collider are
 * swept out by FlushDeadPairs, which waits while hooks are being dispatched.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Skirmish.Engine.Physics.Internal;
using Skirmish.Engine.Scene;
using JConvert = Skirmish.Engine.Physics.Internal.Convert;

namespace Skirmish.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Two colliders of which at least one senses overlaps. The same object moves from one step's
    /// set to the next for as long as the overlap lasts, and goes back to the free stack
    /// afterwards.
    /// </summary>
    private sealed class TriggerPair(ColliderRegistration a, ColliderRegistration b)
    {
        public ColliderRegistration A = a, B = b;

        /// <summary>The shapes last found overlapping, to test again when the solver stops reporting the pair.</summary>
        public RigidBodyShape? ShapeA, ShapeB;
    }

    /// <summary>
    /// Two touching colliders with the state that decides which hook is due. NewPair puts the lower
    /// id in A, so A and B mean the same collider however the solver orders its bodies.
    /// </summary>
    private sealed class ContactPair(ColliderRegistration a, ColliderRegistration b)
    {
        public ColliderRegistration A = a, B = b;
        /// <summary>
        /// One view per side: ForA is what A's hooks receive and names B as the other collider.
        /// Both objects are refilled in place each step, so a hook that wants to keep contact data
        /// has to copy it.
        /// </summary>
        public readonly Collision ForA = new(b.Collider), ForB = new(a.Collider);
        /// <summary>
        /// The contactStamp of the last step that saw this touch; any other value than the current
        /// one means the pair has parted.
        /// </summary>
        public long Stamp;
        /// <summary>
        /// Set once Enter has gone out. Exit is sent only when this is set, so no listener hears an
        /// end without a beginning.
        /// </summary>
        public bool Entered;
        /// <summary>
        /// Whether either body was active in this step; a touch between two sleeping bodies stays
        /// known but sends no Stay.
        /// </summary>
        public bool Awake;
        /// <summary>
        /// How many arbiters added points this step. Above one, the points need sorting before they
        /// are shown.
        /// </summary>
        public int Manifolds;

        /// <summary>
        /// Puts a recycled pair back to the state of a new one. A Stamp of 0 never equals a current
        /// stamp, because contactStamp is raised before its first use, so CollectContacts treats
        /// the pair as unseen and fills in its velocities.
        /// </summary>
        public void Reuse(ColliderRegistration a, ColliderRegistration b)
        {
            A = a; B = b;
            ForA.collider = b.Collider; ForB.collider = a.Collider;
            ForA.ContactList.Clear(); ForB.ContactList.Clear();
            ForA.relativeVelocity = ForB.relativeVelocity = Vector3.Zero;
            Stamp = 0; Entered = Awake = false;
            Manifolds = 0;
        }
    }

    // Ended pairs are kept for the next contact to start, so touches that come and go do not allocate.
    private const int MaxFreePairs = 256;
    private readonly Stack<ContactPair> freePairs = new();

    /// <summary>
    /// Takes a free pair or makes one, with the ids in ascending order: colliders 9 and 4 give A =
    /// 4 and B = 9.
    /// </summary>
    private ContactPair NewPair(ColliderRegistration a, ColliderRegistration b)
    {
        if (a.Id > b.Id) (a, b) = (b, a);
        if (!freePairs.TryPop(out var pair)) return new ContactPair(a, b);
        pair.Reuse(a, b);
        return pair;
    }

    /// <summary>
    /// Takes back a pair that the caller has already removed from contacts. Beyond MaxFreePairs it
    /// is left to the garbage collector, which bounds what one crowded moment can hold on to.
    /// </summary>
    private void EndPair(ContactPair pair)
    {
        // Reset when taken again, so a hook that looked at the exit still saw its last contacts.
        if (freePairs.Count < MaxFreePairs) freePairs.Push(pair);
    }

    // Trigger pairs are kept the same way: enemies' and pick-ups' sensors meet new bodies all the time.
    private readonly Stack<TriggerPair> freeTriggerPairs = new();

    /// <summary>
    /// Both colliders are overwritten on reuse; the shapes are null here, and RecordTriggerOverlap
    /// sets them right after.
    /// </summary>
    private TriggerPair NewTriggerPair(ColliderRegistration a, ColliderRegistration b)
    {
        if (!freeTriggerPairs.TryPop(out var pair)) return new TriggerPair(a, b);
        pair.A = a;
        pair.B = b;
        return pair;
    }

    private void EndTriggerPair(TriggerPair pair)
    {
        // Dropping the shapes keeps the free stack from holding removed shapes in memory.
        pair.ShapeA = pair.ShapeB = null;
        if (freeTriggerPairs.Count < MaxFreePairs) freeTriggerPairs.Push(pair);
    }

    // Sized for a crowd's sensors (enemies' vision and reach, pick-ups, vehicles), so play does not grow them.
    private const int ExpectedTriggerPairs = 512;
    /// <summary>
    /// Overlaps known from the last dispatch. A key found here makes the present overlap a Stay,
    /// and a key missing here makes it an Enter.
    /// </summary>
    private Dictionary<long, TriggerPair> triggers = new(ExpectedTriggerPairs);
    /// <summary>
    /// Overlaps found during the current step; DispatchTriggers swaps it with triggers once the
    /// events are out.
    /// </summary>
    private Dictionary<long, TriggerPair> stepTriggers = new(ExpectedTriggerPairs);
    /// <summary>
    /// Touches that have started and not yet ended, kept across steps. Unlike the triggers there is
    /// one set, and the Stamp tells fresh pairs from stale ones.
    /// </summary>
    private readonly Dictionary<long, ContactPair> contacts = new();
    /// <summary>
    /// Shared scratch for the keys of pairs that end. Every user clears it first, and nothing in it
    /// outlives the loop that follows.
    /// </summary>
    private readonly List<long> goneKeys = new();
    // The solver meets pairs in hash-slot order, which changes from process to process; events go out by collider id.
    private readonly List<long> orderKeys = new();
    /// <summary>
    /// Number of the latest contact collection. Raising it makes all pairs stale at once, without a
    /// walk to reset them.
    /// </summary>
    private long contactStamp;
    /// <summary>
    /// True while hooks run from DispatchEvents; ColliderGone then leaves the pair sets alone,
    /// since they are being walked.
    /// </summary>
    private bool dispatching;
    /// <summary>
    /// Raised when a collider has left and its pairs still wait for FlushDeadPairs.
    /// </summary>
    private bool deadPairs;

    /// <summary>
    /// One key for a pair in either order: the smaller id fills the upper 32 bits, the larger the
    /// lower. Ids 7 and 3 both ways give 3 * 4294967296 + 7 = 12884901895. Sorted keys therefore
    /// run by smaller id, then by larger. The uint cast stops sign extension from spilling into the
    /// upper half.
    /// </summary>
    private static long Key(ColliderRegistration a, ColliderRegistration b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    /// <summary>
    /// The deepest reported touch of each pair in this step, by the same key as contacts.
    /// </summary>
    private readonly Dictionary<long, NarrowContact> narrowContacts = new();
    /// <summary>
    /// Guards narrowContacts and stepTriggers while the step runs, and with them the free stack
    /// that NewTriggerPair pops.
    /// </summary>
    private readonly object narrowGate = new();

    /// <summary>A touch the narrow phase reported this step, kept for pairs whose solver points are gone by the step's end.</summary>
    private readonly record struct NarrowContact(ColliderRegistration A, ColliderRegistration B, Vector3 PointA, Vector3 PointB, Vector3 Normal);

    /// <summary>
    /// The square root is left out because depths are only compared with each other, and squares
    /// keep the same order.
    /// </summary>
    private static float Depth(in NarrowContact c) => Vector3.DistanceSquared(c.PointA, c.PointB);

    /// <summary>
    /// Has to run before the step starts reporting; otherwise overlaps and touches of an earlier
    /// step would count as current ones.
    /// </summary>
    private void BeginTriggerCollection()
    {
        stepTriggers.Clear();
        narrowContacts.Clear();
    }

    internal void RecordNarrowContact(ColliderRegistration a, ColliderRegistration b, Jitter2.LinearMath.JVector pointA, Jitter2.LinearMath.JVector pointB,
        Jitter2.LinearMath.JVector normal)
    {
        // Shapes of one collider may meet each other; that is no event.
        if (a == b) return;
        long key = Key(a, b);
        var touch = new NarrowContact(a, b, JConvert.ToV(pointA), JConvert.ToV(pointB), JConvert.ToV(normal));
        lock (narrowGate) // the narrow phase may run on worker threads when stepping multi-threaded
        {
            // Several shape pairs may touch (a mesh's triangles); keep the deepest, whichever the solver met first.
            if (!narrowContacts.TryGetValue(key, out var known) || Depth(touch) > Depth(known)) narrowContacts[key] = touch;
        }
    }

    /// <summary>
    /// Notes an overlap for the coming dispatch. The first report of a pair in a step wins, and its
    /// shapes are the ones StillOverlapping tests later.
    /// </summary>
    internal void RecordTriggerOverlap(ColliderRegistration a, ColliderRegistration b, RigidBodyShape sa, RigidBodyShape sb)
    {
        long key = Key(a, b);
        lock (narrowGate) // pair filters may run on worker threads when stepping multi-threaded
        {
            if (stepTriggers.ContainsKey(key)) return;
            // An overlap that goes on keeps its object. DispatchTriggers relies on this: it frees
            // only pairs whose key is missing from the new set, so an object in use is never put
            // on the free stack.
            var pair = triggers.TryGetValue(key, out var known) ? known : NewTriggerPair(a, b);
            pair.ShapeA = sa;
            pair.ShapeB = sb;
            stepTriggers[key] = pair;
        }
    }

    /// <summary>
    /// Sends the events of the finished step. CollectContacts has to come before DispatchContacts,
    /// which compares each pair with the stamp raised there. The finally clause lowers the flag
    /// even after a throw, or ColliderGone would go on deferring.
    /// </summary>
    private void DispatchEvents()
    {
        dispatching = true;
        try
        {
            DispatchTriggers();
            CollectContacts();
            DispatchContacts();
        }
        finally { dispatching = false; }
        // Colliders removed by hooks were only marked, so their pairs are ended here, after the
        // walks over the sets are over.
        if (deadPairs) FlushDeadPairs();
    }

    private void DispatchTriggers()
    {
        // The solver drops a pair whose bodies both sleep from its candidates at a step that depends on the
        // process's hash seed, though nothing moved: test such a pair directly.
        foreach (var (key, pair) in triggers)
            if (!stepTriggers.ContainsKey(key) && pair.A.Alive && pair.B.Alive && StillOverlapping(pair)) stepTriggers[key] = pair;
        // Hooks run from the sorted key list instead of the dictionary, so their order does not
        // depend on hashing.
        SortedKeys(stepTriggers);
        foreach (long key in orderKeys)
        {
            var pair = stepTriggers[key];
            if (!pair.A.Alive || !pair.B.Alive) continue;
            SendTrigger(pair, triggers.ContainsKey(key) ? TriggerKind.Stay : TriggerKind.Enter);
        }
        // Whatever was known before and was not found again has ended. The keys are gathered first
        // so that the exits also go out in id order.
        goneKeys.Clear();
        foreach (var (key, pair) in triggers)
            if (!stepTriggers.ContainsKey(key) && pair.A.Alive && pair.B.Alive) goneKeys.Add(key);
        goneKeys.Sort();
        foreach (long key in goneKeys) SendTrigger(triggers[key], TriggerKind.Exit);
        // Only after the exits are sent may the objects be recycled, since freeing one clears its
        // shapes.
        foreach (var (key, pair) in triggers)
            if (!stepTriggers.ContainsKey(key)) EndTriggerPair(pair);
        (triggers, stepTriggers) = (stepTriggers, triggers);
        // After the swap this holds the previous step's pairs; those still overlapping live on in
        // triggers.
        stepTriggers.Clear();
        // The two sets take turns; growing the idle one with the busy one keeps a step from resizing it.
        stepTriggers.EnsureCapacity(triggers.Count);
    }

    /// <summary>
    /// Leaves the keys in orderKeys in ascending order. The next call overwrites them, so a caller
    /// must finish its loop before another sort.
    /// </summary>
    private void SortedKeys<T>(Dictionary<long, T> pairs)
    {
        orderKeys.Clear();
        foreach (long key in pairs.Keys) orderKeys.Add(key);
        orderKeys.Sort();
    }

    /// <summary>
    /// Decides for a pair the solver did not report. It is tested only if both bodies sleep; with
    /// an awake body the silence itself means that the overlap is over.
    /// </summary>
    private bool StillOverlapping(TriggerPair pair)
    {
        if (pair.ShapeA is not { RigidBody: { } ba } sa || pair.ShapeB is not { RigidBody: { } bb } sb) return false;
        // While either body is awake the solver reports every overlap it has.
        if (ba.IsActive || bb.IsActive) return false;
        return TriggerShapesOverlap(sa, sb);
    }

    /// <summary>Whether two shapes of which one belongs to a trigger overlap, as far as the layers let them meet.</summary>
    internal bool TriggerShapesOverlap(RigidBodyShape sa, RigidBodyShape sb)
    {
        var ba = sa.RigidBody;
        var bb = sb.RigidBody;
        if (ba is null || bb is null || ba == bb) return false;
        if (sa is not IColliderShape a || sb is not IColliderShape b) return false;
        if (!LayersCollide(a.Registration.Collider.gameObject.layer, b.Registration.Collider.gameObject.layer)) return false;
        // Two bodies that cannot move never start a trigger event.
        if (ba.MotionType == MotionType.Static && bb.MotionType == MotionType.Static) return false;
        return NarrowPhase.Overlap(sa, sb, ba.Orientation, bb.Orientation, ba.Position, bb.Position);
    }

    /// <summary>
    /// Refreshes the pairs touched in this step and stamps them, sending nothing yet. Pairs left
    /// with an older stamp are the ones DispatchContacts ends.
    /// </summary>
    private void CollectContacts()
    {
        long stamp = ++contactStamp;
        for (int i = 0; i < bodies.Count; i++)
        {
            var pb = bodies[i];
            var body = pb.Body;
            foreach (var arbiter in body.Contacts)
            {
                // Each arbiter is seen from both bodies; take it once, from its first body or from the only moving one.
                if (arbiter.Body1 != body && arbiter.Body1.Tag is Rigidbody { Body: not null }) continue;
                ref var data = ref arbiter.Handle.Data;
                // The low four bits flag the contact slots in use, one bit per slot; with none set
                // the arbiter holds no touching point.
                if ((data.UsageMask & 0xF) == 0) continue;
                var ra = FindRegistration(data.Key.Key1);
                var rbReg = FindRegistration(data.Key.Key2);
                if (ra is null || rbReg is null || !ra.Alive || !rbReg.Alive) continue;
                // Pairs nobody listens to are not tracked, which saves building contact lists that
                // no hook would read.
                if (!Listens(ra, HookKind.Collision) && !Listens(rbReg, HookKind.Collision)) continue;
                long key = Key(ra, rbReg);
                if (!contacts.TryGetValue(key, out var pair))
                {
                    pair = NewPair(ra, rbReg);
                    contacts[key] = pair;
                }
                // The first arbiter of a pair in this step clears the old data; later ones, such
                // as further triangles of a mesh, add to it.
                if (pair.Stamp != stamp)
                {
                    pair.Stamp = stamp;
                    pair.ForA.ContactList.Clear();
                    pair.ForB.ContactList.Clear();
                    pair.Awake = false;
                    pair.Manifolds = 0;
                    var va = VelocityOf(pair.A.Owner);
                    var vb = VelocityOf(pair.B.Owner);
                    // Each side gets the other's velocity relative to its own. With A moving at 5
                    // along X into a resting B, ForA holds -5 and ForB holds 5.
                    pair.ForA.relativeVelocity = vb - va;
                    pair.ForB.relativeVelocity = va - vb;
                }
                pair.Awake |= arbiter.Body1.IsActive || arbiter.Body2.IsActive;
                pair.Manifolds++;
                AddContacts(pair, ref data, ra == pair.A);
            }
        }
        foreach (var (key, touch) in narrowContacts)
        {
            if (contacts.TryGetValue(key, out var known) && known.Stamp == stamp) continue;
            if (!touch.A.Alive || !touch.B.Alive || touch.A.Owner is null || touch.B.Owner is null) continue;
            if (!Listens(touch.A, HookKind.Collision) && !Listens(touch.B, HookKind.Collision)) continue;
            if (known is null)
            {
                known = NewPair(touch.A, touch.B);
                contacts[key] = known;
            }
            known.Stamp = stamp;
            known.ForA.ContactList.Clear();
            known.ForB.ContactList.Clear();
            var va = VelocityOf(known.A.Owner);
            var vb = VelocityOf(known.B.Owner);
            known.ForA.relativeVelocity = vb - va;
            known.ForB.relativeVelocity = va - vb;
            // Counts as awake so that a pair already entered gets its Stay. Manifolds can stay as
            // it is, because only one point per side follows and sorting one point changes
            // nothing.
            known.Awake = true;
            // The narrow phase's normal pushes its second shape along it.
            var n = touch.A == known.A ? touch.Normal : -touch.Normal;
            var point = (touch.PointA + touch.PointB) * 0.5f;
            // Overlap is reported as a negative separation: surface points 0.02 apart give -0.02.
            float separation = -Vector3.Distance(touch.PointA, touch.PointB);
            known.ForA.ContactList.Add(new ContactPoint(point, -n, separation, known.A.Collider, known.B.Collider));
            known.ForB.ContactList.Add(new ContactPoint(point, n, separation, known.B.Collider, known.A.Collider));
        }
    }

    /// <summary>
    /// Returns a reference into the solver's data, so the contact is not copied. The index has to
    /// be 0 to 3; any other value would land on the last slot.
    /// </summary>
    private static ref ContactData.Contact ContactAt(ref ContactData data, int i)
    {
        if (i == 0) return ref data.Contact0;
        if (i == 1) return ref data.Contact1;
        if (i == 2) return ref data.Contact2;
        return ref data.Contact3;
    }

    /// <summary>
    /// Uses the velocity stored on the owner as PreStepVelocity, and zero for a static one.
    /// </summary>
    private static Vector3 VelocityOf(PhysicsBody owner) => owner.IsStatic ? Vector3.Zero : owner.PreStepVelocity;

    private ColliderRegistration? FindRegistration(ulong shapeId) => shapeOwners.GetValueOrDefault(shapeId);

    /// <summary>
    /// Adds each used slot of one arbiter to both views. aIsBody1 tells whether pair.A is the
    /// solver's first collider, as ids and solver order may disagree.
    /// </summary>
    private static void AddContacts(ContactPair pair, ref ContactData data, bool aIsBody1)
    {
        var p1 = JConvert.ToV(data.Body1.Data.Position);
        var p2 = JConvert.ToV(data.Body2.Data.Position);
        for (int i = 0; i < 4; i++)
        {
            if ((data.UsageMask & (1u << i)) == 0) continue;
            ref var c = ref ContactAt(ref data, i);
            var onA = p1 + JConvert.ToV(c.RelativePosition1);
            var onB = p2 + JConvert.ToV(c.RelativePosition2);
            // The solver's normal points from its first body to its second.
            var n = JConvert.ToV(c.Normal);
            // Measured along the normal, so overlap comes out negative. With n pointing up, onA at
            // height 1.02 and onB at 1.00, the result is -0.02.
            float separation = Vector3.Dot(onB - onA, n);
            var point = (onA + onB) * 0.5f;
            // Now points from pair.A to pair.B. Each side is given the direction from the other
            // collider towards itself, hence the minus for ForA.
            var towardsSecond = aIsBody1 ? n : -n;
            pair.ForA.ContactList.Add(new ContactPoint(point, -towardsSecond, separation, pair.A.Collider, pair.B.Collider));
            pair.ForB.ContactList.Add(new ContactPoint(point, towardsSecond, separation, pair.B.Collider, pair.A.Collider));
        }
    }

    /// <summary>
    /// Orders points by X, then Y, then Z, which depends on the geometry alone.
    /// </summary>
    private static readonly Comparison<ContactPoint> ByPosition = static (x, y) =>
    {
        int c = x.point.X.CompareTo(y.point.X);
        if (c == 0) c = x.point.Y.CompareTo(y.point.Y);
        return c != 0 ? c : x.point.Z.CompareTo(y.point.Z);
    };

    /// <summary>
    /// Sends Enter, Stay or Exit for the pairs just collected. Fresh pairs go first in id order,
    /// then the parted ones.
    /// </summary>
    private void DispatchContacts()
    {
        long stamp = contactStamp;
        goneKeys.Clear();
        SortedKeys(contacts);
        foreach (long key in orderKeys)
        {
            var pair = contacts[key];
            // Not touched in this step. The pair is set aside and removed below, outside this
            // loop.
            if (pair.Stamp != stamp)
            {
                goneKeys.Add(key);
                continue;
            }
            if (!pair.A.Alive || !pair.B.Alive) continue;
            if (pair.Manifolds > 1)
            {
                // Points of several shape pairs (a mesh's triangles) come in the solver's order; put them in one of their own.
                pair.ForA.ContactList.Sort(ByPosition);
                pair.ForB.ContactList.Sort(ByPosition);
            }
            // Marked before the hooks run, so the pair counts as entered while they do.
            if (!pair.Entered)
            {
                pair.Entered = true;
                SendCollision(pair, TriggerKind.Enter);
            }
            else if (pair.Awake) SendCollision(pair, TriggerKind.Stay);
        }
        foreach (long key in goneKeys)
        {
            var pair = contacts[key];
            contacts.Remove(key);
            if (pair.Entered && pair.A.Alive && pair.B.Alive) SendCollision(pair, TriggerKind.Exit);
            EndPair(pair);
        }
    }

    /// <summary>A collider left the world: whatever it was touching or inside hears that it left.</summary>
    private void ColliderGone(ColliderRegistration reg)
    {
        deadPairs = true;
        if (!dispatching) FlushDeadPairs();
    }

    /// <summary>
    /// Ends the contacts of a body that goes away while its colliders live on. Pairs with a
    /// collider that has no owner are ended too. Trigger pairs are left as they are.
    /// </summary>
    private void ContactsOfBodyGone(PhysicsBody pb)
    {
        // Its colliders stay registered and find a new owner; contacts end now and may start again next step.
        goneKeys.Clear();
        foreach (var (key, pair) in contacts)
            if (pair.A.Owner == pb || pair.B.Owner == pb || pair.A.Owner is null || pair.B.Owner is null) goneKeys.Add(key);
        goneKeys.Sort();
        foreach (long key in goneKeys)
        {
            var pair = contacts[key];
            contacts.Remove(key);
            if (pair.Entered) SendCollision(pair, TriggerKind.Exit);
            EndPair(pair);
        }
    }

    /// <summary>
    /// Ends the pairs in which a collider is no longer alive, triggers before contacts. Each pair
    /// leaves its set before its hooks run.
    /// </summary>
    private void FlushDeadPairs()
    {
        deadPairs = false;
        goneKeys.Clear();
        foreach (var (key, pair) in triggers)
            if (!pair.A.Alive || !pair.B.Alive) goneKeys.Add(key);
        goneKeys.Sort();
        foreach (long key in goneKeys)
        {
            var pair = triggers[key];
            triggers.Remove(key);
            SendTrigger(pair, TriggerKind.Exit);
            EndTriggerPair(pair);
        }
        goneKeys.Clear();
        foreach (var (key, pair) in contacts)
            if (!pair.A.Alive || !pair.B.Alive) goneKeys.Add(key);
        goneKeys.Sort();
        foreach (long key in goneKeys)
        {
            var pair = contacts[key];
            contacts.Remove(key);
            if (pair.Entered) SendCollision(pair, TriggerKind.Exit);
            EndPair(pair);
        }
    }

    private enum TriggerKind { Enter, Stay, Exit }

    private enum HookKind { Trigger, Collision }

    private void SendTrigger(TriggerPair pair, TriggerKind kind)
    {
        SendTriggerTo(pair.A, pair.B.Collider, kind);
        SendTriggerTo(pair.B, pair.A.Collider, kind);
    }

    /// <summary>
    /// Tells the collider's own object, then the object of the body it belongs to. The comparison
    /// keeps a collider that sits on the body's own object from hearing the event twice.
    /// </summary>
    private void SendTriggerTo(ColliderRegistration target, Collider other, TriggerKind kind)
    {
        var go = target.Collider.gameObject;
        SendTriggerToObject(go, other, kind);
        var bodyObject = target.Owner?.Rigidbody?.gameObject;
        if (bodyObject is not null && bodyObject != go) SendTriggerToObject(bodyObject, other, kind);
    }

    private void SendTriggerToObject(GameObject go, Collider other, TriggerKind kind)
    {
        if (go.IsDestroyed) return;
        var list = go.ComponentList;
        // Counts by index and reads Count again each time, because a hook may add or remove
        // components while the loop runs.
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsDestroyed || !c.Hooks.TriggerEvents) continue;
            try
            {
                switch (kind)
                {
                    case TriggerKind.Enter: c.OnTriggerEnter(other); break;
                    case TriggerKind.Stay: c.OnTriggerStay(other); break;
                    default: c.OnTriggerExit(other); break;
                }
            }
            catch (Exception e) { Context.Log.Exception(e, $"{c.GetType().Name} on '{go.name}'"); }
        }
    }

    private void SendCollision(ContactPair pair, TriggerKind kind)
    {
        SendCollisionTo(pair.A, pair.ForA, kind);
        SendCollisionTo(pair.B, pair.ForB, kind);
    }

    /// <summary>
    /// Both objects receive the same Collision instance, following the same route as SendTriggerTo.
    /// </summary>
    private void SendCollisionTo(ColliderRegistration target, Collision collision, TriggerKind kind)
    {
        var go = target.Collider.gameObject;
        SendCollisionToObject(go, collision, kind);
        var bodyObject = target.Owner?.Rigidbody?.gameObject;
        if (bodyObject is not null && bodyObject != go) SendCollisionToObject(bodyObject, collision, kind);
    }

    /// <summary>
    /// An exception from one component is logged and the loop goes on, so the other listeners still
    /// hear the event.
    /// </summary>
    private void SendCollisionToObject(GameObject go, Collision collision, TriggerKind kind)
    {
        if (go.IsDestroyed) return;
        var list = go.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsDestroyed || !c.Hooks.CollisionEvents) continue;
            try
            {
                switch (kind)
                {
                    case TriggerKind.Enter: c.OnCollisionEnter(collision); break;
                    case TriggerKind.Stay: c.OnCollisionStay(collision); break;
                    default: c.OnCollisionExit(collision); break;
                }
            }
            catch (Exception e) { Context.Log.Exception(e, $"{c.GetType().Name} on '{go.name}'"); }
        }
    }

    /// <summary>
    /// Checks the same two objects that SendCollisionTo addresses; if the two methods disagreed, a
    /// listener could miss its events.
    /// </summary>
    private static bool Listens(ColliderRegistration reg, HookKind kind)
    {
        if (ObjectListens(reg.Collider.gameObject, kind)) return true;
        var bodyObject = reg.Owner?.Rigidbody?.gameObject;
        return bodyObject is not null && bodyObject != reg.Collider.gameObject && ObjectListens(bodyObject, kind);
    }

    private static bool ObjectListens(GameObject go, HookKind kind)
    {
        var list = go.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var hooks = list[i].Hooks;
            if (kind == HookKind.Collision ? hooks.CollisionEvents : hooks.TriggerEvents) return true;
        }
        return false;
    }
}
