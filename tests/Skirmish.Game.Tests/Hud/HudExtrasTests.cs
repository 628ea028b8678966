/*
 * Tests the smaller HUD parts: frame rate display, pause menu, screenshots, touch controls and the
 * aiming marks. The first and simplest cases build a lone component on a bare headless host, while
 * those that depend on the full HUD or an avatar start a one-client GameCluster and create a room.
 * Keys, clicks and touches come from a scripted input device that must be assigned to the context
 * before use, and they take effect only as the host ticks. Several tests separate being active
 * from being drawn, because parts are hidden here without switching their objects off.
 */
using Skirmish.Engine.Input;
using Skirmish.Engine.Scene;
using Skirmish.Engine.UI;
using Skirmish.Game.Core;
using Skirmish.Game.Hud;
using Skirmish.Game.Player;
using Skirmish.Game.Settings;
using Skirmish.TestKit;

namespace Skirmish.Game.Tests.Hud;

public sealed class HudExtrasTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each test, so the random suffix keeps screenshot
    /// folders of parallel or repeated runs apart.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "skirmish-shots-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Only the screenshot test creates the folder, and deleting a missing one would throw.
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void FpsDisplay_smooths_to_a_steady_rate_and_refreshes_on_its_interval()
    {
        using var host = TestHosts.Create(frameTime: 0.02f);
        var (fps, text) = host.Run(() =>
        {
            var go = new GameObject("Fps");
            var t = go.AddComponent<Text>();
            var f = go.AddComponent<FpsDisplay>();
            f.interval = 0.5f;
            return (f, t);
        });
        int refreshes = 0;
        for (int i = 0; i < 200; i++)
        {
            host.Tick();
            // The timer standing at exactly zero after a tick marks a refresh.
            if (fps.timer == 0f) refreshes++;
        }
        Assert.Equal("20.0 ms (50 fps)", text.text);
        Assert.Equal(0.02f, fps.deltaTime, 4);
        // At 0.02 s a tick, 0.5 s takes 25 ticks, giving 200 / 25 = 8 refreshes. Rounding in the
        // summed time can make it 26 ticks, and then only 7 fit.
        Assert.InRange(refreshes, 7, 8); // 4 s at two refreshes a second
        Assert.Equal("16.7 ms (60 fps)", FpsDisplay.Format(1f / 60f));
        // One step moves a tenth of the way to the new value: 0.01 + 0.1 × (0.02 − 0.01) = 0.011.
        Assert.Equal(0.011f, FpsDisplay.Smooth(0.01f, 0.02f), 5);
    }

    [Fact]
    public void Pause_opens_on_its_button_closes_on_escape_and_a_resume_button_closes_it_next_frame()
    {
        using var host = TestHosts.Create();
        var device = new ScriptedInputDevice();
        host.Context.Input.Device = device;
        // The menu starts inactive and sits on its own object, so the Pause component keeps
        // running while the menu is hidden.
        var (pause, menu) = host.Run(() =>
        {
            var m = new GameObject("PauseMenu");
            m.SetActive(false);
            var p = new GameObject("Hud").AddComponent<Pause>();
            p.menu = m;
            return (p, m);
        });
        Tap(host, device, Key.Escape);
        Assert.True(pause.isPaused && menu.activeSelf);
        Tap(host, device, Key.Escape);
        Assert.False(pause.isPaused || menu.activeSelf);

        // Bound elsewhere, the pause button opens it and pressing it again changes nothing; Escape still closes.
        host.Run(() => GameSettings.Current.Rebind("Pause", InputControl.Of(Key.P)));
        Tap(host, device, Key.P);
        Assert.True(pause.isPaused);
        Tap(host, device, Key.P);
        Assert.True(pause.isPaused && menu.activeSelf);

        // The button only asks for the menu to close; the menu stays active until the next tick.
        host.Run(() => pause.ResumeButton(false));
        Assert.True(menu.activeSelf);
        host.Tick();
        Assert.False(menu.activeSelf);
    }

    [Fact]
    public void Escape_closes_the_chat_first_and_pauses_only_on_the_next_press()
    {
        using var g = new GameCluster(1);
        g.CreateRoom(0);
        var device = new ScriptedInputDevice();
        g[0].Context.Input.Device = device;
        var field = g[0].Run(() => FindObject.Find(GameObject.FindWithTag(Names.Tags.PlayerCanvas), "ChatInput")!.GetComponent<InputField>()!);
        var pause = g[0].Run(() => Pause.Instance!);

        // Enter focuses the chat field, so the Escape that follows has two possible takers. It
        // must go to the chat alone, leaving the game unpaused until the second press.
        Tap(g[0], device, Key.Enter);
        Assert.True(field.isFocused);
        Tap(g[0], device, Key.Escape);
        Assert.False(field.isFocused);
        Assert.False(pause.isPaused);
        Tap(g[0], device, Key.Escape);
        Assert.True(pause.isPaused);
        Assert.True(g[0].Run(() => GameObject.Find("PauseMenu") is { activeInHierarchy: true }));
        Assert.Equal(CursorLockMode.None, g[0].Context.Input.LockState);
    }

    [Fact]
    public void Screenshots_number_on_after_existing_files_log_the_written_path_and_report_a_failed_write()
    {
        Directory.CreateDirectory(dir);
        // The gap between 00 and 07 is deliberate: the next number must be 08, one above the
        // highest, and neither the first free one (01) nor the file count (02).
        foreach (var f in new[] { "SceenGrab00.png", "SceenGrab07.png" }) File.WriteAllText(Path.Combine(dir, f), "");
        using var host = TestHosts.Create();
        var device = new ScriptedInputDevice();
        host.Context.Input.Device = device;
        var rendering = host.Context.Rendering;
        rendering.ScreenshotFolder = dir;
        host.Run(() => new GameObject("Hud").AddComponent<ScreenCap>()._captureSound = Engine.Audio.AudioSynth.UiClick());

        Tap(host, device, Key.F12);
        Tap(host, device, Key.F12);
        // No file has been written at this point, so the second shot gets 09 only because the
        // numbering also moves on past a shot that is still pending.
        Assert.Equal(["SceenGrab08.png", "SceenGrab09.png"], rendering.PendingScreenshots.ToArray());
        Assert.Equal(2, ((Engine.Audio.SilentAudioBackend)host.Context.Audio.Backend).Events.Count(e => e.Kind == Engine.Audio.AudioEventKind.Start));

        // A name different from the requested 08, so the log check shows that the reported path is
        // logged and not the requested one.
        var written = Path.Combine(dir, "SceenGrab10.png");
        host.Run(() =>
        {
            // Stands in for the renderer's answer. Requests leave the queue in order, so 08 is
            // reported as written and 09 as failed.
            rendering.ReportScreenshot(rendering.PendingScreenshots.Dequeue(), written, null);
            rendering.ReportScreenshot(rendering.PendingScreenshots.Dequeue(), null, "disk full");
        });
        var log = host.Context.Log.Entries().Select(e => e.Message).ToList();
        Assert.Contains(ScreenCap.CapturedText + written, log);
        Assert.Contains(log, m => m.Contains("SceenGrab09.png could not be saved: disk full"));
    }

    [Fact]
    public void Touch_controls_are_hidden_until_the_first_touch_in_automatic_mode_and_keep_their_active_flags()
    {
        using var g = new GameCluster(1);
        g.CreateRoom(0);
        var device = new ScriptedInputDevice();
        g[0].Context.Input.Device = device;
        // Looks among the graphics the UI is really drawing, which can lack an object that is
        // still active.
        bool Drawn(string name) => g[0].Run(() => g[0].Context.UI.Graphics.Any(x => x.gameObject.name == name));
        var fire = g[0].Run(() => FindObject.Find(GameObject.FindWithTag(Names.Tags.PlayerCanvas), Names.Hud.Fire)!);

        // A mouse click comes first because it must not be taken for a touch and bring the
        // controls up.
        device.MoveMouse(300, 300).Press(MouseButton.Left);
        g.Cluster.RunFrames(3);
        device.Release(MouseButton.Left);
        g.Cluster.RunFrames(2);
        Assert.True(fire.activeInHierarchy);
        Assert.False(Drawn(Names.Hud.Fire));
        Assert.False(Drawn(Names.Hud.JoyStick));

        device.Touch(5, new System.Numerics.Vector2(640, 200), TouchPhase.Began);
        g.Cluster.RunFrames(2);
        Assert.True(Drawn(Names.Hud.Fire));

        // The setting wins over the touch already seen, and again it changes only the drawing, not
        // the active flag.
        g[0].Run(() => GameSettings.Current.SetTouchControls(TouchControlsMode.Never));
        g.Cluster.RunFrames(2);
        Assert.False(Drawn(Names.Hud.Fire));
        Assert.True(fire.activeInHierarchy);
    }

    [Fact]
    public void Crosshair_and_damage_marks_are_not_drawn_while_dead_and_come_back_on_respawn()
    {
        using var g = new GameCluster(1);
        g.CreateRoom(0);
        var gui = g.Get<GuiManager>(0);
        // True if a graphic belonging to the named object is being drawn. It also asserts the
        // active flag on each call, so hiding the marks by deactivating them would fail the test.
        bool Drawn(string name) => g[0].Run(() =>
        {
            var go = FindObject.Find(GameObject.FindWithTag(Names.Tags.PlayerCanvas), name)!;
            Assert.True(go.activeSelf, name + " keeps its active flag");
            return g[0].Context.UI.Graphics.Any(x => x.transform.IsChildOf(go.transform));
        });
        string[] aim = ["Crosshair", "DamageDirection"];
        Assert.All(aim, n => Assert.True(Drawn(n), n));

        g[0].Run(() => GameManager.Instance!.player!.GetComponent<PlayerManager>()!.TakeDamage(160f, PlayerManager.ZombieAttacker));
        g.Cluster.RunFrames(2);
        Assert.True(gui.respawn_panel!.activeSelf);
        Assert.All(aim, n => Assert.False(Drawn(n), n + " over the respawn panel"));
        // Only the aiming marks go; the health panel stays and shows 100 − 160 = -60, not clamped
        // to zero.
        Assert.True(Drawn("HealthPanel"));
        Assert.Equal("-60", gui.hp_text!.text);

        g.Cluster.RunSeconds(2.1f);
        g[0].Run(gui.OnClickRespawnButton);
        g.Cluster.RunSeconds(0.5f);
        Assert.All(aim, n => Assert.True(Drawn(n), n + " after the respawn"));
        Assert.Equal("100", gui.hp_text.text);
    }

    /// <summary>
    /// One tick sees the key go down and the next sees it released, so repeated taps of a key count
    /// as separate presses.
    /// </summary>
    private static void Tap(Engine.Hosting.HeadlessHost host, ScriptedInputDevice device, Key key)
    {
        device.Press(key);
        host.Tick();
        device.Release(key);
        host.Tick();
    }
}
