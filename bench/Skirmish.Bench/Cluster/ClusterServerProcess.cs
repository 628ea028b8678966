using Skirmish.Bench.Net;
using Skirmish.Net.Hosting;
using Skirmish.Net.Logging;
using Skirmish.Net.Server;
using Skirmish.Net.Transport;
using Skirmish.Server.Cluster;

namespace Skirmish.Bench.Cluster;

/// <summary>
/// One server process of the cluster benchmark: the room server on a given UDP port with the
/// Redis directory. Prints "PORT n", times handling after "REC", prints "HIST …" when its input closes.
/// </summary>
internal static class ClusterServerProcess
{
    public const string Flag = "--serve";

    public static int Serve(string redis, int port)
    {
        var settings = new ServerSettings
        {
            Port = port, MaxConnections = 20000, MaxRooms = 10000, MaxRoomsPerAddress = 10000, MaxMessagesPerSecond = 2000, MessageBurst = 4000,
            MaxConnectionsPerAddress = 20000, MaxPendingConnections = 20000,
        };
        var log = new ConsoleNetLog(NetLogLevel.Warning);
        using var directory = new RedisRoomDirectory(new ClusterOptions
        {
            RedisEndpoint = redis,
            PublicAddress = $"127.0.0.1:{port}",
            KeyPrefix = "skirmish:bench",
            Capacity = settings.MaxConnections,
            RoomCapacity = settings.MaxRooms,
        }, log);
        HandlingTimer? timer = null;
        using var server = EmbeddedServer.Start(settings, log, new LiteNetTransportOptions { UpdateTimeMs = 5, BindAddress = "127.0.0.1" },
            t => timer = new HandlingTimer(t), directory);
        Console.WriteLine($"PORT {server.Port}");
        Console.Out.Flush();
        while (Console.ReadLine() is { } cmd)
            if (cmd == "REC") BenchServerProcess.Recording = true;
        server.Stop("benchmark over");
        Console.WriteLine($"HIST {timer!.Histogram.Serialize()}");
        return 0;
    }
}
