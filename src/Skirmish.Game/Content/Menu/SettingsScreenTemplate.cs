using System.Globalization;
using System.Numerics;
using Skirmish.Engine.Scene;
using Skirmish.Engine.UI;
using Skirmish.Game.Content.Ui;
using Skirmish.Game.Lobby;
using Skirmish.Game.Settings;
using static Skirmish.Game.Content.Ui.UiKit;

namespace Skirmish.Game.Content.Menu;

/// <summary>The settings screen: five tabs (graphics, controls, audio, keys, gamepad) over a dark backdrop.</summary>
public static class SettingsScreenTemplate
{
    public static readonly string[] TabNames = ["GRAPHICS", "CONTROLS", "AUDIO", "KEYS", "GAMEPAD"];
    /// <summary>
    /// Row n starts at FirstRow + n * RowStep: row 0 at 24, row 5 at 304, which with 40-high
    /// widgets ends at 344, inside the 370-high page.
    /// </summary>
    private const float RowX = 40, ValueX = 330, RowStep = 56, FirstRow = 24;

    /// <summary>Builds the screen, hidden, under <paramref name="parent"/> and returns its controller.</summary>
    public static SettingsScreen Build(Transform parent)
    {
        var holder = Group(parent, "Settings");
        holder.GetComponent<RectTransform>()!.sizeDelta = Vector2.Zero;
        var screen = holder.AddComponent<SettingsScreen>();
        var panel = Backdrop(holder.transform, "SettingsPanel", new Engine.Mathematics.Color(0.02f, 0.03f, 0.05f, 0.7f));
        screen.panel = panel;
        panel.AddComponent<FocusScope>(); // the screen reads "Cancel" itself
        var box = Panel(panel.transform, "SettingsBox", Center, Vector2.Zero, new Vector2(820, 580), new Engine.Mathematics.Color(0.08f, 0.10f, 0.14f, 1f), 14);
        var root = box.transform;
        Label(root, "SettingsTitle", "SETTINGS", 28, TopLeft, new Vector2(32, 18), new Vector2(300, 40), TextAnchor.MiddleLeft, Palette.Accent, true);

        var tabs = box.AddComponent<CategoryChange>();
        screen.onOpened = () => tabs.ChangeCategory(tabs.Current);
        var tabButtons = new List<Image>();
        for (int i = 0; i < TabNames.Length; i++)
        {
            int index = i;
            var b = Button(root, "Tab " + TabNames[i], TabNames[i], TopLeft, new Vector2(32 + i * 150, 74), new Vector2(142, 40), () =>
            {
                tabs.ChangeCategory(index);
                screen.Refresh();
            }, Palette.PanelLight, 17);
            tabButtons.Add(b.GetComponent<Image>()!);
        }
        screen.AddRefresh(() =>
        {
            for (int i = 0; i < tabButtons.Count; i++) tabButtons[i].color = i == tabs.Current ? Palette.Accent : Palette.PanelLight;
        });

        var pages = new List<GameObject>();
        for (int i = 0; i < TabNames.Length; i++)
            pages.Add(Element(root, "Page " + TabNames[i], Top, new Vector2(0, 130), new Vector2(780, 370)));
        tabs.category.AddRange(pages);
        GraphicsPage(pages[0].transform, screen);
        ControlsPage(pages[1].transform, screen);
        AudioPage(pages[2].transform, screen);
        KeysPage(pages[3].transform, screen);
        GamepadPage(pages[4].transform, screen);
        tabs.ChangeCategory(0);

        Label(root, "SettingsHint", "Changes are saved and applied at once.", 15, BottomLeft, new Vector2(32, -30), new Vector2(420, 24),
            TextAnchor.MiddleLeft, Palette.TextDim);
        Button(root, "SettingsBack", "BACK", BottomRight, new Vector2(-28, -20), new Vector2(150, 46), screen.Back, fontSize: 20);
        panel.SetActive(false);
        return screen;
    }

