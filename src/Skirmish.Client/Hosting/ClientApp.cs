using Raylib_cs;
using Skirmish.Client.Audio;
using Skirmish.Client.Diagnostics;
using Skirmish.Client.Input;
using Skirmish.Client.Rendering;
using Skirmish.Client.Ui;
using Skirmish.Engine.Audio;
using Skirmish.Engine.Core;
using Skirmish.Engine.Diagnostics;
using Skirmish.Engine.Input;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Storage;
using Skirmish.Game.Settings;

namespace Skirmish.Client.Hosting;

/// <summary>
/// The desktop program: one window, one game context, the frame loop (tick, then draw), and the
/// window keys (F11 or Alt+Enter fullscreen, F3 overlay). A <see cref="ClientDriver"/> may run it
/// in place of a player, with fixed-length frames, and end the run.
/// </summary>
public sealed class ClientApp
{
    private readonly ClientOptions options;
    private readonly ClientDriver? driver;

    public ClientApp(ClientOptions options, ClientDriver? driver = null)
    {
        this.options = options;
        this.driver = driver;
    }

    public int Run()
    {
        bool automated = driver is not null;
        var settingsFile = options.ConfigDir is { } dir ? Path.Combine(dir, "settings.json") : automated ? null : SettingsStore.DefaultPath();
        using var ctx = new EngineContext(new EngineOptions { Name = "client", SettingsFile = settingsFile, Seed = driver?.Seed });
        ctx.Log.AttachConsole("client");

        int w = options.Width ?? (automated ? 1280 : ctx.Settings.GetInt(GameSettings.WidthKey, 1280));
        int h = options.Height ?? (automated ? 720 : ctx.Settings.GetInt(GameSettings.HeightKey, 720));
        w = Math.Clamp(w, 320, 7680); h = Math.Clamp(h, 240, 4320);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (!automated && ctx.Settings.GetString(GameSettings.VSyncKey, "true") != "false") flags |= ConfigFlags.VSyncHint;
        if (!GameWindow.Open(w, h, "Skirmish", flags, ctx.Log.Info))
        {
            Console.Error.WriteLine("Skirmish: the window could not be opened (is a display available? try xvfb-run).");
            return 2;
        }
        Raylib.SetWindowMinSize(640, 360);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game (pause)

        RaylibAudioBackend? audio = automated ? null : RaylibAudioBackend.TryOpen();
        ctx.Audio.Backend = audio is not null ? audio : new SilentAudioBackend(() => ctx.Clock.FrameCount);
        if (audio is null && !automated) ctx.Log.Info("No audio device: sounds are recorded, not played.");

        // One world in this process, so the solver's worker pool is ours: it halves the physics step (bench: physics --threads).
        ctx.Physics.MultiThreaded = true;
        var device = new RaylibInputDevice();
        ctx.Input.Device = device;
        var fonts = new FontSet();
        ctx.UI.TextMeasurer = fonts;
        var renderer = new SceneRenderer();
        var ui = new UiRenderer(fonts, renderer.Textures);
        var overlay = new DebugOverlay();
        var loadingScreen = new LoadingScreen(fonts);
        // A player sees a different hint first each time; smoke runs keep theirs fixed.
        if (!automated) ctx.Scenes.Loading.NextHint = Environment.TickCount & 0xFFFF;
        // Between the steps of a map's load (inside one frame) the window shows how far it is and stays responsive.
        ctx.Scenes.Loading.Pump = () =>
        {
            Raylib.BeginDrawing();
            loadingScreen.Draw(ctx.Scenes.Loading, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Rlgl.DrawRenderBatchActive();
            driver?.LoadingDrawn(ctx);
            Raylib.EndDrawing();
        };
        // Automated runs keep a fixed level; a player's first match measures one. --quality uses a level for this run without storing it.
        if (options.Quality is { } level) ctx.Rendering.Quality.Try(level);
        var probe = automated || options.Quality is not null ? null : new Skirmish.Engine.Rendering.QualityProbe(ctx.Rendering.Quality);
        var display = new DisplaySettingsApplier();
        ctx.Rendering.ScreenshotFolder = ScreenshotFolder();
        var app = Engine.Core.Application.StateOf(ctx);
        app.UrlOpener = uri => Platform.DesktopOpener.Open(uri, (url, why) => app.LateUrlFailures.Enqueue((url, why)));
        app.ClipboardWriter = Raylib.SetClipboardText;

        int exit = 0;
        try
        {
            Demo.DemoScene.Register(ctx);
            using (ctx.Enter()) ClientHooks.Configure?.Invoke(ctx);
            var scene = options.Scene ?? ClientHooks.StartScene;
            if (ctx.Scenes.IndexOf(scene) < 0)
            {
                Console.Error.WriteLine($"Skirmish: there is no scene '{scene}'.");
                return 3;
            }
            ctx.Scenes.LoadNow(scene);
            var playerSettings = GameSettings.For(ctx);
            // An automated run keeps its fixed window; a player's window follows the stored settings.
            if (!automated && options.Width is null) display.Apply(playerSettings, force: true);
            if (driver is not null) using (ctx.Enter()) driver.Started(ctx, scene);

            while (!Raylib.WindowShouldClose())
            {
                if (!automated) display.Apply(playerSettings);
                float dt = driver?.FrameTime ?? Raylib.GetFrameTime();
                int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
                ctx.Rendering.ScreenWidth = sw;
                ctx.Rendering.ScreenHeight = sh;
                if (driver is not null) using (ctx.Enter()) driver.BeforeTick(ctx, sw, sh);
                ctx.Tick(dt);
                HandleWindowKeys(ctx, playerSettings, overlay);
                // A player on the pad has no use for the pointer: it hides until the mouse moves again.
                device.ApplyCursor(ctx.Input.LockState, ctx.Input.CursorVisible && ctx.Input.LastDevice != Engine.Input.InputDeviceKind.Gamepad);
                audio?.Pump();
                overlay.Record(driver?.FrameTime ?? Raylib.GetFrameTime());
                if (probe is { Done: false } && Skirmish.Game.Core.Names.Scenes.IsMap(ctx.Scenes.CurrentName)) probe.Sample(Raylib.GetFrameTime());

                if (driver?.AfterTick(ctx) is { } stopped)
                {
                    exit = stopped;
                    break;
                }
                if (Engine.Core.Application.StateOf(ctx).QuitRequested) break;
                Raylib.BeginDrawing();
                renderer.Render(ctx, sw, sh);
                ui.Draw(ctx, sw, sh);
                // While a room is joined (over frames) the loading screen covers the menu it was asked from.
                if (ctx.Scenes.Loading.Active) loadingScreen.Draw(ctx.Scenes.Loading, sw, sh);
                overlay.Draw(fonts, renderer.Stats, ui.Drawn);
                Rlgl.DrawRenderBatchActive();
                int? done = driver?.AfterDraw(ctx);
                SaveRequested(ctx);
                Raylib.EndDrawing();
                if (done is { } code)
                {
                    exit = code;
                    break;
                }
            }
            if (!automated && !Raylib.IsWindowFullscreen())
                GameSettings.For(ctx).NoteWindowSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"Skirmish: the client stopped on an error: {e}");
            exit = 1;
        }
        finally
        {
            // GL and audio resources go before the window that owns their context.
            ctx.Dispose();
            renderer.Dispose();
            fonts.Dispose();
            Raylib.CloseWindow();
        }
        return exit;
    }

