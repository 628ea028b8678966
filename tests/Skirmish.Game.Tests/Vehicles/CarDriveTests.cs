/*
 * Drives the car from CarTemplate on a VehicleTrack and checks how CarControlCS turns input into
 * motion. The first two tests work from the outside: they set the axes, let the host simulate and
 * then read speed, heading and tilt. The torque, front-drive and handbrake tests write the car's
 * fields, call Drive themselves and read the wheel colliders before another frame can overwrite
 * them. Access to the scene goes through Host.Run, and time passes through RunSeconds or
 * RunFrames, so a value set in one must be followed by the other to show its effect.
 */
using System.Numerics;
using Skirmish.Engine.Input;
using Skirmish.Game.Content.Vehicles;
using Skirmish.Game.Core;
using Skirmish.Game.Vehicles;

namespace Skirmish.Game.Tests.Vehicles;

public sealed class CarDriveTests
{
    private static VehicleTrack DrivenCar()
    {
        var track = new VehicleTrack(CarTemplate.Build, new Vector3(0f, 0.4f, 0f));
        // Sets the flag directly instead of taking the seat, so the axes reach the car without a
        // room or an avatar.
        track.Host.Run(() => track.Get<CarControlCS>().canDrive = true);
        return track;
    }

    [Fact]
    public void The_car_drives_straight_turns_the_way_it_is_steered_and_brakes_to_a_stop()
    {
        using var t = DrivenCar();
        // The first argument is the throttle and the second the steering, where a positive value
        // turns right, towards +X.
        t.Axes(1f, 0f);
        t.Host.RunSeconds(4f);
        Assert.True(t.ForwardSpeed > 10f, $"speed {t.ForwardSpeed}");
        Assert.InRange(t.Position.X, -0.5f, 0.5f);
        Assert.True(t.Upright > 0.99f);

        t.Axes(0.3f, 1f);
        t.Host.RunSeconds(1.5f);
        Assert.True(t.Forward.X > 0.3f, $"heading {t.Forward} after steering right");

        t.Axes(0f, 0f);
        // The button is not released, so the brake is held for the whole five seconds that follow.
        t.Host.Run(() => VirtualInput.SetButtonDown(Names.Inputs.Jump));
        t.Host.RunSeconds(5f);
        Assert.InRange(t.Body.velocity.Length(), 0f, 0.3f);
        Assert.True(t.Upright > 0.99f);
    }

    [Fact]
    public void At_top_speed_full_steering_slides_the_car_but_never_rolls_it()
    {
        using var t = DrivenCar();
        var car = t.Get<CarControlCS>();
        // maxSpeed is in miles per hour and the body's velocity in metres per second, hence the
        // division. Starting at the limit saves a long run-up.
        t.Host.Run(() => t.Body.velocity = t.Forward * (car.maxSpeed / CarControlCS.MphPerMetrePerSecond));
        t.Axes(1f, 1f);
        float lowest = 1f;
        for (int i = 0; i < 200; i++)
        {
            // One frame at a time, so that a brief tilt in mid-slide is caught even if the car is
            // level again at the end. The limit of 0.85 is a lean of about 32 degrees.
            t.Host.RunFrames(1);
            lowest = MathF.Min(lowest, t.Upright);
        }
        Assert.True(lowest > 0.85f, $"tilted to up.y = {lowest}");
        Assert.True(t.Position.Y < 1.5f, "still on the road");
    }

