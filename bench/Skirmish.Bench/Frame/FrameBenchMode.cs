/*
 * Runs FrameBenchmark through BenchmarkDotNet, handing it the remaining command-line words, and
 * returns 1 on critical validation errors.
 */
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Running;

namespace Skirmish.Bench.Frame;

/// <summary><c>frame</c>: the cost of one engine frame with 10,000 per-frame hooks.</summary>
public sealed class FrameBenchMode : IBenchMode
{
    public string Name => "frame";
    public string Description => "one frame of 10,000 objects with a per-frame hook (BenchmarkDotNet)";

    public int Run(string[] args)
    {
        // Without this option BenchmarkDotNet refuses to run against assemblies built without
        // optimizations.
        var config = DefaultConfig.Instance.WithOptions(ConfigOptions.DisableOptimizationsValidator);
        var summary = BenchmarkRunner.Run<FrameBenchmark>(config, args);
        return summary.HasCriticalValidationErrors ? 1 : 0;
    }
}
