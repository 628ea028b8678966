using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Skirmish.Client.Hosting;
using Skirmish.Client.Rendering;
using Skirmish.Client.Ui;
using Skirmish.Engine.Core;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Networking;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.Scene;
using Skirmish.Game.Content;
using Skirmish.Game.Content.Props;
using Skirmish.Game.Core;
using Skirmish.Net.Client;
using Skirmish.Net.Protocol;
using Skirmish.Net.Server;
using Skirmish.Net.Transport;

namespace Skirmish.Bench.Window;

/// <summary>
/// Frames per second at 1280×720 of a match in "City_Night": this client's soldier walking and turning,
/// 15 soldiers of another (headless) client circling in view, and 100 props, with the HUD, all over an
/// in-process server in this process. Vsync is off.
/// </summary>
internal static class MatchRenderBenchmark
{
    public static int Run(WindowBenchOptions options)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The same window as the game's, so the figures are what a player gets.
        if (!GameWindow.Open(1280, 720, "Skirmish match benchmark", 0)) { Console.Error.WriteLine("match bench: no window (is a display available?)"); return 2; }
        Raylib.SetTargetFPS(0);
        double ceiling = ClearOnly(MathF.Min(options.Seconds, 4f));

        var network = new InProcessNetwork();
        using var server = new RoomServer(new InProcessTransport(network), new ServerSettings { Port = 0 });
        server.Start();
        using var me = NewClient("me", network, server.Port, "Viewer");
        using var other = NewClient("other", network, server.Port, "Crowd");
        long othersTicks = 0;
        void Frame(EngineContext? draw, Action? drawFrame)
        {
            long t = Stopwatch.GetTimestamp();
            server.Poll();
            other.Tick(1f / 60f);
            othersTicks += Stopwatch.GetTimestamp() - t;
            me.Tick(1f / 60f);
            drawFrame?.Invoke();
        }
        bool Until(Func<bool> done) { for (int i = 0; i < 2000 && !done(); i++) Frame(null, null); return done(); }
        if (!Until(() => me.Network.Client.InLobby && other.Network.Client.InLobby)) return Fail("the clients did not reach the lobby");
        using (me.Enter()) Network.CreateRoom("bench", new RoomOptions
        {
            MaxPlayers = 20,
            // A room without its map is refused on entry, as one made by a foreign client would be.
            CustomProperties = new Dictionary<string, NetValue> { [PropiertiesKeys.MapKey] = Names.Scenes.CityNight, [PropiertiesKeys.GameMode] = 0 },
        });
        if (!Until(() => me.Network.Client.InRoom)) return Fail("no room");
        using (other.Enter()) Network.JoinRoom("bench");
        if (!Until(() => other.Network.Client.InRoom)) return Fail("could not join");
        me.Scenes.LoadNow(Names.Scenes.CityNight);
        other.Scenes.LoadNow(Names.Scenes.CityNight);
        for (int i = 0; i < 30; i++) Frame(null, null);

        Vector3 centre;
        using (me.Enter())
        {
            centre = GameManager.Instance?.player?.transform.position ?? Vector3.Zero;
            for (int i = 0; i < 100; i++)
                Network.InstantiateRoomObject(PropTemplates.Spawnable[i % PropTemplates.Spawnable.Count],
                    centre + new Vector3(-15f + 3f * (i % 10), 0.5f, 6f + 3f * (i / 10)), Quaternion.Identity);
        }
        var crowd = new List<GameObject>();
        using (other.Enter())
        {
            for (int i = 0; i < 15; i++)
                crowd.Add(Network.Instantiate(Names.Templates.MyPlayer, centre + new Vector3(i - 7f, 0f, 8f), Quaternion.Identity)!);
            foreach (var a in crowd) a.GetComponent<Rigidbody>()!.isKinematic = true;
        }
        for (int i = 0; i < 120; i++) Frame(null, null);

