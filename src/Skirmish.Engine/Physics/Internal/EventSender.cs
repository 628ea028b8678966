using Skirmish.Engine.Diagnostics;
using Skirmish.Engine.Scene;

namespace Skirmish.Engine.Physics.Internal;

/// <summary>
/// Calls the trigger and collision hooks of the components on a pair's objects: the collider's own object,
/// and its rigidbody's when that is another. A hook that throws is logged and the others still run.
/// </summary>
internal sealed class EventSender(Func<DebugLog> log)
{
    public void SendTrigger(TriggerPair pair, PairEvent kind)
    {
        SendTriggerTo(pair.A, pair.B.Collider, kind);
        SendTriggerTo(pair.B, pair.A.Collider, kind);
    }

    public void SendCollision(ContactPair pair, PairEvent kind)
    {
        SendCollisionTo(pair.A, pair.ForA, kind);
        SendCollisionTo(pair.B, pair.ForB, kind);
    }

    /// <summary>Whether a component on the collider's object or its rigidbody's has collision hooks.</summary>
    public static bool ListensToCollisions(ColliderRegistration reg)
    {
        if (ObjectListens(reg.Collider.gameObject)) return true;
        var bodyObject = reg.Owner?.Rigidbody?.gameObject;
        return bodyObject is not null && bodyObject != reg.Collider.gameObject && ObjectListens(bodyObject);
    }

    private static bool ObjectListens(GameObject go)
    {
        var list = go.ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (list[i].Hooks.CollisionEvents) return true;
        return false;
    }

    private void SendTriggerTo(ColliderRegistration target, Collider other, PairEvent kind)
    {
        var go = target.Collider.gameObject;
        SendTriggerToObject(go, other, kind);
        var bodyObject = target.Owner?.Rigidbody?.gameObject;
        if (bodyObject is not null && bodyObject != go) SendTriggerToObject(bodyObject, other, kind);
    }

    private void SendTriggerToObject(GameObject go, Collider other, PairEvent kind)
    {
        if (go.IsDestroyed) return;
        var list = go.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsDestroyed || !c.Hooks.TriggerEvents) continue;
            try
            {
                switch (kind)
                {
                    case PairEvent.Enter: c.OnTriggerEnter(other); break;
                    case PairEvent.Stay: c.OnTriggerStay(other); break;
                    default: c.OnTriggerExit(other); break;
                }
            }
            catch (Exception e) { log().Exception(e, $"{c.GetType().Name} on '{go.name}'"); }
        }
    }

    private void SendCollisionTo(ColliderRegistration target, Collision collision, PairEvent kind)
    {
        var go = target.Collider.gameObject;
        SendCollisionToObject(go, collision, kind);
        var bodyObject = target.Owner?.Rigidbody?.gameObject;
        if (bodyObject is not null && bodyObject != go) SendCollisionToObject(bodyObject, collision, kind);
    }

    private void SendCollisionToObject(GameObject go, Collision collision, PairEvent kind)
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
                    case PairEvent.Enter: c.OnCollisionEnter(collision); break;
                    case PairEvent.Stay: c.OnCollisionStay(collision); break;
                    default: c.OnCollisionExit(collision); break;
                }
            }
            catch (Exception e) { log().Exception(e, $"{c.GetType().Name} on '{go.name}'"); }
        }
    }
}
