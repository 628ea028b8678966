using System.Numerics;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Scene;
using Skirmish.TestKit;

namespace Skirmish.Engine.Tests.Physics;

public class EventTests
{
    private sealed class TriggerLog : Component
    {
        public readonly Recorder Events = new();
        protected internal override void OnTriggerEnter(Collider other) => Events.Add("enter " + other.name);
        protected internal override void OnTriggerStay(Collider other) => Events.Add("stay " + other.name);
        protected internal override void OnTriggerExit(Collider other) => Events.Add("exit " + other.name);
    }

    private sealed class ContactLog : Component
    {
        public readonly Recorder Events = new();
        /// <summary>
        /// Overwritten on each stay, so after a run it holds the latest resting contact rather than
        /// the first touch.
        /// </summary>
        public Collision? Last;
        public Vector3 EnterNormal;
        public float EnterSpeed;
        protected internal override void OnCollisionEnter(Collision c)
        {
            Events.Add("enter " + c.gameObject.name);
            // Relies on an enter event carrying at least one contact point.
            EnterNormal = c.GetContact(0).normal;
            EnterSpeed = c.relativeVelocity.Length();
        }
        protected internal override void OnCollisionStay(Collision c) { Events.Add("stay " + c.gameObject.name); Last = c; }
        protected internal override void OnCollisionExit(Collision c) => Events.Add("exit " + c.gameObject.name);
    }

    /// <summary>
    /// Compares each event with the one before it and counts the run: enter, stay, stay, stay, exit
    /// becomes "enter, stay x3, exit". Only neighbours are merged, so an event that comes back
    /// later is listed again. An empty recorder gives an empty string.
    /// </summary>
    private static string Summary(Recorder r)
    {
        // Runs of the same event collapse to "event xN" so the sequence reads at a glance.
        var parts = new List<string>();
        string? last = null;
        int n = 0;
        foreach (var e in r.Events)
        {
            if (e == last) { n++; continue; }
            if (last is not null) parts.Add(n > 1 ? $"{last} x{n}" : last);
            last = e;
            n = 1;
        }
        // The loop adds a run only when the next one starts, so the last run has to be added here.
        if (last is not null) parts.Add(n > 1 ? $"{last} x{n}" : last);
        return string.Join(", ", parts);
    }

    [Fact]
    public void A_body_moving_through_a_trigger_enters_once_stays_every_step_and_exits_once()
    {
        using var host = PhysicsScene.Host();
        var zone = host.Sphere(Vector3.Zero, 1f, trigger: true, name: "Zone");
        var log = host.Run(() => zone.AddComponent<TriggerLog>());
        var ball = host.Sphere(new Vector3(-3f, 0f, 0f), 0.25f, body: true, name: "Ball");
        host.Run(() => ball.GetComponent<Rigidbody>()!.velocity = new Vector3(5f, 0f, 0f));
        // From x=-3 at 5 m/s the ball reaches the zone after 0.35 s and leaves it after 0.85 s, so
        // 1.2 s covers the exit as well.
        host.RunSeconds(1.2f);
        // From x=-1.25 to x=1.25 the ball overlaps: 2.5 m at 5 m/s is 0.5 s, 25 steps (one enter, the rest stays).
        var summary = Summary(log.Events);
        // One enter and 23 to 25 stays allow 24 to 26 steps, one either side of the expected 25.
        Assert.Matches(@"^enter Ball, stay Ball x2[3-5], exit Ball$", summary);
    }

