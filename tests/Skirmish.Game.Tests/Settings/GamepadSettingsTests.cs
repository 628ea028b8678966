using Skirmish.Engine.Hosting;
using Skirmish.Engine.Input;
using Skirmish.Engine.Scene;
using Skirmish.Game.Settings;
using Skirmish.TestKit;

namespace Skirmish.Game.Tests.Settings;

public sealed class GamepadSettingsTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "skirmish-pad-settings-" + Guid.NewGuid().ToString("N"));
    private string File => Path.Combine(dir, "settings.json");

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    private static SettingsScreen OpenScreen(HeadlessHost host) => host.Run(() =>
    {
        var go = new GameObject("Screen");
        var s = go.AddComponent<SettingsScreen>();
        s.panel = new GameObject("Panel", go.transform);
        s.Open();
        return s;
    });

    private static void Tap(HeadlessHost host, ScriptedInputDevice pad, GamepadButton b)
    {
        pad.Press(b);
        host.Tick();
        pad.Release(b);
        host.Tick();
    }

    [Fact]
    public void A_button_rebound_on_the_screen_works_at_once_and_the_pad_settings_persist()
    {
        using (var host = TestHosts.Create(settingsFile: File))
        {
            var pad = new ScriptedInputDevice().ConnectPad();
            host.Context.Input.Device = pad;
            var screen = OpenScreen(host);
            host.Run(() => screen.BeginPadRebind("Jump"));
            // B is "back" everywhere else: while the screen waits it is the new button, and the screen stays.
            Tap(host, pad, GamepadButton.B);
            Assert.Null(screen.CapturingPadAction);
            Assert.True(screen.IsOpen);
            Assert.Equal(InputControl.Of(GamepadButton.B), host.Run(() => GameSettings.Current.Pad["Jump"]));
            Assert.Equal(["Sit"], host.Run(() => GameSettings.Current.Pad.ConflictsOf("Jump")).Select(a => a.Id));

            pad.Press(GamepadButton.A);
            host.Tick();
            Assert.False(host.Run(() => VirtualInput.GetButton("Jump")), "A no longer jumps");
            pad.Release(GamepadButton.A).Press(GamepadButton.B);
            host.Tick();
            Assert.True(host.Run(() => VirtualInput.GetButton("Jump")));
            pad.Release(GamepadButton.B);

            // Escape cancels a wait and keeps the binding.
            host.Run(() => screen.BeginPadRebind("Reload"));
            pad.Press(Key.Escape);
            host.Tick();
            pad.Release(Key.Escape);
            host.Tick();
            Assert.Null(screen.CapturingPadAction);
            Assert.Equal(InputControl.Of(GamepadButton.X), host.Run(() => GameSettings.Current.Pad["Reload"]));

            host.Run(() =>
            {
                var s = GameSettings.Current;
                s.SetGamepadSensitivity(2.5f);
                s.SetGamepadInvertY(true);
                s.SetGamepadDeadZone(0.3f);
            });
        }

        using var again = TestHosts.Create(settingsFile: File);
        var r = again.Run(() => GameSettings.Current);
        Assert.Equal((2.5f, true, 0.3f), (r.GamepadSensitivity, r.GamepadInvertY, r.GamepadDeadZone));
        Assert.Equal(InputControl.Of(GamepadButton.B), r.Pad["Jump"]);
        var input = again.Context.Input;
        Assert.Equal(0.3f, input.GamepadDeadZone);
        Assert.Contains(InputControl.Of(GamepadButton.B), input.Bindings.ControlsOf("Jump"));
        Assert.DoesNotContain(InputControl.Of(GamepadButton.A), input.Bindings.ControlsOf("Jump"));
        Assert.Contains(InputControl.Of(Key.Space), input.Bindings.ControlsOf("Jump")); // the keys are untouched
        var lookY = input.Bindings.Axes.Single(a => a is { Name: "Mouse Y", Source: AxisSource.GamepadLook });
        Assert.True(lookY.Invert);
        Assert.Equal(InputBindings.PadLookY * 2.5f, lookY.Sensitivity, 4);

        again.Run(() => GameSettings.Current.ResetGamepad());
        Assert.Equal(InputControl.Of(GamepadButton.A), r.Pad["Jump"]);
        Assert.False(again.Context.Settings.HasKey("Pad.Jump"));
    }

    [Theory]
    [InlineData("Gamepad.DeadZone", "0.95")]
    [InlineData("Gamepad.DeadZone", "NaN")]
    [InlineData("Gamepad.Sensitivity", "fast")]
    [InlineData("Gamepad.Sensitivity", "50")]
    [InlineData("Gamepad.InvertY", "1")]
    [InlineData("Pad.Jump", "Key:Space")]
    [InlineData("Pad.Jump", "Pad:Count")]
    [InlineData("Pad.Jump", "Pad:None")]
    [InlineData("Pad.Jump", "Pad:7")]
    [InlineData("Keys.Jump", "Pad:A")]
    public void A_corrupt_pad_value_falls_back_to_its_default_with_a_log_line(string key, string value)
    {
        Directory.CreateDirectory(dir);
        System.IO.File.WriteAllText(File, $"{{\"{key}\": \"{value}\", \"Audio.Music\": \"0.25\"}}");
        using var host = TestHosts.Create(settingsFile: File);
        var s = host.Run(() => GameSettings.Current);
        Assert.Equal((1f, false, GameSettings.DefaultDeadZone), (s.GamepadSensitivity, s.GamepadInvertY, s.GamepadDeadZone));
        Assert.Equal(GameSettings.DefaultDeadZone, host.Context.Input.GamepadDeadZone);
        Assert.Equal(0.25f, s.MusicVolume); // the good value next to it is kept
        Assert.Equal(InputControl.Of(GamepadButton.A), s.Pad["Jump"]);
        Assert.Equal(InputControl.Of(Key.Space), s.Keys["Jump"]);
        Assert.Single(host.Context.Log.Entries(), e => e.Message.Contains($"'{value}'") && e.Message.Contains(key));
    }

    [Fact]
    public void Pad_conflicts_follow_the_key_groups_and_the_defaults_have_none()
    {
        using var host = TestHosts.Create();
        var pad = host.Run(() => GameSettings.Current.Pad);
        Assert.All(GamepadBindingTable.Actions, a => Assert.Empty(pad.ConflictsOf(a.Id)));
        var cases = new (string Id, GamepadButton To, string[] Expected)[]
        {
            ("Reload", GamepadButton.A, ["Jump"]),
            ("Use", GamepadButton.A, ["Jump", "Submit"]),       // read everywhere: clashes with the menus' A too
            ("Climb", GamepadButton.A, []),                     // the helicopter's own seat
            ("YawLeft", GamepadButton.RightBumper, ["YawRight"]),
        };
        foreach (var (id, to, expected) in cases)
        {
            var found = host.Run(() => GameSettings.Current.RebindGamepad(id, to)).Select(a => a.Id).Order();
            Assert.Equal(expected.Order(), found);
            host.Run(() => GameSettings.Current.ResetGamepad());
        }
    }

    [Fact]
    public void A_hint_names_the_rebound_key_or_pad_button_of_the_device_in_use()
    {
        using var host = TestHosts.Create();
        const string template = "ENTER CAR  [{Use}] · {Climb} / {Descend} · {Vertical+} · {NoSuchAction}";
        string Format(InputDeviceKind d) => host.Run(() => Skirmish.Game.Hud.ControlHint.Format(template, d, GameSettings.Current));
        Assert.Equal("ENTER CAR  [F] · Space / Left Ctrl · W · NoSuchAction", Format(InputDeviceKind.KeyboardMouse));
        Assert.Equal("ENTER CAR  [Y] · RT / LT · W · NoSuchAction", Format(InputDeviceKind.Gamepad)); // the stick's move has no pad row: the key stays
        host.Run(() =>
        {
            GameSettings.Current.Rebind("Use", InputControl.Of(Key.G));
            GameSettings.Current.RebindGamepad("Use", GamepadButton.DPadRight);
        });
        Assert.StartsWith("ENTER CAR  [G]", Format(InputDeviceKind.KeyboardMouse));
        Assert.StartsWith("ENTER CAR  [D-pad right]", Format(InputDeviceKind.Gamepad));
    }
}