        var renderer = new SceneRenderer();
        var fonts = new FontSet();
        me.UI.TextMeasurer = fonts;
        var ui = new UiRenderer(fonts, renderer.Textures);
        me.Rendering.ScreenWidth = 1280;
        me.Rendering.ScreenHeight = 720;
        // Each measured window replays the same view: the soldier stands, the camera sways over whole periods and the crowd circles from the same start.
        int n = 0;
        bool still = true;
        string? capture = null, compareTo = null;
        bool breakdown = options.Breakdown;
        long sceneCpu = 0, sceneGpu = 0, uiCpu = 0, uiGpu = 0;
        void Drawn()
        {
            float t = still ? 0f : n++ / 60f;
            using (other.Enter())
                for (int i = 0; i < crowd.Count; i++)
                {
                    float a = t * 0.6f + i * 0.4f;
                    crowd[i].transform.SetPositionAndRotation(centre + new Vector3(MathF.Cos(a) * (6f + i * 0.5f), 0f, 10f + MathF.Sin(a) * (6f + i * 0.5f)),
                        QuaternionMath.Euler(0f, -a * Mathf.Rad2Deg, 0f));
                }
            using (me.Enter()) Skirmish.Engine.Input.VirtualInput.SetAxis(Names.Inputs.MouseX, still ? 0f : MathF.Sin(t) * 0.5f);
            Raylib.BeginDrawing();
            long t0 = Stopwatch.GetTimestamp();
            renderer.Render(me, 1280, 720);
            long t1 = Stopwatch.GetTimestamp();
            if (breakdown) { Rlgl.DrawRenderBatchActive(); GlNative.Finish(); }
            long t2 = Stopwatch.GetTimestamp();
            if (!options.Hide.Contains("hud")) ui.Draw(me, 1280, 720);
            long t3 = Stopwatch.GetTimestamp();
            if (breakdown) { Rlgl.DrawRenderBatchActive(); GlNative.Finish(); }
            long t4 = Stopwatch.GetTimestamp();
            sceneCpu += t1 - t0; sceneGpu += t2 - t1; uiCpu += t3 - t2; uiGpu += t4 - t3;
            if (capture is not null)
            {
                Rlgl.DrawRenderBatchActive();
                if (!Screenshot.Save(capture, out var why)) Console.Error.WriteLine($"match bench: no screenshot: {why}");
                if (compareTo is not null)
                {
                    // The very same moment drawn again without palette batches, to compare pixel for pixel.
                    me.Rendering.PaletteBatching = false;
                    Raylib.ClearBackground(Raylib_cs.Color.Black);
                    renderer.Render(me, 1280, 720);
                    if (!options.Hide.Contains("hud")) ui.Draw(me, 1280, 720);
                    Rlgl.DrawRenderBatchActive();
                    if (!Screenshot.Save(compareTo, out why)) Console.Error.WriteLine($"match bench: no screenshot: {why}");
                    me.Rendering.PaletteBatching = true;
                }
                capture = compareTo = null;
            }
            Raylib.EndDrawing();
        }
        if (options.Hide.Count > 0) Hide(me, options.Hide);
        int remote, props;
        using (me.Enter())
        {
            remote = EngineObject.FindObjectsOfType<Skirmish.Game.Player.PlayerManager>().Count(p => !p.networkView!.isMine);
            props = EngineObject.FindObjectsOfType<Skirmish.Game.Combat.Prop>().Count;
        }
        Console.WriteLine($"match in City_Night at 1280x720: own soldier, {remote} remote soldiers, {props} props, HUD; clear + present alone (ceiling) {ceiling:0.0} fps");
        Console.WriteLine("\"own frame\" leaves out the server's and the other client's ticks, which a player's machine does not run; \"all\" counts them.");
        Console.WriteLine("\"unpaced\" hands GL the whole scene at once; the other rows flush it in pieces so the rasteriser starts while draws are still submitted.");
        Console.WriteLine("\"quad upscale\" (levels drawn below the window's size) draws the scaled scene onto the window as a textured quad; the other rows copy it with a framebuffer blit.");
        Console.WriteLine("| level | batching | fps all | fps own frame | ratio own/ceiling | CPU ms/frame, all threads | draw calls | triangles | batches | flushes | breakdown (scene submit / raster, HUD submit / raster, ms) |");
        Console.WriteLine("| --- | --- | ---: | ---: | ---: | ---: | ---: | ---: | ---: | ---: | --- |");
        // Whole periods of the camera's sway (2π seconds of game time), about the seconds asked for at 60 frames a second.
        int frames = (int)MathF.Round(2f * MathF.PI * 60f) * Math.Max(1, (int)MathF.Round(options.Seconds / (2f * MathF.PI)));
        // The first seconds run code the JIT has not optimised yet: played through once unmeasured, they would otherwise slow the first window.
        for (int i = 0; i < 600; i++) Frame(me, Drawn);
        int[] levels = options.Quality is { } chosen ? [chosen] : Enumerable.Range(0, QualitySettings.names.Length).ToArray();
        foreach (int level in levels)
            foreach (var (batching, palette, paced, blit) in new[] { (false, false, true, true), (true, false, true, true), (true, true, false, true), (true, true, true, false), (true, true, true, true) })
            {
                if (!blit && QualityState.Levels[level].RenderScale >= 1f) continue;
                renderer.PaceFlushes = paced;
                renderer.BlitUpscale = blit;
                me.Rendering.Quality.Try(level);
                me.Rendering.StaticBatching = batching;
                me.Rendering.PaletteBatching = palette;
                still = true;
                for (int i = 0; i < 30; i++) Frame(me, Drawn);
                sceneCpu = sceneGpu = uiCpu = uiGpu = 0;
                still = false;
                n = 0;
                long othersBefore = othersTicks;
                var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
                var sw = Stopwatch.StartNew();
                for (int i = 0; i < frames; i++)
                {
                    Frame(me, null);
                    Drawn();
                }
                double seconds = sw.Elapsed.TotalSeconds;
                double cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpuBefore).TotalMilliseconds / frames;
                double fps = frames / seconds;
                double own = frames / (seconds - (othersTicks - othersBefore) / (double)Stopwatch.Frequency);
                double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency / frames;
                string split = breakdown ? $"{Ms(sceneCpu):0.00} / {Ms(sceneGpu):0.00}, {Ms(uiCpu):0.00} / {Ms(uiGpu):0.00}" : "—";
                // Read before the screenshot frames below draw again.
                var st = (renderer.Stats.DrawCalls, renderer.Stats.Triangles, renderer.Stats.Flushes);
                // The same last view at every level: FILE.png becomes FILE-Low.png, FILE-Medium.png, ...
                // FILE-Level-unpaletted.png is the same frame drawn without palette batches, to compare with.
                if (palette && paced && blit && options.ShotFile is { } shot)
                {
                    string stem = Path.Combine(Path.GetDirectoryName(shot) ?? "", $"{Path.GetFileNameWithoutExtension(shot)}-{me.Rendering.Quality.Current.Name}");
                    capture = stem + ".png";
                    compareTo = stem + "-unpaletted.png";
                    Frame(me, Drawn);
                }
                Console.WriteLine($"| {me.Rendering.Quality.Current.Name} | {(palette ? "static + palette" : batching ? "static" : "off")}{(paced ? "" : ", unpaced")}{(blit ? "" : ", quad upscale")} | {fps:0.0} | {own:0.0} | {own / ceiling:0.000} | {cpuMs:0.00} | {st.DrawCalls} | {st.Triangles} | {me.Rendering.StaticBatches.Count} + {(palette ? me.Rendering.PaletteBatches.Count : 0)} | {st.Flushes} | {split} |");
            }
        Console.WriteLine($"clear + present alone at the end: {ClearOnly(MathF.Min(options.Seconds, 4f)):0.0} fps");
        renderer.Dispose();
        fonts.Dispose();
        Raylib.CloseWindow();
        return 0;
    }

    // Turns parts of the frame off to show what each costs: the map's scenery, soldiers, props, everything else, the sky.
    private static void Hide(EngineContext ctx, IReadOnlySet<string> parts)
    {
        using var _ = ctx.Enter();
        foreach (var r in EngineObject.FindObjectsOfType<Renderer>())
        {
            string part = r.GetComponentInParent<Skirmish.Game.Player.PlayerManager>() is not null ? "soldiers"
                : r.GetComponentInParent<Skirmish.Game.Combat.Prop>() is not null ? "props"
                : r.transform.root.name == "Scenery" ? "map" : "other";
            if (parts.Contains(part)) r.enabled = false;
        }
        if (parts.Contains("sky"))
            foreach (var c in ctx.Rendering.Cameras)
                if (c.clearFlags == CameraClearFlags.Skybox) c.clearFlags = CameraClearFlags.SolidColor;
    }

    // The same window doing nothing but clear and present: the ceiling the match is measured against.
    private static double ClearOnly(float seconds)
    {
        for (int i = 0; i < 30; i++) { Raylib.BeginDrawing(); Raylib.ClearBackground(Raylib_cs.Color.DarkBlue); Raylib.EndDrawing(); }
        int frames = 0;
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.DarkBlue);
            Raylib.EndDrawing();
            frames++;
        }
        return frames / sw.Elapsed.TotalSeconds;
    }

    private static EngineContext NewClient(string name, InProcessNetwork network, int port, string nick)
    {
        var ctx = new EngineContext(new EngineOptions { Name = name, Seed = name.Length });
        using (ctx.Enter())
        {
            GameContent.Register(ctx);
            ctx.Network.Connect(new ClientSettings { Host = "127.0.0.1", Port = port, GameVersion = GameContent.Version, NickName = nick },
                new InProcessTransport(network));
        }
        return ctx;
    }

    private static int Fail(string why)
    {
        Console.Error.WriteLine($"match bench: {why}");
        Raylib.CloseWindow();
        return 1;
    }
}
