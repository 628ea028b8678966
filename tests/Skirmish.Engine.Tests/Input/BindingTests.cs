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

        host.RunFrames(20);
        Assert.Equal(sign, input.GetAxis(axis));

        dev.Release(key);
        host.Tick();
        Assert.Equal(0f, input.GetAxisRaw(axis));
        Assert.Equal(sign * (1f - 0.06f), input.GetAxis(axis), 4);
        host.RunFrames(20);
        Assert.Equal(0f, input.GetAxis(axis));
    }
}
