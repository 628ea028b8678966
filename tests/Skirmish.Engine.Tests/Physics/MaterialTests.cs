/*
 * Checks how friction from two touching colliders is combined, and that a sliding body keeps
 * receiving contact callbacks. The friction tests either call the combine functions directly or
 * launch a box along the floor and measure its remaining speed. The contact tests launch a
 * frictionless box and count callbacks with a small component. Both kinds of sliding test let the
 * box settle before setting its velocity, so that landing does not disturb the measurement.
 */
using System.Numerics;
using Skirmish.Engine.Physics;

namespace Skirmish.Engine.Tests.Physics;

public sealed class MaterialTests
{
    [Theory]
    [InlineData(0f, PhysicMaterialCombine.Minimum, 4.9f, 5.01f)]   // a frictionless sliding body keeps its speed on a rough floor
    [InlineData(0f, PhysicMaterialCombine.Average, 0f, 4.5f)]       // the mean with the floor's 0.6 still brakes it
    [InlineData(0.6f, PhysicMaterialCombine.Average, 0f, 3.5f)]
    public void Touching_materials_combine_their_friction_by_rule(float friction, PhysicMaterialCombine rule, float minSpeed, float maxSpeed)
    {
        using var host = PhysicsScene.Host();
        host.Ground();
        var box = host.Box(new Vector3(0, 0.5f, 0));
        // The material goes on the box alone and the floor keeps its default. For friction 0
        // averaged with 0.6 the result is 0.3, which at ordinary gravity takes about 1.5 off the
        // speed in half a second: 5 becomes roughly 3.5, under the 4.5 limit.
        host.Run(() => box.GetComponent<BoxCollider>()!.material = new PhysicMaterial { dynamicFriction = friction, frictionCombine = rule });
        host.RunSeconds(0.5f); // settle
        host.Run(() => box.GetComponent<Rigidbody>()!.velocity = new Vector3(5f, 0, 0));
        host.RunSeconds(0.5f);
        float speed = host.Run(() => box.GetComponent<Rigidbody>()!.velocity.X);
        Assert.InRange(speed, minSpeed, maxSpeed);
    }

    [Theory]
    [InlineData(0.2f, 0.8f, PhysicMaterialCombine.Average, 0.5f)]
    [InlineData(0.2f, 0.8f, PhysicMaterialCombine.Minimum, 0.2f)]
    [InlineData(0.2f, 0.8f, PhysicMaterialCombine.Multiply, 0.16f)]
    [InlineData(0.2f, 0.8f, PhysicMaterialCombine.Maximum, 0.8f)]
    public void Combine_rules(float a, float b, PhysicMaterialCombine rule, float expected) =>
        Assert.Equal(expected, PhysicMaterial.Combine(a, b, rule), 5);

    [Fact]
    public void The_stronger_rule_of_two_materials_wins() =>
        Assert.Equal(PhysicMaterialCombine.Maximum, PhysicMaterial.Rule(PhysicMaterialCombine.Minimum, PhysicMaterialCombine.Maximum));
}

public sealed class SlidingContactTests
{
    /// <summary>
    /// Sits on the sliding box and tallies the contact callbacks the engine delivers to that
    /// object.
    /// </summary>
    private sealed class StayCounter : Skirmish.Engine.Scene.Component
    {
        public int Stays, Exits;
        protected internal override void OnCollisionStay(Collision collision) => Stays++;
        protected internal override void OnCollisionExit(Collision collision) => Exits++;
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(8f)]
    [InlineData(20f)]
    public void A_body_sliding_on_the_floor_hears_about_the_contact_every_step_at_any_speed(float speed)
    {
        using var host = PhysicsScene.Host();
        host.Ground();
        var box = host.Box(new Vector3(0, 0.5f, 0));
        var counter = host.Run(() =>
        {
            box.GetComponent<BoxCollider>()!.material = new PhysicMaterial { dynamicFriction = 0f, frictionCombine = PhysicMaterialCombine.Minimum };
            return box.AddComponent<StayCounter>();
        });
        host.RunSeconds(0.5f);
        host.Run(() => box.GetComponent<Rigidbody>()!.velocity = new Vector3(speed, 0, 0));
        // Settling has already produced stays, so the count is taken as a difference from here.
        // Exits has no such baseline: even one during settling fails the test.
        int before = counter.Stays;
        host.RunFrames(20);
        // One stay per frame is expected, neither skipped nor doubled. At speed 20 the box covers
        // about 8 units, well inside the 200-unit floor.
        Assert.Equal(20, counter.Stays - before);
        Assert.Equal(0, counter.Exits);
    }
}
