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
if (options.ShowVersion)
{
    Console.WriteLine($"Skirmish {Skirmish.Net.Hosting.BuildInfo.Describe()}");
    return 0;
}
GameLaunch.Install(options);
if (options.BenchMatch) return Skirmish.Client.Bench.MatchRenderBenchmark.Run(options);
return options.BenchRender ? Skirmish.Client.Bench.RenderBenchmark.Run(options) : new ClientApp(options).Run();
