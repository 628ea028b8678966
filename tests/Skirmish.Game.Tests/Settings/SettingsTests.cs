using Skirmish.Engine.Core;
using Skirmish.Engine.Input;
using Skirmish.Engine.Scene;
using Skirmish.Game.Hud;
using Skirmish.Game.Lobby;
using Skirmish.Game.Settings;
using Skirmish.TestKit;

namespace Skirmish.Game.Tests.Settings;

public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the random name gives each test
    /// a folder of its own.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "skirmish-game-settings-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Hides System.IO.File inside this class, which is why the static file methods are written
    /// with their full name below.
    /// </summary>
    private string File => Path.Combine(dir, "settings.json");

    public void Dispose()
    {
        // Tests that use no settings file never create the folder, and deleting a missing one
        // would throw.
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void Settings_round_trip_through_the_file_and_apply_to_the_engine()
    {
        using (var host = TestHosts.Create(settingsFile: File))
            host.Run(() =>
            {
                var s = GameSettings.Current;
                s.SetResolution(1920, 1080);
                s.SetWindowMode(WindowMode.Fullscreen);
                s.SetVSync(false);
                s.SetFrameRateCap(144);
                s.SetShowFps(true);
                s.SetFieldOfView(85f);
                s.SetMouseSensitivity(2.5f);
                s.SetInvertY(true);
                s.SetMasterVolume(0.5f);
                s.SetEffectsVolume(0.3f);
                s.SetMusicVolume(0f);
                s.SetTouchControls(TouchControlsMode.Never);
                s.Rebind("Jump", InputControl.Of(Key.E));
            });

        using var again = TestHosts.Create(settingsFile: File);
        var r = again.Run(() => GameSettings.Current);
        Assert.Equal((1920, 1080, WindowMode.Fullscreen, false, 144, true), (r.Width, r.Height, r.WindowMode, r.VSync, r.FrameRateCap, r.ShowFps));
        Assert.Equal((85f, 2.5f, true), (r.FieldOfView, r.MouseSensitivity, r.InvertY));
        Assert.Equal((0.5f, 0.3f, 0f, TouchControlsMode.Never), (r.MasterVolume, r.EffectsVolume, r.MusicVolume, r.TouchControls));
        Assert.Equal(InputControl.Of(Key.E), r.Keys["Jump"]);

        var ctx = again.Context;
        Assert.Equal((0.5f, 0.3f, 0f), (ctx.Audio.MasterVolume, ctx.Audio.EffectsVolume, ctx.Audio.MusicVolume));
        Assert.Equal([InputControl.Of(Key.E)], ctx.Input.Bindings.ControlsOf("Jump").Where(c => !c.IsGamepad));
        var look = ctx.Input.Bindings.Axes.Single(a => a is { Name: "Mouse Y", Source: AxisSource.MouseY });
        Assert.True(look.Invert);
        Assert.Equal(InputBindings.MousePixelsToAxis * 2.5f, look.Sensitivity, 5);
    }

    /// <summary>
    /// The rows cover text that is no number, a NaN that parses but is unusable, numbers out of
    /// range, a word that is no boolean, and names or numbers that match no accepted mode, key or
    /// device.
    /// </summary>
    [Theory]
    [InlineData("Mouse.Sensitivity", "fast")]
    [InlineData("Mouse.Sensitivity", "NaN")]
    [InlineData("Camera.FieldOfView", "400")]
    [InlineData("Audio.Master", "-1")]
    [InlineData("Display.VSync", "yes")]
    [InlineData("Touch.Controls", "7")]
    [InlineData("Window.Mode", "Borderless")]
    [InlineData("Keys.Jump", "Key:42")]
    [InlineData("Keys.Jump", "Joystick:A")]
    public void A_corrupt_value_falls_back_to_its_default_with_a_log_line(string key, string value)
    {
        Directory.CreateDirectory(dir);
        // Doubled braces and escaped quotes yield plain JSON, such as {"Audio.Master": "-1",
        // "Audio.Music": "0.25"}.
        System.IO.File.WriteAllText(File, $"{{\"{key}\": \"{value}\", \"Audio.Music\": \"0.25\"}}");
        using var host = TestHosts.Create(settingsFile: File);
        var s = host.Run(() => GameSettings.Current);
        // All the defaults are compared in each row, so one bad value must not disturb its
        // neighbours either.
        Assert.Equal((1f, 60f, 1f, true, TouchControlsMode.Automatic, WindowMode.Windowed),
            (s.MouseSensitivity, s.FieldOfView, s.MasterVolume, s.VSync, s.TouchControls, s.WindowMode));
        Assert.Equal(InputControl.Of(Key.Space), s.Keys["Jump"]);
        Assert.Equal(0.25f, s.MusicVolume); // the good value next to it is kept
        // Exactly one log entry may name both the key and the rejected value.
        Assert.Single(host.Context.Log.Entries(), e => e.Message.Contains($"'{value}'") && e.Message.Contains(key));
    }

    [Fact]
    public void A_rebinding_onto_another_actions_key_is_kept_and_both_show_the_conflict_until_reset()
    {
        using var host = TestHosts.Create();
        var device = new ScriptedInputDevice();
        host.Context.Input.Device = device;
        // Rebind reports the actions that already use the key but makes the change anyway.
        var conflicts = host.Run(() => GameSettings.Current.Rebind("Jump", InputControl.Of(Key.R)));
        Assert.Equal(["Reload"], conflicts.Select(a => a.Id));
        // Kept for the rest of the test, so ResetKeys must be visible through this same object.
        var keys = host.Run(() => GameSettings.Current.Keys);
        Assert.Equal(["Jump"], keys.ConflictsOf("Reload").Select(a => a.Id));
        Assert.Empty(keys.ConflictsOf("Fire"));

        device.Press(Key.R);
        host.Tick();
        Assert.True(host.Run(() => VirtualInput.GetButton("Jump") && VirtualInput.GetButton("Reload")));
        // Space was Jump's default key; after the rebinding it must no longer trigger the action.
        device.Release(Key.R).Press(Key.Space);
        host.Tick();
        Assert.False(host.Run(() => VirtualInput.GetButton("Jump")));

        // The menus' Cancel shares Escape with Pause by design: no conflict between the groups.
        Assert.Empty(keys.ConflictsOf("Pause"));
        host.Run(() => GameSettings.Current.ResetKeys());
        Assert.Empty(keys.ConflictsOf("Jump"));
        // Space is still held from before the reset, so one tick is enough for Jump to read as
        // pressed again.
        host.Tick();
        Assert.True(host.Run(() => VirtualInput.GetButton("Jump")));
    }

    [Fact]
    public void The_key_screen_waits_for_the_next_key_and_escape_cancels_the_wait()
    {
        using var host = TestHosts.Create();
        var device = new ScriptedInputDevice();
        host.Context.Input.Device = device;
        var screen = host.Run(() =>
        {
            var go = new GameObject("Screen");
            var s = go.AddComponent<SettingsScreen>();
            // The screen is built by hand here, so it needs a panel before it can open.
            s.panel = new GameObject("Panel", go.transform);
            s.Open();
            return s;
        });
        host.Run(() => screen.BeginRebind("Fire"));
        // While a key is awaited, Escape ends only the wait: the screen stays open and Fire keeps
        // the left mouse button.
        Tap(host, device, Key.Escape);
        Assert.Null(screen.CapturingAction);
        Assert.True(screen.IsOpen);
        Assert.Equal(InputControl.Of(MouseButton.Left), host.Run(() => GameSettings.Current.Keys["Fire"]));

        host.Run(() => screen.BeginRebind("Fire"));
        Tap(host, device, Key.G);
        Assert.Equal(InputControl.Of(Key.G), host.Run(() => GameSettings.Current.Keys["Fire"]));
        // With no wait pending, the same key now closes the screen.
        Tap(host, device, Key.Escape);
        Assert.False(screen.IsOpen);
    }

    [Fact]
    public void ChangeCategory_shows_exactly_one_panel_or_none_for_an_index_outside_the_list()
    {
        using var host = TestHosts.Create();
        var (tabs, panels) = host.Run(() =>
        {
            var t = new GameObject("Tabs").AddComponent<CategoryChange>();
            var p = Enumerable.Range(0, 3).Select(i => new GameObject("Panel" + i)).ToList();
            t.category.AddRange(p);
            return (t, p);
        });
        bool[] Shown() => panels.Select(p => p.activeSelf).ToArray();
        // The calls build on each other. Choosing 1 twice shows that a repeat does not toggle the
        // panel off, 3 and -1 hide everything, and the final 0 shows that a valid index works
        // again afterwards.
        foreach (var (index, expected) in new[] { (1, new[] { false, true, false }), (1, new[] { false, true, false }), (2, new[] { false, false, true }),
                     (3, new[] { false, false, false }), (-1, new[] { false, false, false }), (0, new[] { true, false, false }) })
        {
            host.Run(() => tabs.ChangeCategory(index));
            Assert.Equal(expected, Shown());
        }
    }

    [Fact]
    public void A_link_that_cannot_open_is_a_log_line_and_the_address_comes_from_the_settings()
    {
        using var host = TestHosts.Create();
        var opened = new List<Uri>();
        // Replaces the system's opener so that no browser starts. The returned text is the reason
        // for the failure, and it has to turn up in the log.
        Application.StateOf(host.Context).UrlOpener = u => { opened.Add(u); return "xdg-open could not be started"; };
        host.Run(() =>
        {
            // Stored before url3 runs, so the address opened must be this one.
            Engine.Storage.PlayerPrefs.SetString(WebLinks.VideoKey, "https://video.example/start");
            new GameObject("Links").AddComponent<Url3>().url3();
        });
        Assert.Equal(["https://video.example/start"], opened.Select(u => u.AbsoluteUri));
        Assert.Contains(host.Context.Log.Entries(), e => e.Message.Contains("Could not open https://video.example/start") && e.Message.Contains("xdg-open"));
    }

    /// <summary>
    /// Gives press and release a tick each, so a second tap of the same key counts as a new press.
    /// </summary>
    private static void Tap(Engine.Hosting.HeadlessHost host, ScriptedInputDevice device, Key key)
    {
        device.Press(key);
        host.Tick();
        device.Release(key);
        host.Tick();
    }
}
