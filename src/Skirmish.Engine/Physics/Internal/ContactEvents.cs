using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JConvert = Skirmish.Engine.Physics.Internal.Convert;

namespace Skirmish.Engine.Physics.Internal;

/// <summary>
/// The touches of solid colliders whose objects listen for collisions: read from the solver's contacts
/// after a step (or from the narrow phase's notes when the solver dropped them), then sent as enter, stay
/// and exit in the order of the colliders' ids.
/// </summary>
internal sealed class ContactEvents(BodyRegistry registry, EventSender sender)
{
    // Ended pairs are kept for the next contact to start, so touches that come and go do not allocate.
    private const int MaxFreePairs = 256;

    /// <summary>A touch the narrow phase reported this step, kept for pairs whose solver points are gone by the step's end.</summary>
    private readonly record struct NarrowContact(ColliderRegistration A, ColliderRegistration B, Vector3 PointA, Vector3 PointB, Vector3 Normal);

    private readonly Dictionary<long, ContactPair> contacts = new();
    private readonly Stack<ContactPair> freePairs = new();
    private readonly Dictionary<long, NarrowContact> narrowContacts = new();
    private readonly object narrowGate = new();
    private readonly KeyListPool keyLists = new();
    // The solver meets pairs in hash-slot order, which changes from process to process; events go out by collider id.
    private readonly List<long> orderKeys = new();
    private long contactStamp;

    private static readonly Comparison<ContactPoint> ByPosition = static (x, y) =>
    {
        int c = x.point.X.CompareTo(y.point.X);
        if (c == 0) c = x.point.Y.CompareTo(y.point.Y);
        return c != 0 ? c : x.point.Z.CompareTo(y.point.Z);
    };

    public void BeginStep() => narrowContacts.Clear();

    public void RecordNarrow(ColliderRegistration a, ColliderRegistration b, JVector pointA, JVector pointB, JVector normal)
    {
        if (a == b) return;
        long key = PairKeys.Of(a, b);
        var touch = new NarrowContact(a, b, JConvert.ToV(pointA), JConvert.ToV(pointB), JConvert.ToV(normal));
        lock (narrowGate) // the narrow phase may run on worker threads when stepping multi-threaded
        {
            // Several shape pairs may touch (a mesh's triangles); keep the deepest, whichever the solver met first.
            if (!narrowContacts.TryGetValue(key, out var known) || Depth(touch) > Depth(known)) narrowContacts[key] = touch;
        }
    }

    private static float Depth(in NarrowContact c) => Vector3.DistanceSquared(c.PointA, c.PointB);

