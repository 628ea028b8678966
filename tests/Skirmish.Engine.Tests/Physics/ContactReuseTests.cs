/*
 * Checks that collision events name the right collider when one contact has ended and another
 * begins. A box rests on the ground and loses its collider, then a second box lands on a crate
 * elsewhere. Each box has a Log that turns its own enter and exit events into strings, so a mix-up
 * between the two contacts would show as a wrong name or a stray exit.
 */
using System.Numerics;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Scene;
using Skirmish.TestKit;

namespace Skirmish.Engine.Tests.Physics;

public sealed class ContactReuseTests
{
    private sealed class Log : Component
    {
        public readonly Recorder Events = new();
        protected internal override void OnCollisionEnter(Collision c) => Events.Add($"enter {c.gameObject.name} {c.contacts.Count > 0}");
        protected internal override void OnCollisionExit(Collision c) => Events.Add($"exit {c.gameObject.name}");
    }

    [Fact]
    public void A_contact_that_ends_and_a_new_one_that_starts_each_name_their_own_collider()
    {
        using var host = PhysicsScene.Host();
        host.Ground();
        var first = host.Box(new Vector3(0, 0.5f, 0), name: "first");
        var log = host.Run(() => first.AddComponent<Log>());
        host.RunSeconds(0.3f);
        // Only the collider goes; the object and its Log stay alive to receive the exit.
        host.Run(() => EngineObject.Destroy(first.GetComponent<BoxCollider>()));
        host.RunSeconds(0.1f);
        // A second box lands on a crate of its own: its pair may take the ended pair's place.
        var crate = host.Box(new Vector3(5, 0.5f, 0), name: "crate");
        var second = host.Box(new Vector3(5, 1.6f, 0), name: "second");
        var secondLog = host.Run(() => second.AddComponent<Log>());
        host.RunSeconds(0.5f);

        Assert.Equal(["enter Ground True", "exit Ground"], log.Events.Events);
        Assert.Contains("enter crate True", secondLog.Events.Events);
        Assert.DoesNotContain(secondLog.Events.Events, e => e.Contains("first"));
        Assert.DoesNotContain(secondLog.Events.Events, e => e.StartsWith("exit"));
    }
}
