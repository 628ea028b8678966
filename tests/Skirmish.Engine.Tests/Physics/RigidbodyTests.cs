/*
 * Checks how rigid bodies respond to gravity, forces, constraints, transform writes and layer
 * rules. Each test makes its own host, places bodies, changes them inside host.Run and advances
 * the simulation with RunSeconds, RunFrames or Tick before checking pose or velocity. Tests of
 * impulses and velocity changes take no step at all, because those act on the velocity at once.
 * Gravity is switched off where falling would blur the numbers, and expected values come from
 * simple mechanics with a step of 0.02 seconds.
 */
using System.Numerics;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Scene;

namespace Skirmish.Engine.Tests.Physics;

public class RigidbodyTests
{
    [Fact]
    public void A_dropped_box_comes_to_rest_on_the_ground_at_half_its_height()
    {
        using var host = PhysicsScene.Host();
        // With the floor's top at 1 and a box 2 high, the centre should rest at 2. The range below
        // leaves 0.03 for contact softness and the speed check confirms it has stopped.
        host.Ground(topY: 1f);
        var box = host.Box(new Vector3(0f, 5f, 0f), new Vector3(1f, 2f, 1f));
        host.RunSeconds(4f);
        host.Run(() =>
        {
            Assert.InRange(box.transform.position.Y, 1.97f, 2.03f);
            Assert.InRange(box.GetComponent<Rigidbody>()!.velocity.Length(), 0f, 0.05f);
        });
    }

    [Fact]
    public void Colliders_of_a_child_are_shapes_of_the_parent_body_and_set_its_centre_of_mass()
    {
        using var host = PhysicsScene.Host();
        var (root, child) = host.Run(() =>
        {
            var r = new GameObject("Root");
            r.AddComponent<Rigidbody>().useGravity = false;
            r.AddComponent<BoxCollider>();
            var c = new GameObject("Child", r.transform);
            c.transform.localPosition = new Vector3(2f, 0f, 0f);
            c.AddComponent<BoxCollider>();
            return (r, c);
        });
        // A frame has to pass after the child is attached before the body's shapes and centre of
        // mass are read.
        host.RunFrames(1);
        host.Run(() =>
        {
            var rb = root.GetComponent<Rigidbody>()!;
            Assert.Same(rb, child.GetComponent<BoxCollider>()!.attachedRigidbody);
            // Two equal boxes at x=0 and x=2 balance at x=1. The root stands unrotated at the
            // origin, so the local and world centres agree.
            Assert.Equal(1f, rb.centerOfMass.X, 3);
            Assert.Equal(1f, rb.worldCenterOfMass.X, 3);
        });
    }

    [Fact]
    public void A_capsule_with_frozen_rotation_stays_upright_when_pushed_at_its_top()
    {
        using var host = PhysicsScene.Host();
        host.Ground();
        var capsule = host.Run(() =>
        {
            var go = new GameObject("Capsule");
            go.transform.position = new Vector3(0f, 1.05f, 0f);
            go.AddComponent<CapsuleCollider>();
            var rb = go.AddComponent<Rigidbody>();
            rb.mass = 70f;
            rb.constraints = RigidbodyConstraints.FreezeRotation;
            return go;
        });
        host.RunFrames(10);
        for (int i = 0; i < 25; i++)
        {
            // The push acts one unit above the capsule's position, so without the rotation
            // constraint it would tip the body over. It is added again before each tick because a
            // continuous force lasts for one step.
            host.Run(() => capsule.GetComponent<Rigidbody>()!.AddForceAtPosition(new Vector3(2000f, 0f, 0f), capsule.transform.position + Vector3.UnitY));
            host.Tick();
        }
        host.Run(() =>
        {
            Assert.True(capsule.transform.position.X > 0.5f, "the push moves it");
            Assert.True(Vector3.Dot(capsule.transform.up, Vector3.UnitY) > 0.999f, $"still upright: up = {capsule.transform.up}");
        });
    }

    [Fact]
    public void A_velocity_change_ignores_mass_while_an_impulse_does_not()
    {
        using var host = PhysicsScene.Host();
        var light = host.Box(new Vector3(0f, 10f, 0f), mass: 1f);
        var heavy = host.Box(new Vector3(5f, 10f, 0f), mass: 4f);
        host.Run(() =>
        {
            foreach (var go in new[] { light, heavy }) go.GetComponent<Rigidbody>()!.useGravity = false;
            light.GetComponent<Rigidbody>()!.AddForce(new Vector3(4f, 0f, 0f), ForceMode.VelocityChange);
            heavy.GetComponent<Rigidbody>()!.AddForce(new Vector3(4f, 0f, 0f), ForceMode.VelocityChange);
        });
        // No step runs between adding the velocity change and reading it here, so gravity, damping
        // and contacts have had no chance to alter the result.
        host.Run(() =>
        {
            Assert.Equal(4f, light.GetComponent<Rigidbody>()!.velocity.X, 3);
            Assert.Equal(4f, heavy.GetComponent<Rigidbody>()!.velocity.X, 3);
            light.GetComponent<Rigidbody>()!.AddForce(new Vector3(4f, 0f, 0f), ForceMode.Impulse);
            heavy.GetComponent<Rigidbody>()!.AddForce(new Vector3(4f, 0f, 0f), ForceMode.Impulse);
            // The impulse is divided by mass and added to the existing 4: the light body gains 4/1
            // and reaches 8, the heavy one gains 4/4 and reaches 5.
            Assert.Equal(8f, light.GetComponent<Rigidbody>()!.velocity.X, 3);
            Assert.Equal(5f, heavy.GetComponent<Rigidbody>()!.velocity.X, 3);
        });
    }

