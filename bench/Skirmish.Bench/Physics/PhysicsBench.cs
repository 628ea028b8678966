/*
 * Times a physics scene in two parts, the world's own step and the queries that follow it. Run
 * builds the ground and bodies inside an entered engine context, plays 20 unmeasured steps, then
 * repeats the same Step closure while collecting times and allocation. The world reports its own
 * step and solver figures after each step, so they are read before the next one overwrites them.
 * Row turns each list of times into one line of statistics, and Option reads the sizes from the
 * command line.
 */
using System.Diagnostics;
using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Scene;

namespace Skirmish.Bench.Physics;

/// <summary>
/// 500 boxes and capsules dropped on a triangle-mesh ground, with 200 ray casts and 50 sphere overlaps per
/// physics step. Prints the step time of this layer and of the solver, and what this layer allocated per step.
/// </summary>
public sealed class PhysicsBench : IBenchMode
{
    public string Name => "physics";
    public string Description => "500 bodies settling on a mesh ground, 200 rays and 50 overlaps per step [--steps N] [--bodies N] [--substeps N] [--threads]";

    public int Run(string[] args)
    {
        int steps = Option(args, "--steps", 500);
        int count = Option(args, "--bodies", 500);
        using var context = new EngineContext(new EngineOptions { Name = "bench", Seed = 1 });
        using var scope = context.Enter();
        var world = context.Physics;
        world.Substeps = Option(args, "--substeps", world.Substeps);
        world.MultiThreaded = args.Contains("--threads");

        var ground = new GameObject("Ground");
        ground.AddComponent<MeshCollider>().sharedMesh = PhysicsMesh.Grid(40, 40, 2f, static (x, z) => 0.3f * MathF.Sin(x * 0.2f) * MathF.Cos(z * 0.2f));
        var random = new Random(7);
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject(i % 2 == 0 ? "Box" : "Capsule");
            // Each run of 20 bodies forms a row along x, and every further row lies 2.5 deeper in
            // z and 1.5 higher. Body 45 has column 5 and row 2, so it starts at (-12.5, 5, -20).
            // Rows return to the same z after 400 bodies, but 30 units higher.
            go.transform.position = new Vector3((i % 20 - 10) * 2.5f, 2f + i / 20 * 1.5f, ((i / 20) % 20 - 10) * 2.5f);
            go.transform.eulerAngles = new Vector3(random.Next(0, 90), random.Next(0, 90), 0f);
            if (i % 2 == 0) go.AddComponent<BoxCollider>();
            else go.AddComponent<CapsuleCollider>();
            go.AddComponent<Rigidbody>().mass = 1f + i % 5;
        }
        var overlaps = new Collider[64];
        float step = context.Clock.PhysicsStep;
        int hits = 0;

        void Step(int index)
        {
            world.PhysicsStep(step);
            for (int r = 0; r < 200; r++)
            {
                // The rays start on a circle of radius 20 and point straight down; index turns the
                // ring by 0.1 radian per step, so successive steps do not repeat the same set.
                float a = (r + index) * 0.1f;
                if (world.Raycast(new Vector3(MathF.Cos(a) * 20f, 30f, MathF.Sin(a) * 20f), -Vector3.UnitY, out _, 60f)) hits++;
            }
            for (int o = 0; o < 50; o++)
                hits += world.OverlapSphereNonAlloc(new Vector3((o % 10 - 5) * 4f, 1f, (o / 10 - 2) * 4f), 1.5f, overlaps);
        }

        // Steps run before the lists and counters exist, so first-call costs stay out of the
        // figures. The bodies are not reset afterwards.
        for (int i = 0; i < 20; i++) Step(i);
        var stepTimes = new List<double>(steps);
        var solverTimes = new List<double>(steps);
        var queryTimes = new List<double>(steps);
        long allocated = 0, solverAllocated = 0;
        for (int i = 0; i < steps; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            Step(i);
            double total = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            solverAllocated += world.LastSolverAllocatedBytes;
            stepTimes.Add(world.LastStepMilliseconds);
            solverTimes.Add(world.LastSolverMilliseconds);
            // What remains of the whole Step after the world's own time is the cost of the rays
            // and overlaps.
            queryTimes.Add(total - world.LastStepMilliseconds);
        }
        int sleeping = 0;
        foreach (var rb in EngineObject.FindObjectsOfType<Rigidbody>()) if (rb.IsSleeping()) sleeping++;

        Console.WriteLine($"physics: {count} bodies on a {40 * 40 * 2}-triangle mesh, {steps} steps of {step * 1000f:0} ms, {world.Substeps} substeps, {(world.MultiThreaded ? "multi-threaded" : "single-threaded")}");
        Console.WriteLine($"{"",-26}{"mean",10}{"median",10}{"p95",10}{"max",10}");
        Row("step (our layer, ms)", stepTimes);
        Row("  of which solver (ms)", solverTimes);
        Row("200 rays + 50 overlaps (ms)", queryTimes);
        Console.WriteLine($"allocated per step: {(allocated - solverAllocated) / (double)steps:0} bytes by our layer and queries, {solverAllocated / (double)steps:0} bytes inside the solver");
        Console.WriteLine($"bodies asleep at the end: {sleeping}/{count}; query hits: {hits}");
        return 0;
    }

    private static void Row(string label, List<double> values)
    {
        // With 500 values the median is element 250 (the upper of the middle two) and p95 is
        // element 475. Option rejects counts below 1, so the array has at least one element.
        var sorted = values.OrderBy(v => v).ToArray();
        Console.WriteLine($"{label,-26}{values.Average(),10:0.000}{sorted[sorted.Length / 2],10:0.000}{sorted[(int)(sorted.Length * 0.95)],10:0.000}{sorted[^1],10:0.000}");
    }

    private static int Option(string[] args, string name, int fallback)
    {
        // A missing, non-numeric, zero or negative value gives the fallback, so "--steps 0" runs
        // 500 steps.
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) && v > 0 ? v : fallback;
    }
}
