using Skirmish.Engine.Input;
using Skirmish.Engine.Tests.UI;

namespace Skirmish.Engine.Tests.Input;

public sealed class MouseLookTests
{
    [Fact]
    public void The_look_axes_follow_the_mouse_only_when_locked_or_dragging_off_the_ui()
    {
        using var f = new UiFixture();
        f.Box("panel", 0, 0, 200, 200);
        f.Device.MoveMouse(600, 300);
        f.Host.Tick();

        f.MoveTo(620, 290); // free cursor, no button: pointing at menus must not turn the camera
        Assert.Equal(0f, f.Input.GetVirtualAxis("Mouse X"));
        Assert.Equal(2f, f.Input.GetAxisRaw("Mouse X"), 3); // the engine's own axis is the plain device motion

        f.Device.Press(MouseButton.Right);
        f.MoveTo(640, 300);
        Assert.Equal(2f, f.Input.GetVirtualAxis("Mouse X"), 3);
        Assert.Equal(-1f, f.Input.GetVirtualAxis("Mouse Y"), 3);
        f.Device.Release(MouseButton.Right);
        f.Host.Tick();

        f.Device.MoveMouse(100, 100).Press(MouseButton.Right); // pressed on the panel
        f.Host.Tick();
        f.MoveTo(700, 100);
        Assert.Equal(0f, f.Input.GetVirtualAxis("Mouse X"));
        f.Device.Release(MouseButton.Right);

        f.Input.LockState = CursorLockMode.Locked;
        f.Device.AddMouseDelta(new(-30, 0));
        f.Host.Tick();
        Assert.Equal(-3f, f.Input.GetVirtualAxis("Mouse X"), 3);
    }

    [Fact]
    public void The_click_that_captures_the_cursor_is_swallowed_and_the_next_one_fires()
    {
        using var f = new UiFixture();
        f.Box("panel", 0, 0, 200, 200);
        f.Input.CaptureOnClick = () => true;
        var fired = new List<bool>();
        void Press(float x, float y)
        {
            f.Device.MoveMouse(x, y).Press(MouseButton.Left);
            f.Host.Tick();
            fired.Add(f.Input.GetVirtualButton("Fire") || f.Input.GetVirtualButtonDown("Fire"));
            f.Host.Tick();
            fired.Add(f.Input.GetVirtualButton("Fire"));
            f.Device.Release(MouseButton.Left);
            f.Host.Tick();
        }

        Press(100, 100); // on the interface: neither a capture nor a shot
        Assert.Equal(CursorLockMode.None, f.Input.LockState);
        Press(600, 300); // into the scene: captures, held down for two frames without firing
        Assert.Equal((CursorLockMode.Locked, false), (f.Input.LockState, f.Input.CursorVisible));
        Assert.False(f.Input.CapturedThisFrame);
        Press(600, 300); // captured: this one is a shot
        Assert.Equal([false, false, false, false, true, true], fired);

        f.Input.LockState = CursorLockMode.None;
        f.Input.CaptureOnClick = () => false; // a panel is open: clicks stay clicks
        fired.Clear();
        Press(600, 300);
        Assert.Equal(CursorLockMode.None, f.Input.LockState);
        Assert.Equal([true, true], fired);
    }
}
