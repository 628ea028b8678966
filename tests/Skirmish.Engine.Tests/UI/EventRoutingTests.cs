/*
 * Checks which element a pointer reaches and what happens to the press afterwards: stacking order,
 * elements that let clicks through, buttons that block them, and presses kept from the game's Fire
 * input. The tests place overlapping boxes through UiFixture, script the mouse or a finger, and
 * count clicks or record events. A press and its release must fall in separate frames to be seen
 * as two steps, hence the Tick after each device change. MoveTo and Click need no Tick of their
 * own before the result is read.
 */
using Skirmish.Engine.Input;
using Skirmish.Engine.Scene;
using Skirmish.Engine.UI;
using Skirmish.Engine.UI.Events;
using Skirmish.TestKit;

namespace Skirmish.Engine.Tests.UI;

public sealed class EventRoutingTests
{
    /// <summary>
    /// Prefixes each entry with the object's name, so the log shows both which element got the
    /// event and when. Log must be set before the first pointer event arrives.
    /// </summary>
    private sealed class Probe : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public Recorder Log = null!;
        public void OnPointerEnter(PointerEventData e) => Log.Add($"{name}.enter");
        public void OnPointerExit(PointerEventData e) => Log.Add($"{name}.exit");
        public void OnPointerDown(PointerEventData e) => Log.Add($"{name}.down");
        public void OnPointerUp(PointerEventData e) => Log.Add($"{name}.up");
        public void OnPointerClick(PointerEventData e) => Log.Add($"{name}.click");
    }

    /// <summary>
    /// Clicks once at (50, 50) and returns how many times the object's button fired. It reuses a
    /// Button that is already there and adds one otherwise. Each call attaches its own listener
    /// with its own counter, so earlier clicks do not count. The position is fixed, so the object
    /// under test has to cover that point.
    /// </summary>
    private static int Clicks(UiFixture f, GameObject go)
    {
        int n = 0;
        f.Host.Run(() => (go.GetComponent<Button>() ?? go.AddComponent<Button>()).onClick.AddListener(() => n++));
        f.Click(50, 50);
        return n;
    }

    [Fact]
    public void The_later_sibling_is_on_top_and_a_higher_sorting_order_beats_hierarchy()
    {
        using var f = new UiFixture();
        var under = f.Box("under", 0, 0, 100, 100);
        var over = f.Box("over", 0, 0, 100, 100);
        int underClicks = 0, overClicks = 0;
        f.Host.Run(() =>
        {
            under.AddComponent<Button>().onClick.AddListener(() => underClicks++);
            over.AddComponent<Button>().onClick.AddListener(() => overClicks++);
        });
        f.Click(50, 50);
        // Both boxes cover the same area under the same parent, so only the order in which they
        // were made decides.
        Assert.Equal((0, 1), (underClicks, overClicks));

        // A second canvas made later but sorted below loses to the first; sorted above, it wins.
        var second = f.Host.Run(() => new GameObject("Canvas2").AddComponent<Canvas>());
        var top = f.Box("top", 0, 0, 100, 100, second.transform);
        int topClicks = 0;
        f.Host.Run(() => top.AddComponent<Button>().onClick.AddListener(() => topClicks++));
        f.Host.Run(() => second.sortingOrder = -1);
        f.Click(50, 50);
        // The count for over went from 1 to 2, which shows that the click reached the first canvas
        // and was not simply lost.
        Assert.Equal((2, 0), (overClicks, topClicks));
        f.Host.Run(() => second.sortingOrder = 1);
        f.Click(50, 50);
        Assert.Equal((2, 1), (overClicks, topClicks));
    }

    [Theory]
    [InlineData("inactive")]
    [InlineData("parent inactive")]
    [InlineData("image disabled")]
    [InlineData("not raycast target")]
    public void A_hidden_or_non_target_element_lets_the_click_through_to_what_is_below(string how)
    {
        using var f = new UiFixture();
        var below = f.Box("below", 0, 0, 100, 100);
        var panel = f.Box("panel", 0, 0, 100, 100);
        var above = f.Box("above", 0, 0, 100, 100, panel.transform);
        f.Host.Run(() =>
        {
            // The panel lies over below as well. Unless its own image lets clicks pass, it would
            // catch them in the cases that hide only above.
            panel.GetComponent<Image>()!.raycastTarget = false;
            switch (how)
            {
                case "inactive": above.SetActive(false); break;
                case "parent inactive": panel.SetActive(false); break;
                case "image disabled": above.GetComponent<Image>()!.enabled = false; break;
                // Takes the "not raycast target" case, and would also take any misspelt case name.
                default: above.GetComponent<Image>()!.raycastTarget = false; break;
            }
        });
        // The order matters: at this point above has no Button yet, and the next call adds one to
        // show that it still gets nothing.
        Assert.Equal(1, Clicks(f, below));
        Assert.Equal(0, Clicks(f, above)); // the click goes to below again, never above
    }

    [Fact]
    public void A_button_that_is_not_interactable_takes_the_click_but_runs_nothing()
    {
        using var f = new UiFixture();
        var below = f.Box("below", 0, 0, 100, 100);
        var button = f.Box("button", 0, 0, 100, 100);
        int n = 0, belowN = 0;
        f.Host.Run(() =>
        {
            var b = button.AddComponent<Button>();
            b.onClick.AddListener(() => n++);
            b.interactable = false;
            below.AddComponent<Button>().onClick.AddListener(() => belowN++);
        });
        f.Click(50, 50);
        // Both counts matter: the first zero shows the button ignored the click, the second that
        // it still blocked it from the button underneath.
        Assert.Equal((0, 0), (n, belowN));
        Assert.Equal(ColorBlock.Default.disabledColor, button.GetComponent<Image>()!.Tint);
    }

    [Fact]
    public void A_click_on_a_button_is_not_fire_but_a_click_beside_it_is()
    {
        using var f = new UiFixture();
        var button = f.Box("button", 0, 0, 100, 100);
        f.Add<Button>(button);

        f.Device.MoveMouse(50, 50).Press(MouseButton.Left);
        f.Host.Tick();
        Assert.True(f.Input.PointerOverUi);
        // The press landed on UI, so the held state, the down edge and the plain button query all
        // have to stay false.
        Assert.False(f.Input.GetVirtualButton("Fire"));
        Assert.False(f.Input.GetVirtualButtonDown("Fire"));
        Assert.False(f.Input.GetButton("Fire"));
        // Moving off the button while still holding does not start firing either.
        f.MoveTo(600, 400);
        // What counts is where the press began, not where the pointer is now.
        Assert.False(f.Input.GetVirtualButton("Fire"));
        f.Device.Release(MouseButton.Left);
        f.Host.Tick();

        // The button was let go for a frame first, so this is a new press, and it begins at (600,
        // 400), outside the UI button.
        f.Device.Press(MouseButton.Left);
        f.Host.Tick();
        Assert.True(f.Input.GetVirtualButtonDown("Fire"));
        Assert.True(f.Input.GetButton("Fire"));
    }

    [Fact]
    public void Pointer_events_follow_enter_press_release_click_exit_and_a_release_elsewhere_is_no_click()
    {
        using var f = new UiFixture();
        var a = f.Box("a", 0, 0, 100, 100);
        var rec = new Recorder();
        f.Host.Run(() => a.AddComponent(new Probe { Log = rec }));

        f.MoveTo(50, 50);
        f.Device.Press(MouseButton.Left);
        f.Host.Tick();
        f.Device.Release(MouseButton.Left);
        f.Host.Tick();
        f.MoveTo(500, 500);
        // The click comes after the release and in the same frame, while the pointer is still over
        // the element.
        Assert.Equal(["a.enter", "a.down", "a.up", "a.click", "a.exit"], rec.Events);

        rec.Clear();
        f.MoveTo(50, 50);
        f.Device.Press(MouseButton.Left);
        f.Host.Tick();
        f.MoveTo(500, 500);
        f.Device.Release(MouseButton.Left);
        f.Host.Tick();
        // The pressed element still gets its up event after the pointer has left, so it can end
        // its pressed state. Exit comes first because the move ran in an earlier frame than the
        // release.
        Assert.Equal(["a.enter", "a.down", "a.exit", "a.up"], rec.Events);
    }

    [Fact]
    public void A_touch_presses_a_button_like_the_mouse()
    {
        using var f = new UiFixture();
        // With the mouse gone, the finger is the only pointer that can cause the click.
        f.Device.HasMouse = false;
        var button = f.Box("button", 0, 0, 100, 100);
        int n = 0;
        f.Host.Run(() => button.AddComponent<Button>().onClick.AddListener(() => n++));
        f.Device.Touch(3, new(40, 40), TouchPhase.Began);
        f.Host.Tick();
        Assert.True(f.Ui.IsPointerOverUi(3));
        // The finger lifts 2 units right of and 1 unit below where it landed, still on the button,
        // and this small drift must not cancel the click.
        f.Device.Touch(3, new(42, 41), TouchPhase.Ended);
        f.Host.Tick();
        Assert.Equal(1, n);
    }
}