    private static void GraphicsPage(Transform page, SettingsScreen screen)
    {
        Row(page, "Quality", 0);
        // The option list starts empty and no refresh is registered here; the dropdown is handed
        // to GraphicSettings, which sits on the same object.
        var quality = Drop(page, "QualityDropdown", [], 0);
        var graphics = quality.gameObject.AddComponent<GraphicSettings>();
        graphics.dropDown = quality;
        quality.onValueChanged.AddListener(_ => graphics.SetQuality());

        Row(page, "Resolution", 1);
        var res = Drop(page, "ResolutionDropdown", GameSettings.Resolutions.Select(r => $"{r.Width} × {r.Height}"), 1);
        // i is a position in GameSettings.Resolutions, which works because the options were made
        // from that array in the same order.
        res.onValueChanged.AddListener(i => screen.Change(s => s.SetResolution(GameSettings.Resolutions[i].Width, GameSettings.Resolutions[i].Height)));
        screen.AddRefresh(() =>
        {
            var s = GameSettings.Current;
            // FindIndex gives -1 when the current size is not in the list; then the selection is
            // cleared and noneText shows the real size, such as 1000 × 700.
            int i = Array.FindIndex(GameSettings.Resolutions, r => r.Width == s.Width && r.Height == s.Height);
            res.noneText = $"{s.Width} × {s.Height}";
            if (i >= 0) res.SetValueWithoutNotify(i); else res.ClearSelection();
        });

        Row(page, "Window", 2);
        var mode = Drop(page, "WindowModeDropdown", ["Windowed", "Fullscreen"], 2);
        // The position is cast straight to the enum, so the option order must match the numeric
        // values of WindowMode.
        mode.onValueChanged.AddListener(i => screen.Change(s => s.SetWindowMode((WindowMode)i)));
        screen.AddRefresh(() => mode.SetValueWithoutNotify((int)GameSettings.Current.WindowMode));

        Row(page, "Vertical sync", 3);
        Check(page, "VSyncToggle", 3, screen, s => s.VSync, (s, v) => s.SetVSync(v));

        Row(page, "Frame-rate cap", 4);
        var cap = Drop(page, "FrameRateCapDropdown", GameSettings.FrameRateCaps.Select(f => f == 0 ? "No cap" : f + " fps"), 4);
        cap.onValueChanged.AddListener(i => screen.Change(s => s.SetFrameRateCap(GameSettings.FrameRateCaps[i])));
        screen.AddRefresh(() =>
        {
            // As with the resolution, a cap outside the list shows as plain text: 75 would read
            // "75 fps" if it were not offered.
            int i = Array.IndexOf(GameSettings.FrameRateCaps, GameSettings.Current.FrameRateCap);
            cap.noneText = GameSettings.Current.FrameRateCap + " fps";
            if (i >= 0) cap.SetValueWithoutNotify(i); else cap.ClearSelection();
        });

        Row(page, "Show frame rate", 5);
        Check(page, "ShowFpsToggle", 5, screen, s => s.ShowFps, (s, v) => s.SetShowFps(v));
    }

    private static void ControlsPage(Transform page, SettingsScreen screen)
    {
        Row(page, "Field of view", 0);
        // The setter receives the new value, not the difference: d is 1 or -1, so from 60 a click
        // passes 65 or 55.
        Stepper(page, "FieldOfView", 0, screen, s => s.FieldOfView.ToString("0", CultureInfo.InvariantCulture) + "°",
            (s, d) => s.SetFieldOfView(s.FieldOfView + 5f * d));
        Row(page, "Mouse sensitivity", 1);
        Stepper(page, "Sensitivity", 1, screen, s => s.MouseSensitivity.ToString("0.0", CultureInfo.InvariantCulture) + "×",
            (s, d) => s.SetMouseSensitivity(s.MouseSensitivity + 0.1f * d));
        Row(page, "Invert mouse Y", 2);
        Check(page, "InvertYToggle", 2, screen, s => s.InvertY, (s, v) => s.SetInvertY(v));
        Row(page, "Touch controls", 3);
        var touch = Drop(page, "TouchDropdown", ["Automatic (after a touch)", "Always", "Never"], 3);
        // Here too the option order must follow the enum's numeric values.
        touch.onValueChanged.AddListener(i => screen.Change(s => s.SetTouchControls((TouchControlsMode)i)));
        screen.AddRefresh(() => touch.SetValueWithoutNotify((int)GameSettings.Current.TouchControls));
    }

