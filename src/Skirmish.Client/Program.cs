using Skirmish.Client;
using Skirmish.Client.Hosting;

ClientOptions options;
try { options = ClientOptions.Parse(args); }
catch (ArgumentException e)
{
    Console.Error.WriteLine($"Skirmish: {e.Message}");
    Console.Error.WriteLine("Usage: Skirmish.Client [--scene NAME] [--smoke FILE.png [--frames N]] [--bench-render [--seconds S]] [--width W --height H]");
    return 64;
}
return options.BenchRender ? Skirmish.Client.Bench.RenderBenchmark.Run(options) : new ClientApp(options).Run();
