using System.Runtime.InteropServices;
using Skirmish.Game.Referee;
using Skirmish.Net.Hosting;
using Skirmish.Net.Logging;
using Skirmish.Net.Server;
using Skirmish.Server;
using Skirmish.Server.Cluster;
using Skirmish.Server.Metrics;

ServerOptions options;
try
{
    options = ServerOptions.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine($"skirmish-server: {e.Message}");
    Console.Error.WriteLine("Run with --help for the options.");
    return 2;
}
if (options.ShowVersion)
{
    Console.WriteLine($"Skirmish dedicated server {BuildInfo.Describe()}");
    return 0;
}
if (options.Help)
{
    Console.WriteLine(ServerOptions.Usage);
    return 0;
}

var log = new ConsoleNetLog(options.LogLevel);
RedisRoomDirectory? directory = null;
if (options.Redis is not null)
{
    // The null-forgiving PublicAddress holds because Parse rejects --redis without
    // --public-address. The application id in the key prefix keeps different applications apart on
    // one Redis.
    directory = new RedisRoomDirectory(new ClusterOptions
    {
        RedisEndpoint = options.Redis,
        PublicAddress = options.PublicAddress!,
        KeyPrefix = $"skirmish:{options.Settings.ApplicationId}",
        Capacity = options.Settings.MaxConnections,
        RoomCapacity = options.Settings.MaxRooms,
    }, log);
    log.Info($"Sharing the lobby through Redis at {options.Redis}; clients are sent here at {options.PublicAddress}");
}

using var referees = options.Settings.Referee ? new RefereeHost(new RefereeHostOptions { Setup = ctx => Skirmish.Game.Bots.BotRoomOptions.SetDefaults(ctx, options.Bots) }, log) : null;
if (referees is not null) log.Info($"Referees on: a headless game is every room's master, on {referees.WorkerCount} worker threads");
// Declared before the server so that it is disposed after it: the server's stop closes the matches still running.
using var recorder = options.RecordDirectory is { } recordDir
    ? new Skirmish.Net.Recording.RecordingWriter(new Skirmish.Net.Recording.RecordingOptions { Directory = recordDir, MaxTotalBytes = options.RecordMaxMb * 1024L * 1024 }, log)
    : null;
if (recorder is not null) log.Info($"Recording every match into {options.RecordDirectory} (at most {options.RecordMaxMb} MB, the oldest deleted first)");
var settings = options.Settings with { Recorder = recorder };
ShardedServer? server = null;
var metrics = new ServerMetrics(() => server?.PeerCount ?? 0, () => server?.RoomCount ?? 0,
    () => server is null ? null : ServerStatistics.Sum(server.Shards.Select(s => s.Statistics)), directory)
{
    Shards = () => server?.Status() ?? [],
};
try
{
    server = ShardedServer.Start(settings, options.Shards, log, wrapTransport: metrics.Meter, publicHost: options.PublicHost, directory: directory,
        referees: referees);
}
catch (Exception e)
{
    var ports = options.Shards == 1 ? $"UDP port {options.Settings.Port}" : $"UDP ports {options.Settings.Port} to {options.Settings.Port + options.Shards - 1}";
    Console.Error.WriteLine($"skirmish-server: cannot listen on {ports}: {e.Message}");
    directory?.Dispose();
    return 1;
}

MetricsEndpoint? endpoint = null;
if (options.MetricsPort is { } metricsPort)
{
    try
    {
        endpoint = new MetricsEndpoint(metrics, options.MetricsBind, metricsPort, log);
        log.Info($"Metrics at http://{options.MetricsBind}:{metricsPort}/metrics");
    }
    catch (Exception e) when (e is System.Net.HttpListenerException or InvalidOperationException)
    {
        Console.Error.WriteLine($"skirmish-server: cannot serve metrics on port {metricsPort}: {e.Message}");
        // The shards are already running here, so they must be stopped before leaving.
        server.Stop("Server shutting down");
        directory?.Dispose();
        return 1;
    }
}

using var stop = new ManualResetEventSlim();
void OnSignal(PosixSignalContext context)
{
    context.Cancel = true; // we shut down ourselves, after telling the clients
    stop.Set();
}
using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);

log.Info(options.Shards == 1
    ? $"Skirmish server ready on UDP port {server.Port}. Press Ctrl+C to stop."
    : $"Skirmish server ready on UDP ports {string.Join(", ", server.Shards.Select(s => s.Port))} ({options.Shards} shards; clients connect to {server.Port}). Press Ctrl+C to stop.");
while (!stop.Wait(TimeSpan.FromSeconds(60)))
{
    if (!server.IsRunning) { log.Error("Server loop ended unexpectedly"); return 1; }
    log.Info($"Status: {server.PeerCount} connections, {server.RoomCount} rooms, {server.LoopFaults} loop faults survived"
        + (referees is null ? "" : $", {referees.Count} referees ({referees.Faults} stopped by faults)"));
    log.Info(metrics.LogLine());
}
log.Info("Shutting down: telling clients");
server.Stop("Server shutting down");
endpoint?.Dispose();
directory?.Dispose();
return 0;
