using System.Numerics;
using Skirmish.Engine.Physics.Vehicles;
using Skirmish.Game.Content.Vehicles;
using Skirmish.Game.Vehicles;

namespace Skirmish.Game.Tests.Vehicles;

public sealed class FlightTests
{
    private static VehicleTrack FlownHeli()
    {
        var t = new VehicleTrack(HelicopterTemplate.Build, new Vector3(0f, 0.05f, 0f));
        t.Host.Run(() =>
        {
            var heli = t.Get<HelicopterController>();
            heli.canDrive = true;
            // Without constraints the body is free to move and turn on all axes.
            t.Body.constraints = Skirmish.Engine.Physics.RigidbodyConstraints.None;
        });
        return t;
    }

    /// <summary>
    /// Releases after the last frame, so the switch is down for exactly the given number of steps
    /// and does not leak into the next phase of a test.
    /// </summary>
    private static void Hold(VehicleTrack t, Action press, Action release, int steps)
    {
        t.Host.Run(press);
        t.Host.RunFrames(steps);
        t.Host.Run(release);
    }

    [Fact]
    public void Fifty_steps_of_up_add_five_and_down_takes_point_twelve_a_step_but_never_below_zero()
    {
        using var t = FlownHeli();
        var heli = t.Get<HelicopterController>();
        Hold(t, ControlPanel.UpTrue, ControlPanel.UpFalse, 50);
        Assert.Equal(5f, heli.EngineForce, 3);
        Hold(t, ControlPanel.DownTrue, ControlPanel.DownFalse, 10);
        Assert.Equal(3.8f, heli.EngineForce, 3);
        Hold(t, ControlPanel.DownTrue, ControlPanel.DownFalse, 60);
        Assert.Equal(0f, heli.EngineForce);
        t.Host.Run(() => heli.EngineForce = 60f);
        Assert.Equal(1.2f, heli.HelicopterSound!.pitch, 3);
        t.Host.Run(() => heli.EngineForce = 10f);
        t.Host.RunFrames(1);
        Assert.Equal(800f, heli.MainRotorController!.speed, 1);
        Assert.Equal(400f, heli.SubRotorController!.speed, 1);
    }