    /// <summary>Gathers this step's contact points for every listened pair.</summary>
    public void Collect()
    {
        long stamp = ++contactStamp;
        var bodies = registry.Bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var pb = bodies[i];
            var body = pb.Body;
            foreach (var arbiter in body.Contacts)
            {
                // Each arbiter is seen from both bodies; take it once, from its first body or from the only moving one.
                if (arbiter.Body1 != body && arbiter.Body1.Tag is Rigidbody { Body: not null }) continue;
                ref var data = ref arbiter.Handle.Data;
                if ((data.UsageMask & 0xF) == 0) continue;
                var ra = registry.FindRegistration(data.Key.Key1);
                var rbReg = registry.FindRegistration(data.Key.Key2);
                if (ra is null || rbReg is null || !ra.Alive || !rbReg.Alive) continue;
                if (!EventSender.ListensToCollisions(ra) && !EventSender.ListensToCollisions(rbReg)) continue;
                long key = PairKeys.Of(ra, rbReg);
                if (!contacts.TryGetValue(key, out var pair))
                {
                    pair = NewPair(ra, rbReg);
                    contacts[key] = pair;
                }
                if (pair.Stamp != stamp)
                {
                    pair.Stamp = stamp;
                    pair.ForA.ContactList.Clear();
                    pair.ForB.ContactList.Clear();
                    pair.Awake = false;
                    pair.Manifolds = 0;
                    var va = VelocityOf(pair.A.Owner);
                    var vb = VelocityOf(pair.B.Owner);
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
            if (!EventSender.ListensToCollisions(touch.A) && !EventSender.ListensToCollisions(touch.B)) continue;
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
            known.Awake = true;
            // The narrow phase's normal pushes its second shape along it.
            var n = touch.A == known.A ? touch.Normal : -touch.Normal;
            var point = (touch.PointA + touch.PointB) * 0.5f;
            float separation = -Vector3.Distance(touch.PointA, touch.PointB);
            known.ForA.ContactList.Add(new ContactPoint(point, -n, separation, known.A.Collider, known.B.Collider));
            known.ForB.ContactList.Add(new ContactPoint(point, n, separation, known.B.Collider, known.A.Collider));
        }
    }

    /// <summary>Sends what <see cref="Collect"/> found: enter for new pairs, stay for awake ones, exit for those gone.</summary>
    public void Dispatch()
    {
        long stamp = contactStamp;
        var gone = keyLists.Rent();
        try
        {
            PairKeys.Sorted(contacts, orderKeys);
            foreach (long key in orderKeys)
            {
                // A hook before this one may have ended the pair (it disabled one of the bodies).
                if (!contacts.TryGetValue(key, out var pair)) continue;
                if (pair.Stamp != stamp)
                {
                    gone.Add(key);
                    continue;
                }
                if (!pair.A.Alive || !pair.B.Alive) continue;
                if (pair.Manifolds > 1)
                {
                    // Points of several shape pairs (a mesh's triangles) come in the solver's order; put them in one of their own.
                    pair.ForA.ContactList.Sort(ByPosition);
                    pair.ForB.ContactList.Sort(ByPosition);
                }
                if (!pair.Entered)
                {
                    pair.Entered = true;
                    sender.SendCollision(pair, PairEvent.Enter);
                }
                else if (pair.Awake) sender.SendCollision(pair, PairEvent.Stay);
            }
            foreach (long key in gone)
            {
                if (!contacts.Remove(key, out var pair)) continue;
                if (pair.Entered && pair.A.Alive && pair.B.Alive) sender.SendCollision(pair, PairEvent.Exit);
                EndPair(pair);
            }
        }
        finally { keyLists.Return(gone); }
    }

    /// <summary>A body left: its contacts end now (its colliders stay registered and may touch again next step).</summary>
    public void BodyGone(PhysicsBody pb)
    {
        var gone = keyLists.Rent();
        foreach (var (key, pair) in contacts)
            if (pair.A.Owner == pb || pair.B.Owner == pb || pair.A.Owner is null || pair.B.Owner is null) gone.Add(key);
        EndAll(gone);
    }

    /// <summary>Ends the contacts of colliders that left the world, telling both sides.</summary>
    public void EndDeadPairs()
    {
        var gone = keyLists.Rent();
        foreach (var (key, pair) in contacts)
            if (!pair.A.Alive || !pair.B.Alive) gone.Add(key);
        EndAll(gone);
    }

    /// <summary>Ends the pairs of <paramref name="keys"/> in key order, telling both sides of those that had begun.</summary>
    private void EndAll(List<long> keys)
    {
        try
        {
            keys.Sort();
            foreach (long key in keys)
            {
                // An exit hook before this one may have ended it already.
                if (!contacts.Remove(key, out var pair)) continue;
                if (pair.Entered) sender.SendCollision(pair, PairEvent.Exit);
                EndPair(pair);
            }
        }
        finally { keyLists.Return(keys); }
    }

    private ContactPair NewPair(ColliderRegistration a, ColliderRegistration b)
    {
        if (a.Id > b.Id) (a, b) = (b, a);
        if (!freePairs.TryPop(out var pair)) return new ContactPair(a, b);
        pair.Reuse(a, b);
        return pair;
    }

    private void EndPair(ContactPair pair)
    {
        // Reset when taken again, so a hook that looked at the exit still saw its last contacts.
        if (freePairs.Count < MaxFreePairs) freePairs.Push(pair);
    }

    private static Vector3 VelocityOf(PhysicsBody owner) => owner.IsStatic ? Vector3.Zero : owner.PreStepVelocity;

    private static ref ContactData.Contact ContactAt(ref ContactData data, int i)
    {
        if (i == 0) return ref data.Contact0;
        if (i == 1) return ref data.Contact1;
        if (i == 2) return ref data.Contact2;
        return ref data.Contact3;
    }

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
            float separation = Vector3.Dot(onB - onA, n);
            var point = (onA + onB) * 0.5f;
            var towardsSecond = aIsBody1 ? n : -n;
            pair.ForA.ContactList.Add(new ContactPoint(point, -towardsSecond, separation, pair.A.Collider, pair.B.Collider));
            pair.ForB.ContactList.Add(new ContactPoint(point, towardsSecond, separation, pair.B.Collider, pair.A.Collider));
        }
    }
}
