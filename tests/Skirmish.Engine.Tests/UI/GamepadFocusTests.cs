using Skirmish.Engine.Input;
using Skirmish.Engine.Scene;
using Skirmish.Engine.UI;

namespace Skirmish.Engine.Tests.UI;

public sealed class GamepadFocusTests
{
    // A menu of three rows: two buttons side by side, a toggle, a button; a HUD button outside the menu.
    private sealed class Menu : IDisposable
    {
        public readonly UiFixture F = new();
        public readonly GameObject Root;
        public readonly Button Left, Right, Bottom, Hud;
        public readonly Toggle Check;
        public readonly List<string> Clicked = new();

        public Menu()
        {
            F.Device.ConnectPad();
            Root = F.Box("Menu", 100, 100, 600, 500);
            F.Host.Run(() => Root.GetComponent<Image>()!.raycastTarget = false);
            F.Add<FocusScope>(Root);
            Left = Make("Left", 150, 150, Root.transform);
            Right = Make("Right", 450, 160, Root.transform);
            Check = F.Add<Toggle>(F.Box("Check", 200, 300, 40, 40, Root.transform));
            Bottom = Make("Bottom", 150, 450, Root.transform);
            Hud = Make("Hud", 900, 150, null);
            F.Host.Tick();
        }

        private Button Make(string name, float x, float y, Transform? parent)
        {
            var b = F.Add<Button>(F.Box(name, x, y, 200, 60, parent));
            F.Host.Run(() => b.onClick.AddListener(() => Clicked.Add(name)));
            return b;
        }

        public void Tap(GamepadButton button)
        {
            F.Device.Press(button);
            F.Host.Tick();
            F.Device.Release(button);
            F.Host.Tick();
        }

        public string? Focused => F.Ui.Selected?.name;

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void The_d_pad_walks_the_menu_by_direction_and_A_activates_what_has_the_focus()
    {
        using var m = new Menu();
        m.Tap(GamepadButton.DPadDown);
        Assert.Equal("Left", m.Focused); // the first press lands on the top-left control
        Assert.True(m.F.Ui.FocusVisible);

        var steps = new (GamepadButton Press, string Expected)[]
        {
            (GamepadButton.DPadRight, "Right"),
            (GamepadButton.DPadRight, "Right"),     // nothing further that way: the focus stays
            (GamepadButton.DPadDown, "Check"),
            (GamepadButton.DPadDown, "Bottom"),
            (GamepadButton.DPadUp, "Check"),
            (GamepadButton.DPadUp, "Left"),
        };
        foreach (var (press, expected) in steps)
        {
            m.Tap(press);
            Assert.Equal(expected, m.Focused);
        }
        Assert.Empty(m.Clicked);
        m.Tap(GamepadButton.A);
        Assert.Equal(["Left"], m.Clicked);
        m.Tap(GamepadButton.DPadDown);
        m.Tap(GamepadButton.A);
        Assert.True(m.Check.isOn);
        Assert.DoesNotContain("Hud", m.Clicked);
    }

    [Fact]
    public void The_stick_steps_once_then_repeats_while_held()
    {
        using var m = new Menu();
        m.Tap(GamepadButton.DPadUp);
        Assert.Equal("Left", m.Focused);
        m.F.Device.LeftStick(0f, -1f); // down
        m.F.Host.Tick();
        Assert.Equal("Check", m.Focused);
        m.F.Host.RunFrames(5); // 0.1 s: less than the repeat delay
        Assert.Equal("Check", m.Focused);
        m.F.Host.RunFrames(20);
        Assert.Equal("Bottom", m.Focused);
        m.F.Device.LeftStick(0f, 0f);
        m.F.Host.Tick();
        m.F.Device.LeftStick(0f, 1f);
        m.F.Host.Tick();
        Assert.Equal("Check", m.Focused);
    }

    [Fact]
    public void A_used_by_the_menu_is_not_also_the_games_jump_and_the_pad_never_focuses_outside_a_menu()
    {
        using var m = new Menu();
        m.Tap(GamepadButton.DPadDown);
        m.F.Device.Press(GamepadButton.A);
        m.F.Host.Tick();
        Assert.Equal(["Left"], m.Clicked);
        Assert.False(m.F.Input.GetVirtualButton("Jump"));
        m.F.Device.Release(GamepadButton.A);
        m.F.Host.Tick();

        m.F.Host.Run(() => m.Root.SetActive(false));
        m.F.Host.Tick();
        m.Tap(GamepadButton.DPadDown);
        Assert.Null(m.Focused);
        m.F.Device.Press(GamepadButton.A);
        m.F.Host.Tick();
        Assert.True(m.F.Input.GetVirtualButtonDown("Jump"), "outside the menus A is the game's again");
        Assert.Equal(["Left"], m.Clicked);
    }