    [Fact]
    public void A_continuous_force_over_one_second_gives_force_over_mass_in_speed()
    {
        using var host = PhysicsScene.Host();
        var box = host.Box(Vector3.Zero, mass: 2f);
        host.Run(() => box.GetComponent<Rigidbody>()!.useGravity = false);
        // Fifty steps of 0.02 make one second, and 10 N on 2 kg gives 5 units per second. The
        // force is renewed in the loop because it is used up by one step.
        for (int i = 0; i < 50; i++)
        {
            host.Run(() => box.GetComponent<Rigidbody>()!.AddForce(new Vector3(0f, 0f, 10f)));
            host.Tick();
        }
        host.Run(() => Assert.Equal(5f, box.GetComponent<Rigidbody>()!.velocity.Z, 1));
    }

    [Fact]
    public void An_explosion_pushes_away_from_its_centre_and_less_with_distance()
    {
        using var host = PhysicsScene.Host();
        var near = host.Box(new Vector3(2f, 0f, 0f));
        var far = host.Box(new Vector3(-6f, 0f, 0f));
        var outside = host.Box(new Vector3(0f, 0f, 12f));
        host.Run(() =>
        {
            foreach (var go in new[] { near, far, outside })
            {
                var rb = go.GetComponent<Rigidbody>()!;
                rb.useGravity = false;
                // The blast has a radius of 10, so the boxes at 2 and 6 are inside it and the one
                // at 12 is not. Impulse mode makes the velocities readable below without a step.
                rb.AddExplosionForce(100f, Vector3.Zero, 10f, 0f, ForceMode.Impulse);
            }
            var vNear = near.GetComponent<Rigidbody>()!.velocity;
            var vFar = far.GetComponent<Rigidbody>()!.velocity;
            Assert.True(vNear.X > 0f && vFar.X < 0f, $"away from the centre: {vNear}, {vFar}");
            Assert.True(vNear.Length() > vFar.Length() * 2f, $"falls off: {vNear.Length()} vs {vFar.Length()}");
            // Exact equality holds because a body out of range must receive no push at all, not
            // just a small one.
            Assert.Equal(Vector3.Zero, outside.GetComponent<Rigidbody>()!.velocity);
        });
    }

    [Fact]
    public void A_transform_moved_by_game_code_teleports_a_dynamic_body_and_a_kinematic_body_pushes_others()
    {
        using var host = PhysicsScene.Host();
        var box = host.Box(new Vector3(0f, 0f, 0f));
        var pusher = host.Box(new Vector3(-3f, 0f, 0f), name: "Pusher");
        host.Run(() =>
        {
            box.GetComponent<Rigidbody>()!.useGravity = false;
            pusher.GetComponent<Rigidbody>()!.isKinematic = true;
        });
        host.Tick();
        // The box is still at the origin, so this write does not change its position. The pusher
        // must still be able to move it afterwards.
        host.Run(() => box.transform.position = new Vector3(0f, 0f, 0f));
        for (int i = 0; i < 40; i++)
        {
            // Forty moves of 0.1 carry the pusher from -3 to 1. Both boxes are one unit wide, so
            // they meet when the pusher reaches -1.
            host.Run(() => pusher.transform.position += new Vector3(0.1f, 0f, 0f));
            host.Tick();
        }
        host.Run(() =>
        {
            // A kinematic body goes exactly where it is put, with no push back from the box. The
            // box must then be about one unit ahead, near 2 or further; 1.9 allows slight overlap.
            Assert.Equal(1f, pusher.transform.position.X, 3);
            Assert.True(box.transform.position.X > 1.9f, $"pushed ahead of the kinematic body: {box.transform.position}");
        });
        host.Run(() => box.transform.position = new Vector3(50f, 0f, 0f));
        host.Tick();
        // The box keeps the speed it was given by the push, so the range allows for some drift
        // during the step after the teleport.
        host.Run(() => Assert.InRange(box.transform.position.X, 49.5f, 50.5f));
    }

    [Fact]
    public void Interpolated_pose_lies_between_the_last_two_steps()
    {
        using var host = PhysicsScene.Host();
        // Frames of half a step make five frames equal two and a half steps, so the drawn pose
        // falls between two simulated ones.
        host.FrameTime = 0.01f;
        var box = host.Box(Vector3.Zero);
        host.Run(() =>
        {
            var rb = box.GetComponent<Rigidbody>()!;
            rb.useGravity = false;
            rb.interpolation = RigidbodyInterpolation.Interpolate;
            rb.velocity = new Vector3(1f, 0f, 0f);
        });
        host.RunFrames(5);
        host.Run(() =>
        {
            float drawn = box.GetComponent<Rigidbody>()!.GetInterpolatedMatrix().Translation.X;
            float now = box.transform.position.X;
            // At speed 1 a step covers 0.02. The drawn position must lie strictly within that last
            // stretch, and the 1e-4 margins rule out either end, which would mean no blending took
            // place.
            Assert.InRange(drawn, now - 0.02f + 1e-4f, now - 1e-4f);
        });
    }

    [Fact]
    public void Layers_set_to_ignore_each_other_pass_through()
    {
        using var host = PhysicsScene.Host();
        var ground = host.Ground();
        var box = host.Box(new Vector3(0f, 2f, 0f));
        host.Run(() =>
        {
            // Layers are assigned and the pair is excluded before the first step, so no contact
            // can form. A colliding box would rest at 0.5; a passing one falls well below -1
            // within the second.
            box.layer = 8;
            ground.layer = 9;
            Skirmish.Engine.Physics.Physics.IgnoreLayerCollision(8, 9);
        });
        host.RunSeconds(1f);
        host.Run(() => Assert.True(box.transform.position.Y < -1f));
    }
}
