using Skirmish.Engine.Hosting;
using Skirmish.Engine.Input;
using Skirmish.TestKit;

namespace Skirmish.Engine.Tests.Input;

public sealed class GamepadTests
{
    private static (HeadlessHost Host, ScriptedInputDevice Pad, InputSystem Input) Create()
    {
        var host = TestHosts.Create();
        var dev = new ScriptedInputDevice().ConnectPad();
        host.Context.Input.Device = dev;
        host.Tick();
        return (host, dev, host.Context.Input);
    }

    // Default dead zone 0.15: below it nothing, at full tilt 1, between rescaled from the zone's edge;
    // the zone is round, so a diagonal inside it is nothing and one outside keeps both parts.
    [Theory]
    [InlineData(0.1f, 0f, 0f, 0f)]
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(0.575f, 0f, 0.5f, 0f)]
    [InlineData(0f, -1f, 0f, -1f)]
    [InlineData(0.1f, 0.1f, 0f, 0f)]
    [InlineData(0.6f, 0.6f, 0.5811f, 0.5811f)]
    [InlineData(5f, 0f, 1f, 0f)]                  // a driver's bad value is bounded
    [InlineData(float.NaN, 0.8f, 0f, 0.7647f)]
    public void The_left_stick_moves_through_a_round_dead_zone(float x, float y, float horizontal, float vertical)
    {
        var (host, pad, input) = Create();
        using var _ = host;
        pad.LeftStick(x, y);
        host.Tick();
        Assert.Equal(horizontal, input.GetVirtualAxis("Horizontal"), 3);
        Assert.Equal(vertical, input.GetVirtualAxis("Vertical"), 3);
        Assert.Equal(vertical, input.GetAxis("Vertical"), 3); // the engine's own layer reads the pad too (the car does)
    }

    [Fact]
    public void The_right_stick_looks_at_a_rate_curved_for_aim_and_ungated_by_the_cursor()
    {
        var (host, pad, input) = Create();
        using var _ = host;
        pad.RightStick(1f, 0f);
        host.Tick();
        // 60 axis units a second at full tilt over one 0.02 s frame; the cursor is free and no button held.
        Assert.Equal(InputBindings.PadLookX * TestHosts.FrameTime, input.GetVirtualAxis("Mouse X"), 3);
        float full = input.GetVirtualAxis("Mouse X");

        pad.RightStick(0.575f, 0f); // half past the dead zone reads a quarter of the rate
        host.Tick();
        Assert.Equal(full * 0.25f, input.GetVirtualAxis("Mouse X"), 3);

        pad.RightStick(0f, 1f);
        host.Tick();
        Assert.Equal(InputBindings.PadLookY * TestHosts.FrameTime, input.GetVirtualAxis("Mouse Y"), 3);
        Assert.Equal(0f, input.GetVirtualAxis("Horizontal"));
    }

    [Fact]
    public void Triggers_are_buttons_past_half_a_pull_and_one_axis_together()
    {
        var (host, pad, input) = Create();
        using var _ = host;
        pad.SetAxis(GamepadAxis.RightTrigger, 0.4f);
        host.Tick();
        Assert.False(input.GetVirtualButton("Fire"));
        Assert.True(input.GetAxis("Throttle") > 0.2f, "a light pull still drives");

        pad.SetAxis(GamepadAxis.RightTrigger, 0.6f);
        host.Tick();
        Assert.True(input.GetVirtualButtonDown("Fire"));
        Assert.False(input.GetVirtualButton("Aim"));

        pad.SetAxis(GamepadAxis.RightTrigger, 0f).SetAxis(GamepadAxis.LeftTrigger, 1f);
        host.Tick();
        Assert.True(input.GetVirtualButtonUp("Fire"));
        Assert.True(input.GetVirtualButton("Aim"));
        Assert.Equal(-1f, input.GetAxis("Throttle"), 3);
        Assert.Equal(0f, input.GetAxis("Vertical")); // the triggers never walk the soldier
    }

    [Theory]
    [InlineData(GamepadButton.A, "Jump")]
    [InlineData(GamepadButton.B, "Sit")]
    [InlineData(GamepadButton.X, "Reload")]
    [InlineData(GamepadButton.Y, "Use")]
    [InlineData(GamepadButton.RightBumper, "NextWeapon")]
    [InlineData(GamepadButton.LeftBumper, "Scope")]
    [InlineData(GamepadButton.Back, "Score")]
    [InlineData(GamepadButton.Start, "Pause")]
    [InlineData(GamepadButton.A, "Submit")]
    [InlineData(GamepadButton.B, "Cancel")]
    public void Pad_buttons_hold_their_named_buttons_with_edges(GamepadButton button, string name)
    {
        var (host, pad, input) = Create();
        using var _ = host;
        pad.Press(button);
        host.Tick();
        Assert.True(input.GetVirtualButtonDown(name));
        Assert.True(input.GetButton(name));
        Assert.True(input.GamepadButtonDown(name));
        host.Tick();
        Assert.True(input.GetVirtualButton(name));
        Assert.False(input.GetVirtualButtonDown(name));
        pad.Release(button);
        host.Tick();
        Assert.True(input.GetVirtualButtonUp(name));
    }

    [Fact]
    public void A_pad_pulled_out_mid_press_lets_go_of_everything_and_one_plugged_in_later_works()
    {
        var (host, pad, input) = Create();
        using var _ = host;
        Assert.Contains("Gamepad connected: Scripted pad", host.Context.Log.Messages());
        pad.Press(GamepadButton.RightTrigger).SetAxis(GamepadAxis.RightTrigger, 1f).LeftStick(0f, 1f);
        host.Tick();
        Assert.True(input.GetVirtualButton("Fire"));
        Assert.Equal(InputDeviceKind.Gamepad, input.LastDevice);

        pad.DisconnectPad();
        host.Tick();
        Assert.False(input.GamepadConnected);
        Assert.True(input.GetVirtualButtonUp("Fire"), "the held trigger is released, with its edge");
        Assert.Equal(0f, input.GetVirtualAxis("Vertical"));
        Assert.Equal(InputDeviceKind.KeyboardMouse, input.LastDevice);
        Assert.Contains("Gamepad disconnected", host.Context.Log.Messages());
        host.RunFrames(3);

        pad.ConnectPad("Second\n[server] E forged line\u0007 pad").Press(GamepadButton.A);
        host.Tick();
        Assert.True(input.GetVirtualButtonDown("Jump"));
        Assert.Contains("Gamepad connected: Second[server] E forged line pad", host.Context.Log.Messages()); // a driver's name cannot break the log's lines
    }

    [Fact]
    public void The_last_device_used_follows_intent_not_noise()
    {
        var (host, pad, input) = Create();
        using var _ = host;
        Assert.Equal(InputDeviceKind.KeyboardMouse, input.LastDevice);
        pad.LeftStick(0.3f, 0f); // a resting thumb
        host.Tick();
        Assert.Equal(InputDeviceKind.KeyboardMouse, input.LastDevice);
        pad.Press(GamepadButton.X);
        host.Tick();
        Assert.Equal(InputDeviceKind.Gamepad, input.LastDevice);
        pad.AddMouseDelta(new System.Numerics.Vector2(1f, 0f)); // a desk knock
        host.Tick();
        Assert.Equal(InputDeviceKind.Gamepad, input.LastDevice);
        pad.Press(Key.W);
        host.Tick();
        Assert.Equal(InputDeviceKind.KeyboardMouse, input.LastDevice);
    }

    [Theory]
    [InlineData(0f, 0.1f, 0.1f)]
    [InlineData(0.5f, 0.6f, 0.2f)]
    [InlineData(0.6f, 0.7f, 0.25f)]
    public void The_dead_zone_is_bounded_and_shapes_the_stick(float deadZone, float tilt, float expected)
    {
        var (host, pad, input) = Create();
        using var _ = host;
        input.GamepadDeadZone = 0.9f;
        Assert.Equal(InputSystem.MaxDeadZone, input.GamepadDeadZone);
        input.GamepadDeadZone = deadZone;
        pad.LeftStick(tilt, 0f);
        host.Tick();
        Assert.Equal(expected, input.GetVirtualAxis("Horizontal"), 3);
    }
}
