using System.Diagnostics;
using Skirmish.TestKit;

namespace Skirmish.Bench.Soak;

/// <summary>
/// <c>soak --seconds N</c>: the soak test's match (eight clients, Zombies on City_Night, through
/// the fault relay: 10% loss, 100 ± 30 ms, 1% duplication and reordering; one client drops and
/// rejoins, one is killed) played for N seconds of game time instead of the test's sixty. Prints the traffic
/// and ends with "N differences".
/// </summary>
public sealed class SoakBenchMode : IBenchMode
{
    public string Name => "soak";
    public string Description => "soak --seconds N: eight clients play a Zombies match through a faulty network; ends with \"N differences\"";

    public int Run(string[] args)
    {
        double seconds = 60;
        for (var i = 0; i < args.Length - 1; i++)
            if (args[i] == "--seconds" && double.TryParse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture, out var s) && s >= 5) seconds = s;
        var wall = Stopwatch.StartNew();
        using var soak = new SoakMatch();
        var differences = soak.Run(seconds, line => Console.WriteLine(line));
        var relay = soak.Relay;
        Console.WriteLine($"played {seconds:0} s in {wall.Elapsed.TotalSeconds:0} s");
        Console.WriteLine($"server messages: {soak.MessagesSent} sent, {soak.MessagesReceived} received");
        Console.WriteLine($"relay datagrams: {relay.Forwarded} forwarded, {relay.Dropped} dropped, {relay.Duplicated} duplicated");
        Console.WriteLine($"largest difference while settling: {soak.LargestWhileSettling}");
        Console.WriteLine($"{differences} differences");
        return differences == 0 ? 0 : 1;
    }
}
