/*
 * Times a single context tick over a scene in which each object carries a Spinner. Setup builds
 * and warms up the scene once, Frame ticks that same context over and over, and Cleanup disposes
 * it.
 */
using BenchmarkDotNet.Attributes;
using Skirmish.Engine.Core;
using Skirmish.Engine.Scene;

namespace Skirmish.Bench.Frame;

/// <summary>One frame of a scene whose objects each have a per-frame hook, in steady state.</summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    private EngineContext context = null!;

    [Params(10_000)]
    public int Objects { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        context = new EngineContext(new EngineOptions { Name = "bench", Seed = 1 });
        using (context.Enter())
        {
            for (int i = 0; i < Objects; i++)
                new GameObject("spinner " + i).AddComponent<Spinner>();
        }
        for (int i = 0; i < 10; i++) context.Tick(0.02f); // past the first frames' starts
    }

    [Benchmark]
    public void Frame() => context.Tick(0.02f);

    [GlobalCleanup]
    public void Cleanup() => context.Dispose();

    private sealed class Spinner : Component
    {
        private float angle;

        protected internal override void Update()
        {
            // 90 degrees per second: a tick of 0.02 s adds 1.8, and the wrap at 360 keeps the
            // value bounded however many ticks run.
            angle += 90f * Engine.Timing.Time.deltaTime;
            if (angle > 360f) angle -= 360f;
        }
    }
}
