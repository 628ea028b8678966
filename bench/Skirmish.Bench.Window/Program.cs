using Skirmish.Bench.Window;

// Benchmarks that draw in the game's window: Raylib wants it on the process's main thread.
WindowBenchOptions options;
try { options = WindowBenchOptions.Parse(args); }
catch (ArgumentException e)
{
    Console.Error.WriteLine($"window bench: {e.Message}");
    Console.Error.WriteLine(WindowBenchOptions.Usage);
    return 64;
}
return options.Mode == "match" ? MatchRenderBenchmark.Run(options) : RenderBenchmark.Run(options);
