using System.Numerics;
using Skirmish.Engine.Input;
using Skirmish.Engine.Physics.Vehicles;
using Skirmish.Game.Content.Vehicles;
using Skirmish.Game.Tests.Vehicles;
using Skirmish.Game.Vehicles;

namespace Skirmish.Game.Tests.Gamepad;

/// <summary>The aircraft from a pad: what each control feeds, read where the flight models take their input.</summary>
public sealed class GamepadAircraftTests
{
    [Fact]
    public void The_helicopter_climbs_and_descends_on_the_triggers_and_flies_on_a_firm_left_stick()
    {
        using var t = new VehicleTrack(HelicopterTemplate.Build, new Vector3(0f, 0.05f, 0f));
        var pad = new ScriptedInputDevice().ConnectPad();
        t.Host.Context.Input.Device = pad;
        t.Host.Run(() => t.Get<HelicopterController>().canDrive = true);
        (bool Up, bool Down, bool Forward, bool Back, bool Left, bool Right) Flags() => t.Host.Run(() =>
            (ControlPanel.up, ControlPanel.down, ControlPanel.forward, ControlPanel.back, ControlPanel.left, ControlPanel.right));

        var cases = new (Action<ScriptedInputDevice> Hold, (bool, bool, bool, bool, bool, bool) Expected)[]
        {
            (p => p.SetAxis(GamepadAxis.RightTrigger, 1f), (true, false, false, false, false, false)),
            (p => p.SetAxis(GamepadAxis.LeftTrigger, 1f), (false, true, false, false, false, false)),
            (p => p.LeftStick(0f, 0.8f), (false, false, true, false, false, false)),
            (p => p.LeftStick(0f, -0.8f), (false, false, false, true, false, false)),
            (p => p.LeftStick(-0.8f, 0f), (false, false, false, false, true, false)),
            (p => p.LeftStick(0.3f, 0.3f), (false, false, false, false, false, false)), // a resting thumb flies nowhere
        };
        foreach (var (hold, expected) in cases)
        {
            hold(pad);
            t.Host.RunFrames(2);
            Assert.Equal(expected, Flags());
            pad.LeftStick(0f, 0f).SetAxis(GamepadAxis.RightTrigger, 0f).SetAxis(GamepadAxis.LeftTrigger, 0f);
            t.Host.RunFrames(2);
            Assert.Equal((false, false, false, false, false, false), Flags());
        }
    }

    [Fact]
    public void The_aeroplane_takes_stick_roll_and_pitch_trigger_throttle_and_bumper_or_right_stick_rudder()
    {
        using var t = new VehicleTrack(PlaneTemplate.Build, new Vector3(0f, 1f, 0f));
        var pad = new ScriptedInputDevice().ConnectPad();
        t.Host.Context.Input.Device = pad;
        var control = t.Get<AircraftUserControl>();
        var model = control.flightModel!;
        t.Host.Run(() => t.Get<GetInAndOutPlane>().canDrive = true); // the seat turns the controls on
        t.Host.RunFrames(1);
        (float Roll, float Pitch, float Yaw, float Throttle) Inputs() => (model.RollInput, model.PitchInput, model.YawInput, model.ThrottleInput);

        var cases = new (Action<ScriptedInputDevice> Hold, (float, float, float, float) Expected)[]
        {
            (p => p.SetAxis(GamepadAxis.RightTrigger, 1f), (0f, 0f, 0f, 1f)),
            (p => p.SetAxis(GamepadAxis.LeftTrigger, 1f), (0f, 0f, 0f, -1f)),
            (p => p.Press(GamepadButton.LeftBumper), (0f, 0f, -1f, 0f)),
            (p => p.Press(GamepadButton.RightBumper), (0f, 0f, 1f, 0f)),
            (p => p.RightStick(0.575f, 0f), (0f, 0f, 0.5f, 0f)),
            (p => p.LeftStick(1f, 0f), (1f, 0f, 0f, 0f)),
            (p => p.LeftStick(0f, -1f), (0f, 1f, 0f, 0f)), // pulled back: the nose comes up
        };
        foreach (var (hold, expected) in cases)
        {
            hold(pad);
            t.Host.RunFrames(1);
            var (roll, pitch, yaw, throttle) = Inputs();
            Assert.Equal(expected, (MathF.Round(roll, 3), MathF.Round(pitch, 3), MathF.Round(yaw, 3), MathF.Round(throttle, 3)));
            pad.ReleaseAll();
            t.Host.RunFrames(1);
        }
    }
}
