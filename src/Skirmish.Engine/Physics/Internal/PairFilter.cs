using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Skirmish.Engine.Physics.Internal;

/// <summary>
/// Decides each candidate pair before the narrow phase: layers that ignore each other and dead shapes are
/// dropped; a pair with a trigger is tested for overlap, recorded, and never becomes a contact.
/// </summary>
internal sealed class PairFilter(LayerMatrix layers, TriggerEvents triggers) : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not IColliderShape a || proxyB is not IColliderShape b) return true;
        var ra = a.Registration;
        var rb = b.Registration;
        if (!ra.Alive || !rb.Alive || ra == rb) return false;
        var ca = ra.Collider;
        var cb = rb.Collider;
        if (!layers.Collide(ca.gameObject.layer, cb.gameObject.layer)) return false;
        var sa = (RigidBodyShape)proxyA;
        var sb = (RigidBodyShape)proxyB;
        var ba = sa.RigidBody;
        var bb = sb.RigidBody;
        if (ba is null || bb is null || ba == bb) return false;
        if (!ca.isTrigger && !cb.isTrigger) return true;
        if (triggers.ShapesOverlap(sa, sb)) triggers.Record(ra, rb, sa, sb);
        return false;
    }
}
