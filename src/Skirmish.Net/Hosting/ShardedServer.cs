using Skirmish.Net.Logging;
using Skirmish.Net.Referee;
using Skirmish.Net.Server;
using Skirmish.Net.Server.Sharding;
using Skirmish.Net.Transport;

namespace Skirmish.Net.Hosting;

/// <summary>
/// Several room servers in one process, each its own loop, thread and UDP socket (shard k on the
/// base port + k), for more than one core. A room lives whole on one shard; the lobby is shared,
/// so every shard lists every room; a new room goes to the least loaded shard and a join lands on
/// the room's shard (the client is redirected there with a one-time ticket). Connection and room
/// limits per address, and the totals, hold for the process. One shard is a plain
/// <see cref="EmbeddedServer"/>, as without sharding.
/// </summary>
public sealed class ShardedServer : IDisposable
{
    /// <summary>Most shards one process runs.</summary>
    public const int MaxShards = 64;

    private readonly EmbeddedServer[] shards;

    private ShardedServer(EmbeddedServer[] shards, ShardDirectory? directory)
    {
        this.shards = shards;
        Directory = directory;
    }

    /// <summary>The dedicated server's default: one shard per core, at most four.</summary>
    public static int DefaultShardCount => Math.Clamp(Environment.ProcessorCount, 1, 4);

    /// <summary>
    /// Starts <paramref name="shards"/> servers and waits until all listen; throws
    /// <see cref="System.Net.Sockets.SocketException"/> when a port cannot be bound (and stops those started).
    /// </summary>
    /// <param name="settings">Limits for the whole process, and the base port (0: any free port for each shard).</param>
    /// <param name="shards">Number of shards, 1 to <see cref="MaxShards"/>.</param>
    /// <param name="log">Where to log; with several shards each line says which.</param>
    /// <param name="transport">UDP options of every shard.</param>
    /// <param name="wrapTransport">A decorator per shard (shard number, its transport), called on that shard's thread.</param>
    /// <param name="publicHost">Host clients are sent to for another shard; null: the address each client reached.</param>
    /// <param name="directory">With one shard: the lobby's directory (one shared with other processes); several shards share their own.</param>
    /// <param name="referees">Seats a referee in every room of every shard (with <see cref="ServerSettings.Referee"/> on).</param>
    public static ShardedServer Start(ServerSettings settings, int shards, INetLog? log = null, LiteNetTransportOptions? transport = null,
        Func<int, INetTransport, INetTransport>? wrapTransport = null, string? publicHost = null, IRoomDirectory? directory = null,
        IRoomLifecycle? referees = null)
    {
        if (shards is < 1 or > MaxShards) throw new ArgumentOutOfRangeException(nameof(shards), shards, $"1 to {MaxShards} shards");
        if (shards > 1 && directory is not null) throw new ArgumentException("several shards share a directory of their own", nameof(directory));
        settings.Validate();
        if (settings.Port != 0 && settings.Port + shards - 1 > 65535)
            throw new ArgumentException($"{shards} shards need ports {settings.Port} to {settings.Port + shards - 1}, past 65535");
        log ??= NullNetLog.Instance;
        if (shards == 1)
        {
            var one = EmbeddedServer.Start(settings, log, transport, wrapTransport is null ? null : t => wrapTransport(0, t), directory, referees: referees);
            return new ShardedServer([one], null);
        }
        var shared = new ShardDirectory(shards, publicHost) { BindAddress = transport?.BindAddress };
        var limits = new SharedAddressLimits();
        var started = new List<EmbeddedServer>();
        try
        {
            for (var k = 0; k < shards; k++)
            {
                var shard = k;
                var s = EmbeddedServer.Start(
                    settings with { Port = settings.Port == 0 ? 0 : settings.Port + k, DiscoveryPort = k == 0 ? settings.DiscoveryPort : null },
                    new PrefixedNetLog(log, $"[shard {k}] "), transport,
                    wrapTransport is null ? null : t => wrapTransport(shard, t),
                    shared.Views[k], limits, trimMemory: k == 0, referees: referees, gateName: $"shard {k}");
                started.Add(s);
                shared.SetPort(k, s.Port);
            }
        }
        catch
        {
            foreach (var s in started) s.Stop("Server failed to start");
            throw;
        }
        log.Info($"{shards} shards on UDP ports {string.Join(", ", started.Select(s => s.Port))}; one lobby for all");
        return new ShardedServer(started.ToArray(), shared);
    }

    /// <summary>The shards' servers, in order.</summary>
    public IReadOnlyList<EmbeddedServer> Shards => shards;

    /// <summary>The lobby the shards share, or null with one shard.</summary>
    public ShardDirectory? Directory { get; }

    /// <summary>The port clients connect to first (shard 0's).</summary>
    public int Port => shards[0].Port;

    /// <summary>Whether every shard's loop still runs.</summary>
    public bool IsRunning => shards.All(s => s.IsRunning);

    /// <summary>Connections of all shards (read from another thread: approximate).</summary>
    public int PeerCount => shards.Sum(s => s.PeerCount);

    /// <summary>Rooms of all shards (approximate).</summary>
    public int RoomCount => shards.Sum(s => s.RoomCount);

    /// <summary>Loop faults survived by all shards (approximate).</summary>
    public int LoopFaults => shards.Sum(s => s.LoopFaults);

    /// <summary>Each shard's figures (approximate).</summary>
    public IReadOnlyList<ShardStatus> Status() =>
        shards.Select((s, k) => new ShardStatus(k, s.Port, s.PeerCount, s.RoomCount, s.BusySeconds)).ToArray();

    /// <summary>Stops every shard, telling its clients <paramref name="message"/>.</summary>
    public void Stop(string message = "Server shutting down")
    {
        // Together, so the last shard's players hear the news as soon as the first's.
        Parallel.ForEach(shards, s => s.Stop(message));
    }

    /// <inheritdoc />
    public void Dispose() => Stop();
}
