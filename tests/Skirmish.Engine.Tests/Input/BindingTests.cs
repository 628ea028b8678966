using Skirmish.Engine.Hosting;
using Skirmish.Engine.Input;
using Skirmish.TestKit;

namespace Skirmish.Engine.Tests.Input;

public sealed class BindingTests
{
    private static (HeadlessHost host, ScriptedInputDevice dev) Create()
    {
        var host = TestHosts.Create();
        var dev = new ScriptedInputDevice();
        host.Context.Input.Device = dev;
        return (host, dev);
    }

    [Theory]
    [InlineData(Key.W, "Vertical", 1f)]
    [InlineData(Key.Up, "Vertical", 1f)]
    [InlineData(Key.S, "Vertical", -1f)]
    [InlineData(Key.Down, "Vertical", -1f)]
    [InlineData(Key.D, "Horizontal", 1f)]
    [InlineData(Key.Right, "Horizontal", 1f)]
    [InlineData(Key.A, "Horizontal", -1f)]
    [InlineData(Key.Left, "Horizontal", -1f)]
    public void Movement_keys_drive_their_axis_raw_at_once_and_smoothed_over_time(Key key, string axis, float sign)
    {
        var (host, dev) = Create();
        using var _ = host;
        dev.Press(key);
        host.Tick();
        var input = host.Context.Input;
        Assert.Equal(sign, input.GetAxisRaw(axis));
        // 3 units per second over one 0.02 s frame.
        Assert.Equal(sign * 0.06f, input.GetAxis(axis), 4);
        Assert.Equal(sign, input.GetVirtualAxisRaw(axis));

        // A frame adds 0.06, so full deflection needs about 1 / 0.06 = 17 frames. The comparison
        // is exact, so the ramp has to stop on the limit and not pass it.
        host.RunFrames(20);
        Assert.Equal(sign, input.GetAxis(axis));

        dev.Release(key);
        host.Tick();
        Assert.Equal(0f, input.GetAxisRaw(axis));
        Assert.Equal(sign * (1f - 0.06f), input.GetAxis(axis), 4);
        host.RunFrames(20);
        Assert.Equal(0f, input.GetAxis(axis));
    }

    [Theory]
    [InlineData(Key.Space, "Jump")]
    [InlineData(Key.LeftShift, "Run")]
    [InlineData(Key.LeftControl, "Sit")]
    [InlineData(Key.R, "Reload")]
    [InlineData(Key.Q, "NextWeapon")]
    [InlineData(Key.X, "Remove")]
    [InlineData(Key.Tab, "Score")]
    [InlineData(Key.Escape, "Pause")]
    [InlineData(Key.M, "Music")]
    [InlineData(Key.F, "Use")]
    [InlineData(Key.V, "Scope")]
    [InlineData(Key.B, "Zoom")]
    [InlineData(Key.C, "SlowTurn")]
    [InlineData(Key.G, "SpawnMenu")]
    [InlineData(Key.Enter, "Chat")]
    [InlineData(Key.E, "YawRight")]
    [InlineData(Key.F3, "DebugOverlay")]
    [InlineData(Key.F11, "Fullscreen")]
    [InlineData(Key.F12, "Screenshot")]
    public void Action_keys_press_their_button_for_one_down_frame(Key key, string button)
    {
        var (host, dev) = Create();
        using var _ = host;
        var input = host.Context.Input;
        dev.Press(key);
        host.Tick();
        Assert.True(input.GetVirtualButtonDown(button));
        Assert.True(input.GetButtonDown(button));
        // The key is still down here, so the down edge must have gone while the held state
        // remains.
        host.Tick();
        Assert.False(input.GetVirtualButtonDown(button));
        Assert.True(input.GetVirtualButton(button));
        dev.Release(key);
        host.Tick();
        Assert.True(input.GetVirtualButtonUp(button));
    }

    [Fact]
    public void The_wheel_steps_the_weapon_for_one_frame()
    {
        var (host, dev) = Create();
        using var _ = host;
        var input = host.Context.Input;
        dev.Scroll(-1f);
        host.Tick();
        Assert.True(input.GetVirtualButtonDown("NextWeapon"));
        host.Tick();
        Assert.True(input.GetVirtualButtonUp("NextWeapon"));
    }

    [Fact]
    public void Pressing_the_opposite_way_snaps_through_zero_instead_of_ramping_across()
    {
        var (host, dev) = Create();
        using var _ = host;
        var input = host.Context.Input;
        dev.Press(Key.D);
        host.RunFrames(30);
        // Both changes fall in the same frame. Ramping down from 1 would give 0.94; snapping to
        // zero first gives 0 - 0.06 = -0.06.
        dev.Release(Key.D).Press(Key.A);
        host.Tick();
        Assert.Equal(-0.06f, input.GetAxis("Horizontal"), 4);
    }
}
