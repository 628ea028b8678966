using Skirmish.Client;
using Skirmish.Client.Hosting;

ClientOptions options;
try { options = ClientOptions.Parse(args); }
catch (ArgumentException e)
{
    bool help = e.Message == "help";
    if (!help) Console.Error.WriteLine($"Skirmish: {e.Message}");
    (help ? Console.Out : Console.Error).WriteLine(ClientOptions.Usage);
    return help ? 0 : 64;
}
GameLaunch.Install(options);
if (options.BenchMatch) return Skirmish.Client.Bench.MatchRenderBenchmark.Run(options);
if (options.BenchRender) return Skirmish.Client.Bench.RenderBenchmark.Run(options);
var code = new ClientApp(options).Run();
// The hosted server has stopped with the window and closed its matches: let their files be finished.
GameLaunch.Recorder?.Dispose();
return code;