    [Fact]
    public void Bodies_passing_through_two_triggers_one_after_another_are_reported_to_the_right_trigger()
    {
        // The second ball meets its zone while the first is inside the other and leaves after it, so
        // the pair records of ended overlaps are reused while others are alive.
        using var host = PhysicsScene.Host();
        var zoneA = host.Sphere(Vector3.Zero, 1f, trigger: true, name: "Zone A");
        var zoneB = host.Sphere(new Vector3(0f, 0f, 10f), 1f, trigger: true, name: "Zone B");
        var logA = host.Run(() => zoneA.AddComponent<TriggerLog>());
        var logB = host.Run(() => zoneB.AddComponent<TriggerLog>());
        var first = host.Sphere(new Vector3(-3f, 0f, 0f), 0.25f, body: true, name: "Ball 1");
        // Starting 1.5 m further back, this ball is in its zone from 0.65 s to 1.15 s, against
        // 0.35 s to 0.85 s for the first, so the two overlaps share 0.2 s. The zones lie 10 m
        // apart in z, so neither ball touches the other's.
        var second = host.Sphere(new Vector3(-4.5f, 0f, 10f), 0.25f, body: true, name: "Ball 2");
        host.Run(() =>
        {
            first.GetComponent<Rigidbody>()!.velocity = new Vector3(5f, 0f, 0f);
            second.GetComponent<Rigidbody>()!.velocity = new Vector3(5f, 0f, 0f);
        });
        host.RunSeconds(1.6f);
        Assert.Matches(@"^enter Ball 1, stay Ball 1 x2[3-5], exit Ball 1$", Summary(logA.Events));
        Assert.Matches(@"^enter Ball 2, stay Ball 2 x2[3-5], exit Ball 2$", Summary(logB.Events));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_body_destroyed_or_deactivated_inside_a_trigger_exits_it(bool destroy)
    {
        using var host = PhysicsScene.Host();
        var zone = host.Sphere(Vector3.Zero, 2f, trigger: true, name: "Zone");
        var log = host.Run(() => zone.AddComponent<TriggerLog>());
        var ball = host.Sphere(Vector3.Zero, 0.25f, body: true, name: "Ball");
        // The ball starts inside the zone, so three frames give one enter and two stays before it
        // is removed.
        host.RunFrames(3);
        host.Run(() =>
        {
            if (destroy) EngineObject.Destroy(ball);
            else ball.SetActive(false);
        });
        host.RunFrames(3);
        // Destruction waits for the end of the frame, so the frame that asks for it still runs its step.
        Assert.Equal(destroy ? "enter Ball, stay Ball x3, exit Ball" : "enter Ball, stay Ball x2, exit Ball", Summary(log.Events));
    }

    [Fact]
    public void A_body_asleep_inside_a_trigger_stays_in_it_until_it_is_moved_out()
    {
        using var host = PhysicsScene.Host();
        host.Ground();
        // The sphere reaches below the ground as well, but the pattern further down accepts events
        // for the box alone.
        var zone = host.Sphere(new Vector3(0f, 1f, 0f), 3f, trigger: true, name: "Zone");
        var log = host.Run(() => zone.AddComponent<TriggerLog>());
        var box = host.Box(new Vector3(0f, 0.5f, 0f));
        // Long enough for the box to fall asleep and for the solver to sweep its whole candidate-pair set.
        host.RunSeconds(8f);
        Assert.Matches(@"^enter Box, stay Box x\d+$", Summary(log.Events));
        // 20 m away is far outside the 3 m radius; the sleeping box must be noticed although only
        // its transform was set.
        host.Run(() => box.transform.position = new Vector3(20f, 0.5f, 0f));
        host.RunFrames(2);
        Assert.EndsWith("exit Box", Summary(log.Events));
    }

    [Fact]
    public void Trigger_and_contact_events_of_one_step_come_in_the_order_the_colliders_were_made()
    {
        using var host = PhysicsScene.Host();
        var ground = host.Ground();
        var zone = host.Sphere(Vector3.Zero, 4f, trigger: true, name: "Zone");
        var log = host.Run(() => zone.AddComponent<TriggerLog>());
        var names = new List<string>();
        for (int i = 0; i < 8; i++)
        {
            names.Add("Box" + i);
            // Spread on a ring so the solver's candidate order owes nothing to position.
            var at = new Vector3(MathF.Cos(i * 2.4f) * 2f, 0.25f, MathF.Sin(i * 2.4f) * 2f);
            // At 2 m from the centre each box is inside the 4 m zone from the start, so all eight
            // enter in the first step.
            host.Box(at, new Vector3(0.5f, 0.5f, 0.5f), name: names[^1]);
        }
        var contacts = host.Run(() => ground.AddComponent<ContactLog>());
        host.RunFrames(1);
        var entered = names.Select(n => "enter " + n).ToList();
        Assert.Equal(entered, log.Events.Events.Take(names.Count).ToList());
        // Other kinds of event are filtered out, so only the order of the enters counts.
        Assert.Equal(entered, contacts.Events.Events.Where(e => e.StartsWith("enter ")).ToList());
    }

    [Fact]
    public void A_pickup_trigger_on_a_child_reports_to_the_child_and_to_the_body_object()
    {
        using var host = PhysicsScene.Host();
        var (car, sensor) = host.Run(() =>
        {
            var c = new GameObject("Car");
            c.AddComponent<Rigidbody>().useGravity = false;
            c.AddComponent<BoxCollider>();
            var s = new GameObject("Sensor", c.transform);
            var sc = s.AddComponent<SphereCollider>();
            sc.radius = 3f;
            sc.isTrigger = true;
            // Both logs are returned because the trigger sits on the child while the Rigidbody is
            // on the parent, and each of the two objects must get the event.
            return (c.AddComponent<TriggerLog>(), s.AddComponent<TriggerLog>());
        });
        // At 2.5 m the bonus is within the sensor's 3 m radius. The sensor also surrounds the
        // car's own box collider, and the exact summaries below rule out an event for that.
        host.Sphere(new Vector3(0f, 0f, 2.5f), 0.2f, name: "Bonus");
        host.RunFrames(1);
        Assert.Equal("enter Bonus", Summary(sensor.Events));
        Assert.Equal("enter Bonus", Summary(car.Events));
    }

    private sealed class LeaveOnTouch : Component
    {
        public bool HideObject;
        public readonly Recorder Events = new();
        protected internal override void OnCollisionEnter(Collision c)
        {
            Events.Add("enter " + c.gameObject.name);
            if (HideObject) gameObject.SetActive(false);
            else GetComponent<Rigidbody>()!.enabled = false;
        }
        protected internal override void OnCollisionExit(Collision c) => Events.Add("exit " + c.gameObject.name);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_body_that_leaves_in_its_own_collision_hook_exits_once_and_the_step_goes_on(bool hideObject)
    {
        // The hook ends the body's contacts while the step's contacts are being sent.
        using var host = PhysicsScene.Host();
        host.Ground();
        var leaving = host.Box(new Vector3(0f, 1.5f, 0f), name: "Leaving");
        var other = host.Box(new Vector3(3f, 1.5f, 0f), name: "Other");
        var leaver = host.Run(() =>
        {
            var l = leaving.AddComponent<LeaveOnTouch>();
            l.HideObject = hideObject;
            return l;
        });
        var log = host.Run(() => other.AddComponent<ContactLog>());
        host.RunSeconds(1f);
        Assert.Empty(host.Run(() => leaving.Context.Log.Messages()));
        Assert.Equal("enter Ground, exit Ground", Summary(leaver.Events));
        Assert.Matches(@"^enter Ground, stay Ground x\d+$", Summary(log.Events));
    }

    [Fact]
    public void Contacts_report_enter_with_points_and_an_upward_normal_then_stay_then_exit_when_lifted()
    {
        using var host = PhysicsScene.Host();
        host.Ground();
        var box = host.Box(new Vector3(0f, 1.5f, 0f));
        var log = host.Run(() => box.AddComponent<ContactLog>());
        host.RunSeconds(1f);
        Assert.StartsWith("enter Ground, stay Ground x", Summary(log.Events));
        Assert.True(log.EnterNormal.Y > 0.99f, $"normal from the ground towards the box: {log.EnterNormal}");
        // A fall from a centre height of 1.5 m to 0.5 m is 1 m, which under earth gravity gives
        // about 4.4 m/s.
        Assert.InRange(log.EnterSpeed, 3f, 6f);
        Assert.True(log.Last!.contactCount >= 3, "a resting box touches at its corners");
        foreach (var p in log.Last.contacts) Assert.InRange(p.point.Y, -0.05f, 0.05f);

        host.Run(() =>
        {
            // Without gravity the box stays where it is put, so no new contact can follow the
            // exit.
            box.GetComponent<Rigidbody>()!.useGravity = false;
            box.transform.position = new Vector3(0f, 5f, 0f);
        });
        host.RunFrames(2);
        Assert.EndsWith("exit Ground", Summary(log.Events));
    }
}