    private static void AudioPage(Transform page, SettingsScreen screen)
    {
        Row(page, "Master volume", 0);
        Stepper(page, "MasterVolume", 0, screen, s => Percent(s.MasterVolume), (s, d) => s.SetMasterVolume(s.MasterVolume + 0.1f * d));
        Row(page, "Effects volume", 1);
        Stepper(page, "EffectsVolume", 1, screen, s => Percent(s.EffectsVolume), (s, d) => s.SetEffectsVolume(s.EffectsVolume + 0.1f * d));
        Row(page, "Music volume", 2);
        Stepper(page, "MusicVolume", 2, screen, s => Percent(s.MusicVolume), (s, d) => s.SetMusicVolume(s.MusicVolume + 0.1f * d));
    }

    private static void KeysPage(Transform page, SettingsScreen screen)
    {
        var (_, content) = ScrollList(page, "KeyList", Top, new Vector2(0, 0), new Vector2(740, 310), 4);
        BindingRows(content, "Key ", "KeyButton", KeyBindingTable.Actions, screen, () => GameSettings.Current.Keys,
            id => screen.CapturingAction == id, "press a key…", screen.BeginRebind);
        Button(page, "ResetKeysButton", "RESET TO DEFAULTS", BottomLeft, new Vector2(20, 0), new Vector2(240, 40),
            () => screen.Change(s => s.ResetKeys()), Palette.PanelLight, 17);
        Label(page, "KeysHint", "Click a key, then press the new one (Escape cancels).", 15, BottomLeft, new Vector2(280, 0), new Vector2(480, 40),
            TextAnchor.MiddleLeft, Palette.TextDim);
    }

    private static void GamepadPage(Transform page, SettingsScreen screen)
    {
        const float y0 = 4, step = 48;
        PadRow(page, "Stick look sensitivity", y0);
        StepperAt(page, "PadSensitivity", y0, screen, s => s.GamepadSensitivity.ToString("0.0", CultureInfo.InvariantCulture) + "×",
            (s, d) => s.SetGamepadSensitivity(s.GamepadSensitivity + 0.1f * d));
        PadRow(page, "Invert stick Y", y0 + step);
        var box = Panel(page, "PadInvertYToggle", TopLeft, new Vector2(ValueX, y0 + step + 4), new Vector2(32, 32), Palette.Field, 6);
        var mark = Panel(box.transform, "Check", Center, Vector2.Zero, new Vector2(20, 20), Palette.Accent, 4).GetComponent<Image>()!;
        mark.raycastTarget = false;
        var toggle = box.AddComponent<Toggle>();
        toggle.graphic = mark;
        toggle.onValueChanged.AddListener(v => screen.Change(s => s.SetGamepadInvertY(v)));
        screen.AddRefresh(() => toggle.SetIsOnWithoutNotify(GameSettings.Current.GamepadInvertY));
        PadRow(page, "Stick dead zone", y0 + 2 * step);
        StepperAt(page, "PadDeadZone", y0 + 2 * step, screen, s => Percent(s.GamepadDeadZone),
            (s, d) => s.SetGamepadDeadZone(s.GamepadDeadZone + 0.05f * d));

        var (_, content) = ScrollList(page, "PadList", Top, new Vector2(0, y0 + 3 * step + 4), new Vector2(740, 166), 4);
        BindingRows(content, "Pad ", "PadButton", GamepadBindingTable.Actions, screen, () => GameSettings.Current.Pad,
            id => screen.CapturingPadAction == id, "press a button…", screen.BeginPadRebind);
        Button(page, "ResetPadButton", "RESET TO DEFAULTS", BottomLeft, new Vector2(20, 0), new Vector2(240, 40),
            () => screen.Change(s => s.ResetGamepad()), Palette.PanelLight, 17);
        Label(page, "PadHint", "Choose an action, then press its new button (Escape cancels).", 15, BottomLeft, new Vector2(280, 0), new Vector2(480, 40),
            TextAnchor.MiddleLeft, Palette.TextDim);
    }