    private static float Heading(Vector3 forward) => MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;

    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, -1f)]
    public void In_the_air_the_right_button_turns_the_helicopter_right_and_the_left_button_left(bool right, float sign)
    {
        using var t = FlownHeli();
        var heli = t.Get<HelicopterController>();
        t.Host.Run(() => heli.EngineForce = 14f);
        t.Host.RunSeconds(2f);
        Assert.False(heli.IsOnGround);
        float before = Heading(t.Forward);
        Hold(t, right ? ControlPanel.RightTrue : ControlPanel.LeftTrue, right ? ControlPanel.RightFalse : ControlPanel.LeftFalse, 50);
        float turned = Heading(t.Forward) - before;
        Assert.True(turned * sign > 3f, $"turned {turned:F1} degrees");
    }

    [Fact]
    public void With_neutral_input_the_helicopter_settles_into_a_hover_with_little_drift()
    {
        using var t = FlownHeli();
        var heli = t.Get<HelicopterController>();
        t.Host.Run(() => heli.EngineForce = 12f); // lift equals gravity at about 18 m
        // Twelve seconds let the climb and its overshoot die out before the measurement starts.
        t.Host.RunSeconds(12f);
        var start = t.Position;
        float low = float.MaxValue, high = float.MinValue;
        for (int i = 0; i < 250; i++)
        {
            t.Host.RunFrames(1);
            low = MathF.Min(low, t.Position.Y);
            high = MathF.Max(high, t.Position.Y);
        }
        // Lift per unit of mass fades in a straight line to nothing at 100 m, so it balances
        // gravity where 12 x (1 - h / 100) = 9.81. That gives h = 18.25, and the lowest and
        // highest points must both lie within 2 m of it.
        float equilibrium = 100f * (1f - 9.81f / 12f);
        Assert.InRange(low, equilibrium - 2f, equilibrium + 2f);
        Assert.InRange(high, equilibrium - 2f, equilibrium + 2f);
        var drift = t.Position - start;
        Assert.True(new Vector2(drift.X, drift.Z).Length() < 1f, $"drifted {drift}");
        Assert.True(t.Upright > 0.99f);
    }

    [Fact]
    public void On_the_ground_a_direction_button_keeps_it_down_and_in_the_air_forward_tilts_it_twenty_degrees()
    {
        using var t = FlownHeli();
        var heli = t.Get<HelicopterController>();
        // 14 is more than gravity's 9.81, so the helicopter would rise by itself. Staying down in
        // the next step is therefore the work of the held button.
        t.Host.Run(() => heli.EngineForce = 14f);
        Hold(t, ControlPanel.ForwardTrue, ControlPanel.ForwardFalse, 50);
        Assert.InRange(t.Position.Y, -0.2f, 0.3f);
        Assert.True(heli.IsOnGround);

        // With the button released, the same engine force has to lift it.
        t.Host.RunSeconds(2f);
        Assert.True(t.Position.Y > 3f && !heli.IsOnGround, $"lifted to {t.Position.Y}");
        float z0 = t.Position.Z;
        Hold(t, ControlPanel.ForwardTrue, ControlPanel.ForwardFalse, 500);
        Assert.Equal(1f, heli.hMove.Y, 3);
        // The tilt approaches 20 degrees from below and need not reach it, hence the one-sided
        // range.
        Assert.InRange(heli.hTilt.Y, 19.5f, 20f);
        Assert.True(t.Position.Z > z0 + 30f, "flies forward");
    }

    [Theory]
    [InlineData(0.05f)]  // where the maps park it
    [InlineData(1.5f)]   // dropped onto its wheels
    public void A_parked_aeroplane_settles_level_on_its_three_wheels(float height)
    {
        using var t = new VehicleTrack(PlaneTemplate.Build, new Vector3(0f, height, 0f), 4f);
        var forward = t.Forward;
        // The clamp guards against rounding: a forward.Y slightly beyond 1 would make Asin return
        // NaN.
        float pitch = MathF.Asin(Math.Clamp(forward.Y, -1f, 1f)) * 180f / MathF.PI;
        Assert.InRange(pitch, -2f, 2f);
        Assert.True(t.Upright > 0.999f, $"up.y {t.Upright}");
        Assert.InRange(t.Position.Y, -0.05f, 0.1f); // resting on the tyres, not on the hull
        Assert.True(t.Body.velocity.Length() < 0.05f, $"still moving at {t.Body.velocity}");
    }

    [Fact]
    public void Full_throttle_on_the_runway_lifts_the_aeroplane_off_and_it_climbs()
    {
        using var t = new VehicleTrack(PlaneTemplate.Build, new Vector3(0f, 0.05f, 0f));
        var flight = t.Get<AircraftFlightModel>();
        t.Host.Run(() =>
        {
            // Entering the seat would normally switch the mass, so the test does it here, before
            // the take-off run.
            t.Body.mass = GetInAndOutPlane.FlownMass;
            flight.Parked = false;
            flight.ThrottleInput = 1f;
        });
        // Gives up after 600 frames, and the message then reports the speed that was reached.
        Assert.True(t.Host.RunUntil(() => flight.ForwardSpeed > 26f, 600), $"speed {flight.ForwardSpeed}");
        float runway = t.Position.Z;
        Assert.InRange(t.Position.Y, -0.3f, 1.5f); // still rolling, or just off the ground
        // The nose is pulled up for 1.2 seconds and then let go, so the later climb has to hold
        // without further input.
        t.Host.Run(() => flight.PitchInput = 0.6f);
        t.Host.RunSeconds(1.2f);
        t.Host.Run(() => flight.PitchInput = 0f);
        t.Host.RunSeconds(6f);
        float h1 = t.Position.Y;
        t.Host.RunSeconds(3f);
        Assert.True(h1 > 15f, $"height {h1} after take-off from a {runway:F0} m run");
        Assert.True(t.Position.Y > h1, "still climbing");
        Assert.True(t.Upright > 0.7f && !flight.Stalled, $"attitude up.y {t.Upright}");
        Assert.InRange(t.Position.X, -15f, 15f);
    }

    [Fact]
    public void Air_brakes_slow_the_aeroplane_and_immobilising_runs_the_engine_down()
    {
        // Flies the same two seconds from the same height and speed, with the brakes as the one
        // difference. The comparison needs no absolute speed, just a gap of more than 1.
        float SpeedAfter(bool brakes)
        {
            using var t = new VehicleTrack(PlaneTemplate.Build, new Vector3(0f, 60f, 0f), 0f);
            var flight = t.Get<AircraftFlightModel>();
            t.Host.Run(() =>
            {
                t.Body.mass = 1f;
                t.Body.velocity = t.Forward * 50f;
                flight.Parked = false;
                flight.AirBrakes = brakes;
            });
            t.Host.RunSeconds(2f);
            return flight.ForwardSpeed;
        }
        Assert.True(SpeedAfter(true) < SpeedAfter(false) - 1f);

        using var p = new VehicleTrack(PlaneTemplate.Build, new Vector3(0f, 0.05f, 0f));
        var model = p.Get<AircraftFlightModel>();
        p.Host.Run(() =>
        {
            model.SetThrottle(1f);
            model.ThrottleInput = 1f;
            // Throttle and throttle input are both at full, so reaching exactly 0 shows that
            // Immobilized overrides them.
            model.Immobilized = true;
        });
        p.Host.RunSeconds(6f);
        Assert.Equal(0f, model.Throttle);
        Assert.Equal(0f, model.EnginePower);
    }

    /// <summary>
    /// Degrees, positive with the right wing low. Asin folds back beyond 90, so an aeroplane flying
    /// upside down reads 0 as well.
    /// </summary>
    private static float Bank(VehicleTrack t) => MathF.Asin(Math.Clamp(-t.Vehicle.transform.right.Y, -1f, 1f)) * 180f / MathF.PI;

    /// <summary>
    /// Degrees from +Z towards +X, in the range -180 to 180, so differences between two headings
    /// must allow for the jump at the ends.
    /// </summary>
    private static float Heading(VehicleTrack t) => MathF.Atan2(t.Forward.X, t.Forward.Z) * 180f / MathF.PI;

    /// <summary>An aeroplane in level cruise high above the track, banked by <paramref name="bank"/> degrees, hands off.</summary>
    private static VehicleTrack Cruising(float heading, float bank)
    {
        var t = new VehicleTrack(PlaneTemplate.Build, new Vector3(0f, 300f, 0f), 0f);
        var flight = t.Get<AircraftFlightModel>();
        t.Host.Run(() =>
        {
            // The rotation comes first because the velocity below is taken from t.Forward. In the
            // other order the aeroplane would start in a sideslip.
            t.Vehicle.transform.rotation = Quaternion.CreateFromYawPitchRoll(heading * MathF.PI / 180f, 0f, bank * MathF.PI / 180f);
            t.Get<GetInAndOutPlane>().canDrive = true; // the player's controls are live, and centred
            t.Body.mass = GetInAndOutPlane.FlownMass;
            t.Body.velocity = t.Forward * 45f;
            flight.Parked = false;
            flight.SetThrottle(0.6f);
        });
        return t;
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(37f, 0f)]
    [InlineData(0f, 6f)]
    [InlineData(120f, -6f)]
    [InlineData(0f, 25f)]
    public void With_the_controls_centred_the_aeroplane_levels_its_wings_and_holds_its_heading(float heading, float bank)
    {
        using var t = Cruising(heading, bank);
        // A banked start may turn while it levels, so the heading to be held is read after these
        // five seconds.
        t.Host.RunSeconds(5f);
        float settledHeading = Heading(t);
        float worst = 0f;
        for (int i = 0; i < 250; i++)
        {
            t.Host.RunFrames(1);
            worst = MathF.Max(worst, MathF.Abs(Bank(t)));
        }
        Assert.True(worst < 1f, $"bank up to {worst:F2} degrees after 5 s hands off");
        float turned = MathF.Abs(Heading(t) - settledHeading);
        // Takes the shorter way round: from 179 to -179 the plain difference is 358, but the real
        // turn is 360 - 358 = 2 degrees.
        Assert.True(MathF.Min(turned, 360f - turned) < 2f, $"turned {turned:F2} degrees in the last 5 s");
        if (bank == 0f) Assert.True(MathF.Abs(Heading(t) - heading) < 0.5f, "a level start never leaves its heading");
    }

    [Fact]
    public void The_stick_still_rolls_the_aeroplane_and_holds_a_bank_past_the_levelling()
    {
        using var t = Cruising(0f, 0f);
        var flight = t.Get<AircraftFlightModel>();
        t.Host.RunSeconds(0.5f);
        // Uses the player's axis and not RollInput, so the last assertion also proves that the
        // stick gets through to the flight model at full strength.
        t.Host.Run(() => Skirmish.Engine.Input.VirtualInput.SetAxis(Skirmish.Game.Core.Names.Inputs.Horizontal, 1f));
        t.Host.RunSeconds(0.6f);
        Assert.True(MathF.Abs(Bank(t)) > 30f, $"bank {Bank(t):F1} after rolling");
        Assert.True(flight.RollInput == 1f);
    }

    // Level flight, past the stall angle, and below the stall speed: the lift of one step.
    [Theory]
    [InlineData(40f, 0f, false, 5.04f)]    // 0.07 · 40² · 0.045
    [InlineData(40f, 25f, true, 8.28f)]    // 0.4 · 0.35 · (40 cos 25°)² · 0.045
    [InlineData(10f, 0f, true, 0.0788f)]   // 0.07 · 0.35 · 10/14 · 10² · 0.045
    public void A_stalled_wing_keeps_a_fraction_of_its_lift_past_the_stall_angle_or_below_the_stall_speed(float speed, float attack, bool stalled, float lift)
    {
        using var t = new VehicleTrack(PlaneTemplate.Build, new Vector3(0f, 300f, 0f), 0f);
        var flight = t.Get<AircraftFlightModel>();
        t.Host.Run(() =>
        {
            t.Body.mass = GetInAndOutPlane.FlownMass;
            flight.Parked = false;
            float a = attack * MathF.PI / 180f;
            t.Body.velocity = t.Forward * (speed * MathF.Cos(a)) - t.Vehicle.transform.up * (speed * MathF.Sin(a));
        });
        t.Host.RunFrames(1);
        Assert.Equal(stalled, flight.Stalled);
        Assert.InRange(flight.LiftAcceleration, lift * 0.95f, lift * 1.05f);
    }
}
