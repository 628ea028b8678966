namespace Skirmish.Client.Bench;

internal static class RenderBenchmark
{
    public static int Run(ClientOptions options) => 1;
}