    // One row per action: its name, its control (a click rebinds it) and the actions that share that control.
    private static void BindingRows(GameObject content, string rowPrefix, string buttonName, IReadOnlyList<RebindableAction> actions, SettingsScreen screen,
        Func<BindingTable> table, Func<string, bool> capturing, string waitingText, Action<string> rebind)
    {
        foreach (var action in actions)
        {
            var id = action.Id;
            var row = Element(content.transform, rowPrefix + id, TopLeft, Vector2.Zero, new Vector2(720, 38));
            row.AddComponent<LayoutElement>().preferredHeight = 38;
            Label(row.transform, "Action", action.Label, 18, Left, new Vector2(14, 0), new Vector2(250, 34), TextAnchor.MiddleLeft);
            var button = Button(row.transform, buttonName, "", Left, new Vector2(270, 0), new Vector2(190, 34), () => rebind(id), Palette.PanelLight);
            var caption = FillLabel(button.transform, "Text", "", 17, bold: true);
            var conflict = Label(row.transform, "Conflict", "", 15, Left, new Vector2(474, 0), new Vector2(240, 34), TextAnchor.MiddleLeft, Palette.Danger);
            screen.AddRefresh(() =>
            {
                var controls = table();
                bool waiting = capturing(id);
                caption.text = waiting ? waitingText : ControlNames.Display(controls[id]);
                caption.color = waiting ? Palette.Accent : Palette.Text;
                var clash = controls.ConflictsOf(id);
                conflict.text = clash.Count == 0 ? "" : "also " + string.Join(", ", clash.Select(c => c.Label));
                button.GetComponent<Image>()!.color = clash.Count > 0 ? Palette.Danger : Palette.PanelLight;
            });
        }
    }

    private static void PadRow(Transform page, string caption, float y) =>
        Label(page, caption + " Caption", caption, 20, TopLeft, new Vector2(RowX, y), new Vector2(280, 40), TextAnchor.MiddleLeft);

    private static void StepperAt(Transform page, string name, float y, SettingsScreen screen, Func<GameSettings, string> show, Action<GameSettings, int> step)
    {
        Button(page, name + "Down", "-", TopLeft, new Vector2(ValueX, y), new Vector2(48, 40), () => screen.Change(s => step(s, -1)), Palette.PanelLight, 24);
        var value = Label(page, name + "Value", "", 20, TopLeft, new Vector2(ValueX + 56, y), new Vector2(120, 40), TextAnchor.MiddleCenter, Palette.Text, true);
        Button(page, name + "Up", "+", TopLeft, new Vector2(ValueX + 184, y), new Vector2(48, 40), () => screen.Change(s => step(s, 1)), Palette.PanelLight, 24);
        screen.AddRefresh(() => value.text = show(GameSettings.Current));
    }

    /// <summary>
    /// Rounds to whole percent, so the small float error left by repeated 0.1 steps does not show:
    /// 0.70000005 gives 70 %.
    /// </summary>
    private static string Percent(float v) => (v * 100f).ToString("0", CultureInfo.InvariantCulture) + " %";

    private static void Row(Transform page, string caption, int row) =>
        Label(page, caption + " Caption", caption, 20, TopLeft, new Vector2(RowX, FirstRow + row * RowStep), new Vector2(280, 40), TextAnchor.MiddleLeft);

    private static Dropdown Drop(Transform page, string name, IEnumerable<string> options, int row) =>
        UiKit.Dropdown(page, name, options, TopLeft, new Vector2(ValueX, FirstRow + row * RowStep), new Vector2(380, 40));

    /// <summary>
    /// read and write keep this helper free of any one setting: read fills the box on refresh,
    /// write stores the new state through screen.Change.
    /// </summary>
    private static void Check(Transform page, string name, int row, SettingsScreen screen, Func<GameSettings, bool> read, Action<GameSettings, bool> write)
    {
        // The extra 4 centres the 32-high box in the 40-high row.
        var box = Panel(page, name, TopLeft, new Vector2(ValueX, FirstRow + row * RowStep + 4), new Vector2(32, 32), Palette.Field, 6);
        var mark = Panel(box.transform, "Check", Center, Vector2.Zero, new Vector2(20, 20), Palette.Accent, 4).GetComponent<Image>()!;
        // The mark lies over the box and must let clicks through to the Toggle beneath.
        mark.raycastTarget = false;
        var toggle = box.AddComponent<Toggle>();
        toggle.graphic = mark;
        toggle.onValueChanged.AddListener(v => screen.Change(s => write(s, v)));
        screen.AddRefresh(() => toggle.SetIsOnWithoutNotify(read(GameSettings.Current)));
    }

    private static void Stepper(Transform page, string name, int row, SettingsScreen screen, Func<GameSettings, string> show, Action<GameSettings, int> step) =>
        StepperAt(page, name, FirstRow + row * RowStep, screen, show, step);
}
