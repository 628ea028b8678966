namespace Skirmish.Engine.Physics.Internal;

/// <summary>
/// The step's trigger and contact events together. A collider that leaves while hooks are running has its
/// pairs ended once the hooks are done.
/// </summary>
internal sealed class CollisionEvents(TriggerEvents triggers, ContactEvents contacts)
{
    private bool dispatching;
    private bool deadPairs;

    public TriggerEvents Triggers => triggers;
    public ContactEvents Contacts => contacts;

    public void BeginStep()
    {
        triggers.BeginStep();
        contacts.BeginStep();
    }

    public void Dispatch()
    {
        dispatching = true;
        try
        {
            triggers.Dispatch();
            contacts.Collect();
            contacts.Dispatch();
        }
        finally { dispatching = false; }
        if (deadPairs) EndDeadPairs();
    }

    /// <summary>A collider left the world: whatever it was touching or inside hears that it left.</summary>
    public void ColliderGone()
    {
        deadPairs = true;
        if (!dispatching) EndDeadPairs();
    }

    public void BodyGone(PhysicsBody pb) => contacts.BodyGone(pb);

    private void EndDeadPairs()
    {
        deadPairs = false;
        triggers.EndDeadPairs();
        contacts.EndDeadPairs();
    }
}
