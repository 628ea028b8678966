using Skirmish.Engine.Diagnostics;
using Skirmish.Engine.Scene;

namespace Skirmish.Engine.Physics.Internal;

/// <summary>
/// Calls the trigger and collision hooks of the components on a pair's objects: the collider's own object,
/// and its rigidbody's when that is another. A hook that throws is logged and the others still run.
/// </summary>
internal sealed class EventSender(Func<DebugLog> log)
{
    /// <summary>One family of hooks: which components have them, and how to call one.</summary>
    private interface IHooks<T>
    {
        static abstract bool Has(HookSet hooks);
        static abstract void Call(Component c, T argument, PairEvent kind);
    }

    private readonly struct TriggerHooks : IHooks<Collider>
    {
        public static bool Has(HookSet hooks) => hooks.TriggerEvents;

        public static void Call(Component c, Collider other, PairEvent kind)
        {
            switch (kind)
            {
                case PairEvent.Enter: c.OnTriggerEnter(other); break;
                case PairEvent.Stay: c.OnTriggerStay(other); break;
                default: c.OnTriggerExit(other); break;
            }
        }
    }

    private readonly struct CollisionHooks : IHooks<Collision>
    {
        public static bool Has(HookSet hooks) => hooks.CollisionEvents;

        public static void Call(Component c, Collision collision, PairEvent kind)
        {
            switch (kind)
            {
                case PairEvent.Enter: c.OnCollisionEnter(collision); break;
                case PairEvent.Stay: c.OnCollisionStay(collision); break;
                default: c.OnCollisionExit(collision); break;
            }
        }
    }

    public void SendTrigger(TriggerPair pair, PairEvent kind)
    {
        SendTo<TriggerHooks, Collider>(pair.A, pair.B.Collider, kind);
        SendTo<TriggerHooks, Collider>(pair.B, pair.A.Collider, kind);
    }

    public void SendCollision(ContactPair pair, PairEvent kind)
    {
        SendTo<CollisionHooks, Collision>(pair.A, pair.ForA, kind);
        SendTo<CollisionHooks, Collision>(pair.B, pair.ForB, kind);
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

    private void SendTo<THooks, T>(ColliderRegistration target, T argument, PairEvent kind) where THooks : IHooks<T>
    {
        var go = target.Collider.gameObject;
        SendToObject<THooks, T>(go, argument, kind);
        var bodyObject = target.Owner?.Rigidbody?.gameObject;
        if (bodyObject is not null && bodyObject != go) SendToObject<THooks, T>(bodyObject, argument, kind);
    }

    private void SendToObject<THooks, T>(GameObject go, T argument, PairEvent kind) where THooks : IHooks<T>
    {
        if (go.IsDestroyed) return;
        var list = go.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsDestroyed || !THooks.Has(c.Hooks)) continue;
            try { THooks.Call(c, argument, kind); }
            catch (Exception e) { log().Exception(e, $"{c.GetType().Name} on '{go.name}'"); }
        }
    }
}