    // The window's own keys come from the binding table like every other, so they can be rebound.
    private static void HandleWindowKeys(EngineContext ctx, GameSettings settings, DebugOverlay overlay)
    {
        if (ctx.Input.GetButtonDown(Skirmish.Game.Core.Names.Inputs.Fullscreen)) DisplaySettingsApplier.ToggleFullscreen(settings);
        if (ctx.Input.GetButtonDown(Skirmish.Game.Core.Names.Inputs.DebugOverlay)) overlay.Visible = !overlay.Visible;
    }

    /// <summary>
    /// DoNotVerify returns the pictures path even if that folder doesn't exist; an empty result
    /// falls back to the working directory.
    /// </summary>
    private static string ScreenshotFolder() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.MyPictures, Environment.SpecialFolderOption.DoNotVerify) is { Length: > 0 } p ? p : ".", "Skirmish");

    /// <summary>
    /// Empties the queue of requested screenshots while the finished frame can still be read, so
    /// all requests from one tick show the same picture. Each is reported back under its requested
    /// name, with either the full path or the reason for failure.
    /// </summary>
    private static void SaveRequested(EngineContext ctx)
    {
        var pending = ctx.Rendering.PendingScreenshots;
        var dir = ctx.Rendering.ScreenshotFolder ?? ".";
        while (pending.Count > 0)
        {
            var name = pending.Dequeue();
            var path = FreePath(dir, name);
            bool ok = Screenshot.Save(path, out var why);
            using (ctx.Enter()) ctx.Rendering.ReportScreenshot(name, ok ? Path.GetFullPath(path) : null, ok ? null : why);
        }
    }

    // A file already there (another copy of the game, or a hand-made one) is never overwritten: the next free number is used.
    private static string FreePath(string dir, string name)
    {
        var path = Path.Combine(dir, name);
        if (!File.Exists(path)) return path;
        // Trailing digits are cut so that a new number can be put on: "shot12.png" leaves "shot".
        var stem = Path.GetFileNameWithoutExtension(name).TrimEnd('0', '1', '2', '3', '4', '5', '6', '7', '8', '9');
        for (int tries = 0; tries < 1000 && File.Exists(path); tries++)
            path = Path.Combine(dir, Engine.Rendering.ScreenshotFiles.Name(stem, Engine.Rendering.ScreenshotFiles.NextIndex(dir, stem) + tries));
        return path;
    }
}