    [Theory]
    [InlineData(0, 0f, 149f, false, 1000f)]     // below the limit: full torque
    [InlineData(0, 0f, 150f, false, 0f)]        // at the limit: none, whatever the throttle
    [InlineData(0, -1f, 49f, true, -1000f)]     // reversing below the reverse limit
    [InlineData(0, -1f, 50f, true, 0f)]         // reversing at 50 mph
    public void Motor_torque_follows_the_speed_limit_of_the_direction(int driveTrain, float localZ, float mph, bool reversing, float expectedRear)
    {
        using var t = new VehicleTrack(CarTemplate.Build, new Vector3(0f, 0.4f, 0f), 0.1f);
        var car = t.Get<CarControlCS>();
        t.Host.Run(() =>
        {
            // The full name is needed because System.IO has a DriveType too.
            car.DriveTrain = (Skirmish.Game.Vehicles.DriveType)driveTrain;
            car.currentSpeed = mph;
            car.reversing = reversing;
            car.localCurrentSpeed = new Vector3(0f, 0f, localZ);
            // With the state fixed by hand, Drive picks the limit from the reversing flag: 149 mph
            // forwards still gives 1000, while 50 mph in reverse already gives 0.
            car.Drive(reversing ? -1f : 1f, 0f, false);
            Assert.Equal(expectedRear, car.wheels.wheelRL!.motorTorque);
            Assert.Equal(expectedRear, car.wheels.wheelRR!.motorTorque);
            Assert.Equal(0f, car.wheels.wheelFL!.motorTorque);
        });
    }

    [Fact]
    public void Front_drive_never_powers_the_rear_and_reads_the_front_wheel_for_reversing()
    {
        using var t = new VehicleTrack(CarTemplate.Build, new Vector3(0f, 0.4f, 0f));
        var car = t.Get<CarControlCS>();
        t.Host.Run(() =>
        {
            car.DriveTrain = Skirmish.Game.Vehicles.DriveType.FWD;
            car.localCurrentSpeed = new Vector3(0f, 0f, -2f);
            car.Drive(-1f, 0f, false);
            Assert.Equal(-1000f, car.wheels.wheelFL!.motorTorque);
            Assert.Equal(0f, car.wheels.wheelRL!.motorTorque);
            // The car stands still, so the front wheel turns below 10 rpm: rolling backwards counts as reversing.
            Assert.True(car.reversing);
        });
    }

    [Fact]
    public void Handbrake_and_steering_act_on_the_right_wheels_in_the_same_step()
    {
        using var t = new VehicleTrack(CarTemplate.Build, new Vector3(0f, 0.4f, 0f), 0.1f);
        var car = t.Get<CarControlCS>();
        t.Host.Run(() =>
        {
            car.Drive(0f, 1f, true);
            // Read straight after Drive with no frame in between, so brake and steering must be
            // written by the call itself. The second call proves that the brake is let go again.
            Assert.All(new[] { car.wheels.wheelFL, car.wheels.wheelFR, car.wheels.wheelRL, car.wheels.wheelRR }, w => Assert.Equal(500f, w!.brakeTorque));
            Assert.Equal(25f, car.wheels.wheelFL!.steerAngle);
            Assert.Equal(25f, car.wheels.wheelFR!.steerAngle);
            Assert.Equal(0f, car.wheels.wheelRL!.steerAngle);
            car.Drive(0f, 0f, false);
            Assert.All(new[] { car.wheels.wheelFL, car.wheels.wheelFR, car.wheels.wheelRL, car.wheels.wheelRR }, w => Assert.Equal(0f, w!.brakeTorque));
        });
    }

    [Fact]
    public void A_parked_car_still_turns_its_visible_wheels_to_follow_the_colliders()
    {
        using var t = new VehicleTrack(CarTemplate.Build, new Vector3(0f, 0.4f, 0f));
        var car = t.Get<CarControlCS>();
        // Turns the collider without calling Drive, so the visible wheel can reach 20 degrees only
        // through the car's own per-frame copying.
        t.Host.Run(() => car.wheels.wheelFL!.steerAngle = 20f);
        t.Host.RunFrames(2);
        t.Host.Run(() =>
        {
            float yaw = Skirmish.Engine.Mathematics.QuaternionMath.ToEuler(car.tires.wheelFL!.localRotation).Y;
            Assert.InRange(yaw, 19f, 21f);
        });
    }
}
