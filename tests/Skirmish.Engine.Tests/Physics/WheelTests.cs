/*
 * Drives a simple four-wheeled car over a large floor and checks its suspension, motor, brakes,
 * steering and hand brake. Setup builds the host and car and lets the car settle, then hands both
 * to the test, which must dispose the host. Drive sets the wheel inputs and runs the simulation
 * for a time, after which the test reads speed, heading or wheel state inside host.Run. Successive
 * Drive calls continue from the car's current motion, so their order matters.
 */
using System.Numerics;
using Skirmish.Engine.Hosting;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Scene;

namespace Skirmish.Engine.Tests.Physics;

public class WheelTests
{
    private sealed record Car(GameObject Body, Rigidbody Rb, WheelCollider[] Front, WheelCollider[] Rear)
    {
        public IEnumerable<WheelCollider> All => Front.Concat(Rear);
        /// <summary>
        /// The velocity's component along the car's nose: negative in reverse, and unaffected by
        /// sideways sliding.
        /// </summary>
        public float ForwardSpeed => Vector3.Dot(Rb.velocity, Body.transform.forward);
    }

    private static (HeadlessHost, Car) Setup()
    {
        var host = PhysicsScene.Host();
        host.Ground(size: 1000f);
        var car = host.Run(() =>
        {
            var body = new GameObject("Car");
            body.transform.position = new Vector3(0f, 0.9f, 0f);
            body.AddComponent<BoxCollider>().size = new Vector3(1.8f, 0.5f, 4f);
            var rb = body.AddComponent<Rigidbody>();
            rb.mass = 1000f;
            // The centre of mass is set by hand below the body's middle, which makes the car
            // harder to roll over in turns.
            rb.centerOfMass = new Vector3(0f, -0.3f, 0f);
            WheelCollider Wheel(float x, float z)
            {
                var go = new GameObject("Wheel", body.transform);
                // Wheel mounts start at 0.9 - 0.1 = 0.8. With 0.3 of suspension and a radius of
                // 0.35 the tyre reaches down to 0.15, so the car begins just clear of the floor
                // and needs the settling second below.
                go.transform.localPosition = new Vector3(x, -0.1f, z);
                var w = go.AddComponent<WheelCollider>();
                w.radius = 0.35f;
                w.suspensionDistance = 0.3f;
                return w;
            }
            return new Car(body, rb, [Wheel(-0.9f, 1.4f), Wheel(0.9f, 1.4f)], [Wheel(-0.9f, -1.4f), Wheel(0.9f, -1.4f)]);
        });
        host.RunSeconds(1f);
        return (host, car);
    }

    /// <summary>
    /// Writes all the inputs on each call, so an argument left out resets that input to zero
    /// instead of keeping its last value. Motor and hand brake act on the rear wheels only,
    /// steering on the front only, and the foot brake on all four.
    /// </summary>
    private static void Drive(HeadlessHost host, Car car, float seconds, float motor = 0f, float brake = 0f, float steer = 0f, float handBrake = 0f)
    {
        host.Run(() =>
        {
            foreach (var w in car.Rear) { w.motorTorque = motor; w.brakeTorque = brake + handBrake; }
            foreach (var w in car.Front) { w.brakeTorque = brake; w.steerAngle = steer; }
        });
        host.RunSeconds(seconds);
    }

    [Fact]
    public void The_car_rests_on_its_wheels()
    {
        var (host, car) = Setup();
        using var owned = host;
        host.Run(() =>
        {
            Assert.All(car.All, w => Assert.True(w.isGrounded));
            Assert.InRange(car.Body.transform.position.Y, 0.5f, 0.6f);
            Assert.InRange(car.Rb.velocity.Length(), 0f, 0.05f);
            // A 1000 kg car weighs about 9800 N, or some 2450 N per wheel; the limits allow for
            // uneven loading.
            Assert.All(car.All, w => Assert.True(w.GetGroundHit(out var hit) && hit.force > 1500f && hit.force < 3500f, $"load {hit.force}"));
        });
    }

