/*
 * Exercises fixed and hinge joints by stepping a simulation and reading where the jointed bodies
 * end up. Each test creates its own headless host, adds boxes, attaches joints inside host.Run,
 * and then lets time pass, because a joint shows its effect only once steps have run. Final poses
 * are compared with plain geometry or with how far a free body would have fallen.
 */
using System.Numerics;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Scene;

namespace Skirmish.Engine.Tests.Physics;

public class JointTests
{
    [Fact]
    public void A_fixed_joint_holds_a_body_to_the_world_and_to_another_body()
    {
        using var host = PhysicsScene.Host();
        var hanging = host.Box(new Vector3(0f, 5f, 0f), name: "Hanging");
        var a = host.Box(new Vector3(10f, 5f, 0f), name: "A");
        var b = host.Box(new Vector3(11.5f, 5f, 0f), name: "B");
        host.Run(() =>
        {
            hanging.AddComponent<FixedJoint>();
            // The hanging box gets no connectedBody, so its joint ties it to the world. B is tied
            // to A instead, and with nothing holding A the two fall together.
            b.AddComponent<FixedJoint>().connectedBody = a.GetComponent<Rigidbody>();
        });
        host.RunSeconds(1f);
        host.Run(() =>
        {
            Assert.InRange(hanging.transform.position.Y, 4.95f, 5.05f);
            Assert.True(a.transform.position.Y < 1f, "the pair falls");
            Assert.Equal(1.5f, Vector3.Distance(a.transform.position, b.transform.position), 1);
            Assert.True(Vector3.Dot(a.transform.up, b.transform.up) > 0.99f);
        });
    }

    [Fact]
    public void A_hinge_swings_about_its_axis_at_a_fixed_distance_from_the_anchor()
    {
        using var host = PhysicsScene.Host();
        var arm = host.Box(new Vector3(2f, 5f, 0f), new Vector3(0.2f, 0.2f, 0.2f));
        host.Run(() =>
        {
            var hinge = arm.AddComponent<HingeJoint>();
            // The anchor is in the arm's local space: (2, 5, 0) plus (-2, 0, 0) puts the pivot at
            // (0, 5, 0), the point the distance check below measures from.
            hinge.anchor = new Vector3(-2f, 0f, 0f);
            hinge.axis = Vector3.UnitZ;
        });
        float lowest = float.MaxValue;
        for (int i = 0; i < 60; i++)
        {
            host.Tick();
            host.Run(() =>
            {
                var p = arm.transform.position;
                lowest = MathF.Min(lowest, p.Y);
                Assert.Equal(2f, Vector3.Distance(p, new Vector3(0f, 5f, 0f)), 1);
                Assert.InRange(p.Z, -0.02f, 0.02f);
            });
        }
        // With the pivot at height 5 and an arm of 2, the lowest reachable height is 3.
        Assert.True(lowest < 3.5f, $"it swings down: lowest {lowest}");
    }

    [Fact]
    public void A_joint_with_a_small_break_force_breaks_under_load()
    {
        using var host = PhysicsScene.Host();
        var box = host.Box(new Vector3(0f, 5f, 0f), mass: 10f);
        var joint = host.Run(() =>
        {
            var j = box.AddComponent<FixedJoint>();
            // At ordinary gravity a 10 kg box weighs about 98 N, far above this limit, so merely
            // holding it up breaks the joint.
            j.breakForce = 20f;
            return j;
        });
        host.RunSeconds(1f);
        host.Run(() =>
        {
            Assert.True(joint.IsBroken);
            Assert.True(box.transform.position.Y < 2f);
        });
    }
}