    [Fact]
    public void A_panel_over_the_menu_hides_the_controls_under_it_and_B_clicks_its_back_button()
    {
        using var m = new Menu();
        var overlay = m.F.Box("Overlay", 0, 0, 1280, 720); // a backdrop drawn over everything
        m.F.Add<FocusScope>(overlay);
        var close = m.F.Add<Button>(m.F.Box("Close", 540, 330, 200, 60, overlay.transform));
        m.F.Host.Run(() =>
        {
            overlay.GetComponent<FocusScope>()!.backButton = close;
            close.onClick.AddListener(() => { m.Clicked.Add("Close"); overlay.SetActive(false); });
        });
        m.F.Host.Tick();
        m.Tap(GamepadButton.DPadDown);
        Assert.Equal("Close", m.Focused);
        m.Tap(GamepadButton.DPadLeft);
        Assert.Equal("Close", m.Focused); // the menu's buttons under the backdrop cannot take it

        m.F.Device.Press(GamepadButton.B);
        m.F.Host.Tick();
        Assert.Equal(["Close"], m.Clicked);
        Assert.False(m.F.Input.GetVirtualButton("Cancel"), "the menu used that B");
        m.F.Device.Release(GamepadButton.B);
        m.F.Host.Tick();
        m.Tap(GamepadButton.DPadDown);
        Assert.Equal("Left", m.Focused);
    }

    [Fact]
    public void A_mouse_click_hides_the_focus_frame_and_a_pulled_pad_stops_navigating()
    {
        using var m = new Menu();
        m.Tap(GamepadButton.DPadDown);
        var into = new List<UiDrawCommand>();
        m.F.Ui.CollectDrawables(into);
        int withFrame = into.Count;
        m.F.Click(650, 290); // the right-hand button (children sit inside the menu's rect at 100, 100)
        Assert.Equal("Right", m.Focused);
        Assert.False(m.F.Ui.FocusVisible);
        m.F.Ui.CollectDrawables(into);
        Assert.Equal(withFrame - 4, into.Count);

        m.F.Device.DisconnectPad().Press(GamepadButton.DPadDown);
        m.F.Host.Tick();
        Assert.Equal("Right", m.Focused);
    }

    [Fact]
    public void While_a_text_field_takes_the_typing_the_pad_reaches_the_game_no_more_than_the_keys()
    {
        using var f = new UiFixture();
        f.Device.ConnectPad();
        var go = f.Box("Chat", 100, 100, 300, 40);
        var field = f.Host.Run(() =>
        {
            var label = new GameObject("Text", go.transform);
            label.AddComponent<RectTransform>().Stretch();
            var field = go.AddComponent<InputField>();
            field.textComponent = label.AddComponent<Text>();
            return field;
        });
        f.Click(390, 120);
        Assert.True(field.isFocused);
        f.Device.Press(GamepadButton.A).Press(Key.Space);
        f.Host.Tick();
        Assert.False(f.Input.GetVirtualButton("Jump"));
        f.Device.Release(GamepadButton.A).Release(Key.Space);
        f.Host.Tick();
        f.Host.Run(() => f.Ui.SetSelected(null));
        f.Host.Tick();
        f.Device.Press(GamepadButton.A);
        f.Host.Tick();
        Assert.True(f.Input.GetVirtualButtonDown("Jump"));
    }

    [Fact]
    public void A_drop_down_opened_with_A_lists_its_rows_for_the_pad_even_outside_the_menus_scope()
    {
        using var m = new Menu();
        var drop = m.F.Add<Dropdown>(m.F.Box("Drop", 350, 300, 200, 40, m.Root.transform));
        m.F.Host.Run(() => drop.AddOptions(["One", "Two", "Three"]));
        m.F.Host.Tick();
        m.Tap(GamepadButton.DPadDown);
        m.Tap(GamepadButton.DPadDown);
        Assert.Equal("Check", m.Focused);
        m.Tap(GamepadButton.DPadRight);
        Assert.Equal("Drop", m.Focused);
        m.Tap(GamepadButton.A);
        Assert.True(drop.IsExpanded);
        Assert.StartsWith("Item 0", m.Focused); // the chosen row; the list hangs from the canvas, not the menu
        m.Tap(GamepadButton.DPadDown);
        m.Tap(GamepadButton.DPadDown);
        Assert.StartsWith("Item 2", m.Focused);
        m.Tap(GamepadButton.A);
        Assert.False(drop.IsExpanded);
        Assert.Equal(2, drop.value);
        Assert.Equal("Drop", m.Focused);
    }

    // The settings screen's shape: tabs on the left, each row's control far to the right, and a small
    // check box lower down whose centre lies nearer the tab's than the wide first row's does.
    [Fact]
    public void Down_from_a_tab_lands_on_the_first_row_even_when_its_control_starts_further_right()
    {
        using var f = new UiFixture();
        f.Device.ConnectPad();
        var page = f.Box("Page", 0, 0, 1280, 720);
        f.Host.Run(() => page.GetComponent<Image>()!.raycastTarget = false);
        f.Add<FocusScope>(page);
        var tab = f.Add<Button>(f.Box("Tab", 100, 100, 140, 40, page.transform));
        f.Add<Button>(f.Box("Wide", 420, 180, 380, 40, page.transform));
        f.Add<Toggle>(f.Box("Small", 420, 350, 32, 32, page.transform));
        f.Host.Tick();
        f.Host.Run(() => f.Ui.SetSelected(tab.gameObject));
        f.Device.Press(GamepadButton.DPadDown);
        f.Host.Tick();
        Assert.Equal("Wide", f.Ui.Selected?.name);
    }
}