    [Fact]
    public void Motor_torque_drives_forwards_with_positive_rpm_and_brakes_stop_the_car()
    {
        var (host, car) = Setup();
        using var owned = host;
        Drive(host, car, 3f, motor: 800f);
        host.Run(() =>
        {
            Assert.True(car.ForwardSpeed > 5f, $"speed {car.ForwardSpeed}");
            Assert.True(car.Body.transform.position.Z > 5f);
            // Speed over radius gives radians per second, and 60 / 2π turns that into revolutions
            // per minute: 5 units per second is about 136 rpm. The undriven front wheels must
            // match too, so they have to roll with the ground.
            float expectedRpm = car.ForwardSpeed / 0.35f * 60f / (2f * MathF.PI);
            Assert.All(car.All, w => Assert.InRange(w.rpm, expectedRpm * 0.9f, expectedRpm * 1.1f));
            w_pose(car.Front[0]);
        });
        Drive(host, car, 4f, brake: 1500f);
        host.Run(() =>
        {
            Assert.InRange(car.Rb.velocity.Length(), 0f, 0.1f);
            Assert.All(car.All, w => Assert.InRange(MathF.Abs(w.rpm), 0f, 5f));
        });
        Drive(host, car, 2f, motor: -600f);
        host.Run(() => Assert.All(car.Rear, w => Assert.True(w.rpm < 0f, $"reversing rpm {w.rpm}")));

        static void w_pose(WheelCollider w)
        {
            w.GetWorldPose(out var pos, out _);
            // A wheel resting on the floor has its centre about one radius, 0.35, above it.
            Assert.InRange(pos.Y, 0.3f, 0.45f);
        }
    }

    [Theory]
    [InlineData(20f, 1)]
    [InlineData(-20f, -1)]
    public void The_car_turns_the_way_its_steering_says(float steer, int side)
    {
        var (host, car) = Setup();
        using var owned = host;
        Drive(host, car, 2f, motor: 600f);
        // The car gains speed going straight first, since steering turns it only while it moves.
        // It starts facing +Z, so heading X is the sine of the yaw: positive to the right, and
        // above 0.3 after roughly 17 degrees.
        Drive(host, car, 2f, motor: 300f, steer: steer);
        host.Run(() =>
        {
            var heading = car.Body.transform.forward;
            Assert.True(MathF.Sign(heading.X) == side && MathF.Abs(heading.X) > 0.3f, $"heading {heading}");
            Assert.True(car.Body.transform.up.Y > 0.95f, "stays on its wheels");
        });
    }

    [Fact]
    public void At_speed_the_car_runs_straight_and_upright_and_a_hand_brake_turn_slides_the_rear()
    {
        var (host, car) = Setup();
        using var owned = host;
        Drive(host, car, 6f, motor: 1500f);
        host.Run(() =>
        {
            Assert.True(car.ForwardSpeed > 20f, $"speed {car.ForwardSpeed}");
            Assert.InRange(car.Body.transform.position.X, -0.2f, 0.2f);
            Assert.True(car.Body.transform.up.Y > 0.99f);
        });

        // Runs the same turn on a fresh car in its own host, so the two results differ only by the
        // hand brake. The motor argument is omitted in the turn, so the car coasts through it.
        float YawAfterTurn(float handBrake)
        {
            var (h, c) = Setup();
            using var ownedTurn = h;
            Drive(h, c, 4f, motor: 1500f);
            Drive(h, c, 0.6f, steer: 12f, handBrake: handBrake);
            return h.Run(() =>
            {
                Assert.True(c.Body.transform.up.Y > 0.9f, "does not roll over");
                // Yaw in radians, zero when facing +Z and growing to the right.
                return MathF.Atan2(c.Body.transform.forward.X, c.Body.transform.forward.Z);
            });
        }
        float grip = YawAfterTurn(0f), slide = YawAfterTurn(20000f);
        Assert.True(slide > grip * 1.3f, $"yaw with hand brake {slide} vs without {grip}");
    }
}
