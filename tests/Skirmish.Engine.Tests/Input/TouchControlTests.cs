/*
 * Drives the on-screen stick, button and drag area with scripted touches and mouse input, and
 * reads the result through the virtual axes and buttons. Controls are laid out in UI units while
 * the device reports window pixels, so the stick tests multiply by 3. Each step sets the device
 * state and then ticks once, since edges and motion last a single frame.
 */
using System.Numerics;
using Skirmish.Engine.Input;
using Skirmish.Engine.Input.TouchControls;
using Skirmish.Engine.Tests.UI;

namespace Skirmish.Engine.Tests.Input;

public sealed class TouchControlTests
{
    // Stick centred at (200, 500) with a 60-unit radius, on a 4K window so units are 3 pixels.
    private static (UiFixture f, TouchJoystick stick) Stick()
    {
        var f = new UiFixture();
        f.Device.WindowSize = new Vector2(3840, 2160);
        f.Device.HasMouse = false;
        // Left, top, width and height: 140 + 120 / 2 = 200 and 440 + 120 / 2 = 500 give the
        // centre.
        var go = f.Box("JoyStick", 140, 440, 120, 120);
        var stick = f.Add<TouchJoystick>(go);
        f.Host.Tick();
        return (f, stick);
    }

    [Theory]
    [InlineData(30f, 0f, 0.5f, 0f)]
    [InlineData(-60f, 0f, -1f, 0f)]
    [InlineData(0f, -30f, 0f, 0.5f)]   // up the screen is up the axis
    [InlineData(0f, 120f, 0f, -1f)]    // past the rim clamps to full tilt
    [InlineData(3f, 0f, 0f, 0f)]       // inside the dead zone
    public void Tilt_is_proportional_to_the_offset_and_release_returns_to_zero(float dx, float dy, float h, float v)
    {
        var (f, _) = Stick();
        using var __ = f;
        var centre = new Vector2(200, 500) * 3f;
        f.Device.Touch(0, centre, TouchPhase.Began);
        f.Host.Tick();
        // An offset of 30 units is 90 pixels and reads 30 / 60 = 0.5. The dead zone cuts without
        // rescaling the rest: 3 / 60 = 0.05 reads 0, yet 30 still reads exactly 0.5.
        f.Device.Touch(0, centre + new Vector2(dx, dy) * 3f, TouchPhase.Moved);
        f.Host.Tick();
        Assert.Equal(h, f.Input.GetVirtualAxis("Horizontal"), 3);
        Assert.Equal(v, f.Input.GetVirtualAxis("Vertical"), 3);
        Assert.Equal(v, f.Input.GetVirtualAxisRaw("Vertical"), 3);

        // The finger lifts where it was, still tilted, so the zero must come from the release and
        // not from a return to the centre.
        f.Device.Touch(0, centre + new Vector2(dx, dy) * 3f, TouchPhase.Ended);
        f.Host.Tick();
        Assert.Equal(0f, f.Input.GetVirtualAxis("Horizontal"));
        Assert.Equal(0f, f.Input.GetVirtualAxis("Vertical"));
    }

    [Fact]
    public void A_finger_held_on_the_stick_keeps_steering_when_it_wanders_off_and_hiding_the_stick_releases_it()
    {
        var (f, stick) = Stick();
        using var __ = f;
        f.Device.Touch(0, new Vector2(600, 1500), TouchPhase.Began);
        f.Host.Tick();
        // 1400 pixels to the right is about 467 units, far outside the stick's box, so the stick
        // must go on following the finger that began on it.
        f.Device.Touch(0, new Vector2(2000, 1500), TouchPhase.Moved);
        f.Host.Tick();
        Assert.Equal(1f, f.Input.GetVirtualAxis("Horizontal"), 3);
        f.Host.Run(() => stick.gameObject.SetActive(false));
        // The finger is still down, so the axis can reach zero only because the stick was hidden.
        f.Device.Touch(0, new Vector2(2000, 1500), TouchPhase.Stationary);
        f.Host.Tick();
        Assert.Equal(0f, f.Input.GetVirtualAxis("Horizontal"));
    }

    [Fact]
    public void A_touch_button_makes_down_held_and_up_edges_and_keys_and_touch_combine()
    {
        using var f = new UiFixture();
        var go = f.Box("Jump", 1000, 500, 100, 100);
        f.Host.Run(() => go.AddComponent<TouchButton>().buttonName = "Jump");
        var edges = new List<string>();
        void Frame()
        {
            f.Host.Tick();
            var i = f.Input;
            // One string per frame: D for down, H for held, U for up. A first frame reads "DH",
            // and a release frame reads "U" alone, as the button is no longer held.
            edges.Add($"{(i.GetVirtualButtonDown("Jump") ? "D" : "")}{(i.GetVirtualButton("Jump") ? "H" : "")}{(i.GetVirtualButtonUp("Jump") ? "U" : "")}");
        }

        f.Device.Touch(1, new(1050, 550), TouchPhase.Began); Frame();
        f.Device.Touch(1, new(1050, 550), TouchPhase.Stationary); Frame();
        f.Device.Touch(1, new(1050, 550), TouchPhase.Ended); Frame();
        Frame();
        // Space held while the touch comes and goes: one hold, no extra edges.
        f.Device.Press(Key.Space); Frame();
        // Edges come from the combined state of key and touch, so only the first press and the
        // last release make one.
        f.Device.Touch(1, new(1050, 550), TouchPhase.Began); Frame();
        f.Device.Touch(1, new(1050, 550), TouchPhase.Ended); Frame();
        f.Device.Release(Key.Space); Frame();
        Assert.Equal(["DH", "H", "U", "", "DH", "H", "H", "U"], edges);
        // The engine's own button sees only the key.
        Assert.False(f.Input.GetButton("Jump"));
    }

    [Fact]
    public void A_drag_area_feeds_the_look_axes_and_the_mouse_over_it_does_not_add_its_own_motion()
    {
        using var f = new UiFixture();
        var go = f.Box("Look", 640, 0, 640, 720);
        f.Add<TouchDragArea>(go);
        f.Device.MoveMouse(900, 300).Press(MouseButton.Left);
        f.Host.Tick();
        // 50 pixels right and 20 up at 0.1 per pixel give 5 and 2; counting the mouse's own motion
        // as well would double both.
        f.Device.MoveMouse(950, 280);
        f.Host.Tick();
        Assert.Equal(5f, f.Input.GetVirtualAxisRaw("Mouse X"), 3);
        Assert.Equal(2f, f.Input.GetVirtualAxisRaw("Mouse Y"), 3);
        Assert.False(f.Input.GetVirtualButton("Fire"));
        // The mouse rests during this tick, so the axis must fall back to zero: it carries one
        // frame's motion, not a running total.
        f.Host.Tick();
        Assert.Equal(0f, f.Input.GetVirtualAxisRaw("Mouse X"));
    }
}
