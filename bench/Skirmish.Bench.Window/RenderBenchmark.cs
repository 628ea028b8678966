using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Color = Skirmish.Engine.Mathematics.Color;
using Mesh = Skirmish.Engine.Rendering.Mesh;
using Material = Skirmish.Engine.Rendering.Material;
using Camera = Skirmish.Engine.Rendering.Camera;
using Skirmish.Client.Hosting;
using Skirmish.Client.Rendering;
using Skirmish.Engine.Core;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.Scene;

namespace Skirmish.Bench.Window;

/// <summary>
/// Frames per second at 1280×720 of 2,000 mesh renderers lit by 32 point lights, beside a loop that
/// only clears and presents (the ceiling), in one window and one run. Vsync is off.
/// </summary>
internal static class RenderBenchmark
{
    public const int Renderers = 2000, PointLights = 32;

    public static int Run(WindowBenchOptions options)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The same window as the game's, so the figures are what a player gets.
        if (!GameWindow.Open(1280, 720, "Skirmish render benchmark", 0)) { Console.Error.WriteLine("render bench: no window (is a display available?)"); return 2; }
        Raylib.SetTargetFPS(0);
        float seconds = options.Seconds;

        double ceiling = Measure(seconds, () =>
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.DarkBlue);
            Raylib.EndDrawing();
        });

        using var ctx = new EngineContext(new EngineOptions { Name = "bench", Seed = 1 });
        var renderer = new SceneRenderer();
        ctx.Scenes.Register("bench", Build);
        ctx.Scenes.LoadNow("bench");
        ctx.Rendering.ScreenWidth = 1280;
        ctx.Rendering.ScreenHeight = 720;
        long allocated = 0;
        double scene = Measure(seconds, () =>
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            ctx.Tick(1f / 60f);
            Raylib.BeginDrawing();
            renderer.Render(ctx, 1280, 720);
            Raylib.EndDrawing();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }, out int frames, afterWarmUp: () => allocated = 0);
        var s = renderer.Stats;

        Console.WriteLine($"| loop | fps | ms/frame |");
        Console.WriteLine($"| --- | ---: | ---: |");
        Console.WriteLine($"| clear + present (ceiling) | {ceiling:0.0} | {1000 / ceiling:0.00} |");
        Console.WriteLine($"| {Renderers} mesh renderers, {PointLights} point lights | {scene:0.0} | {1000 / scene:0.00} |");
        Console.WriteLine($"ratio scene/ceiling: {scene / ceiling:0.000}");
        Console.WriteLine($"last frame: {s.DrawCalls} draws, {s.Culled} culled, {s.Triangles} triangles, {s.Lights} lights in view; {allocated / Math.Max(1, frames)} bytes allocated per frame");
        renderer.Dispose();
        ctx.Dispose();
        Raylib.CloseWindow();
        return 0;
    }

    private static double Measure(float seconds, Action frame) => Measure(seconds, frame, out _);

    private static double Measure(float seconds, Action frame, out int frames, Action? afterWarmUp = null)
    {
        for (int i = 0; i < 30; i++) frame(); // warm up: uploads, JIT
        // The first frame's uploads allocate once; counting them would spread them over the measured frames.
        afterWarmUp?.Invoke();
        frames = 0;
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds) { frame(); frames++; }
        return frames / sw.Elapsed.TotalSeconds;
    }

    private static void Build()
    {
        RenderSettings.ambientLight = new Color(0.15f, 0.15f, 0.2f);
        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.transform.position = new Vector3(0, 30, -60);
        cam.transform.LookAt(new Vector3(0, 0, 20));
        cam.AddComponent<Camera>();
        var sun = new GameObject("Sun");
        sun.transform.rotation = QuaternionMath.Euler(50, 30, 0);
        sun.AddComponent<Light>().type = LightType.Directional;

        Mesh[] meshes = [MeshGenerator.Box(), MeshGenerator.Sphere(0.5f, 16, 12), MeshGenerator.Cylinder(0.5f, 1f, 12)];
        var mats = new Material[8];
        for (int i = 0; i < mats.Length; i++) mats[i] = new Material(new Color(0.3f + 0.08f * i, 0.5f, 0.9f - 0.09f * i)) { pattern = i % 3 == 0 ? TexturePattern.Checker : TexturePattern.None };
        int side = (int)MathF.Ceiling(MathF.Sqrt(Renderers));
        for (int i = 0; i < Renderers; i++)
        {
            var go = new GameObject("r" + i);
            go.transform.position = new Vector3((i % side - side / 2) * 2.2f, 0.5f, (i / side) * 2.2f);
            go.AddComponent<MeshFilter>().sharedMesh = meshes[i % meshes.Length];
            go.AddComponent<MeshRenderer>().sharedMaterial = mats[i % mats.Length];
        }
        for (int i = 0; i < PointLights; i++)
        {
            var l = new GameObject("light" + i);
            l.transform.position = new Vector3((i % 8 - 3.5f) * 12f, 3f, (i / 8) * 24f + 6f);
            var pl = l.AddComponent<Light>();
            pl.range = 14f;
            pl.intensity = 1.5f;
            pl.color = new Color(1f, 0.6f + 0.1f * (i % 4), 0.4f);
        }
    }
}
