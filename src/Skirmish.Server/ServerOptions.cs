using System.Globalization;
using Skirmish.Net.Logging;
using Skirmish.Net.Hosting;
using Skirmish.Net.Protocol;
using Skirmish.Net.Protocol.Messages;
using Skirmish.Net.Server;

namespace Skirmish.Server;

/// <summary>The dedicated server's command line.</summary>
internal sealed class ServerOptions
{
    /// <summary>
    /// Must stay above Usage: static initialisers run in textual order, and Usage reads this field
    /// while it is being built. Below it, the field would still be null and the type would fail to
    /// initialise.
    /// </summary>
    private static readonly ServerSettings Defaults = new();

    // Defaults are read from the settings, so the help text cannot drift from what the server does.
    public static string Usage { get; } = string.Create(CultureInfo.InvariantCulture, $"""
        Skirmish dedicated server.

        Usage: Skirmish.Server [options]        (from the sources: dotnet run --project src/Skirmish.Server -- [options])

          --port <n>                         UDP port to listen on (default {ServerSettings.DefaultPort}); shard k listens on this + k
          --shards <n>                       relay loops, each its own thread and port, one lobby for all, 1 to {ShardedServer.MaxShards}
                                             (default one per core up to 4, here {ShardedServer.DefaultShardCount}; 1 with --redis)
          --public-host <host>               host name or address clients reach the shards at (default: the address each client reached)
          --app-id <id>                      application id clients must present (default "{ServerSettings.DefaultApplicationId}")
          --max-connections <n>              most simultaneous connections (default {Defaults.MaxConnections})
          --max-rooms <n>                    most rooms (default {Defaults.MaxRooms})
          --max-players <n>                  most players per room, 1 to {ProtocolLimits.MaxPlayersPerRoom} (default {Defaults.MaxPlayersPerRoom})
          --max-objects <n>                  most networked objects per room (default {Defaults.MaxObjectsPerRoom})
          --max-objects-per-player <n>       most networked objects one player may have created (default {Defaults.MaxObjectsPerPlayer})
          --max-msg-rate <n>                 sustained messages per second per client (default {Defaults.MaxMessagesPerSecond})
          --msg-burst <n>                    messages a client may burst above that (default {Defaults.MessageBurst})
          --stream-budget <bytes>            state-stream bytes per second relayed for one sender, at least {ProtocolLimits.MaxStreamPayloadBytes} (default {Defaults.StreamBytesPerSecondPerSender})
          --room-list-interval <s>           shortest interval between room-list pushes (default {Defaults.RoomListIntervalSeconds})
          --room-list-snapshot-interval <s>  shortest interval between two full room lists to one client (default {Defaults.RoomListSnapshotIntervalSeconds})
          --max-per-address <n>              most connections from one address (default {Defaults.MaxConnectionsPerAddress})
          --max-rooms-per-address <n>        most open rooms created from one address (default {Defaults.MaxRoomsPerAddress})
          --max-pending <n>                  most handshakes in progress at once (default {Defaults.MaxPendingConnections})
          --max-pending-per-address <n>      most of those one address may hold (default {Defaults.MaxPendingConnectionsPerAddress})
          --handshake-timeout <s>            seconds a new connection has to send its first message (default {Defaults.HandshakeTimeoutSeconds})
          --hello-timeout <s>                seconds a new connection has to say hello (default {Defaults.HelloTimeoutSeconds})
          --idle-timeout <s>                 seconds a client may stay in neither lobby nor room (default {Defaults.IdleTimeoutSeconds})
          --give-way-after <s>               when full, close the longest-silent connection without a room seat once silent this long (default {Defaults.RoomlessGiveWaySeconds})
          --max-pending-reliable <n>         reliable messages queued for one client before it is dropped as too slow (default {Defaults.MaxPendingReliableMessages})
          --referee on|off                   a headless game on the server is every room's master (default {(Defaults.Referee ? "on" : "off")})
          --bots off|<n>                     rooms made without a bot choice keep n soldiers in Deathmatch, bots making up the number, 1 to {Game.Bots.BotRoomOptions.MaxFill} (default off; needs the referee)
          --bot-level easy|normal|hard       how well those bots play (default normal)
          --redis <host:port>                share one lobby with the other processes on this Redis (default: none, this process alone)
          --public-address <host:port>       where clients reach this process, told to players sent here (needed with --redis)
          --metrics-port <n>                 serve Prometheus metrics over HTTP on 127.0.0.1 at this port (default: off)
          --metrics-bind <address>           address the metrics endpoint listens on (default 127.0.0.1)
          --record <dir>                     record every match into this folder, for replays (default: off)
          --record-max-mb <n>                most megabytes the recordings may take, the oldest deleted first (default {RecordMaxMbDefault})
          --log-level <level>                debug, info, warning or error (default info)
          --version                          print the version and the commit it was built from
          -h, --help                         show this help

        Ctrl+C (SIGINT) or SIGTERM stops the server; connected clients are told it is shutting down.
        """);

    public ServerSettings Settings { get; private set; } = new();
    public NetLogLevel LogLevel { get; private set; } = NetLogLevel.Info;
    public bool Help { get; private set; }
    public bool ShowVersion { get; private set; }
    public string? Redis { get; private set; }
    public int Shards { get; private set; } = ShardedServer.DefaultShardCount;
    public string? PublicHost { get; private set; }
    public string? PublicAddress { get; private set; }
    public int? MetricsPort { get; private set; }
    public string MetricsBind { get; private set; } = "127.0.0.1";
    public string? RecordDirectory { get; private set; }
    public int RecordMaxMb { get; private set; } = RecordMaxMbDefault;
    private const int RecordMaxMbDefault = 1024;

    /// <summary>What the referees give rooms made without their own bot settings.</summary>
    public Game.Bots.BotRoomOptions Bots { get; private set; } = Game.Bots.BotRoomOptions.Off;

    /// <summary>Parses; throws <see cref="ArgumentException"/> with a plain message on bad input.</summary>
    public static ServerOptions Parse(string[] args)
    {
        var o = new ServerOptions();
        var s = new ServerSettings();
        int? shards = null;
        var recordMax = false;
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"option {a} needs a value");
            int Int(int min, int max)
            {
                var v = Value();
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
                    throw new ArgumentException($"{a} must be a whole number from {min} to {max}, not '{v}'");
                return n;
            }
            double Seconds(double min, double max)
            {
                var v = Value();
                if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) || !double.IsFinite(n) || n < min || n > max)
                    throw new ArgumentException($"{a} must be a number of seconds from {min} to {max}, not '{v}'");
                return n;
            }
            switch (a)
            {
                case "-h" or "--help": o.Help = true; break;
                case "--version": o.ShowVersion = true; break;
                case "--port": s = s with { Port = Int(0, 65535) }; break;
                case "--app-id":
                    var appId = Value();
                    if (appId.Length is 0 or > 64) throw new ArgumentException("--app-id must be 1 to 64 characters");
                    s = s with { ApplicationId = appId };
                    break;
                case "--max-connections": s = s with { MaxConnections = Int(1, 100_000) }; break;
                case "--max-rooms": s = s with { MaxRooms = Int(1, 100_000) }; break;
                case "--max-players": s = s with { MaxPlayersPerRoom = Int(1, ProtocolLimits.MaxPlayersPerRoom) }; break;
                case "--max-objects": s = s with { MaxObjectsPerRoom = Int(1, 1_000_000) }; break;
                case "--max-objects-per-player": s = s with { MaxObjectsPerPlayer = Int(1, 1_000_000) }; break;
                case "--max-msg-rate": s = s with { MaxMessagesPerSecond = Int(1, 1_000_000) }; break;
                case "--msg-burst": s = s with { MessageBurst = Int(1, 1_000_000) }; break;
                case "--stream-budget": s = s with { StreamBytesPerSecondPerSender = Int(ProtocolLimits.MaxStreamPayloadBytes, 100_000_000) }; break;
                case "--room-list-interval": s = s with { RoomListIntervalSeconds = Seconds(0, 60) }; break;
                case "--room-list-snapshot-interval": s = s with { RoomListSnapshotIntervalSeconds = Seconds(0, 600) }; break;
                case "--max-per-address": s = s with { MaxConnectionsPerAddress = Int(1, 100_000) }; break;
                case "--max-rooms-per-address": s = s with { MaxRoomsPerAddress = Int(1, 100_000) }; break;
                case "--max-pending": s = s with { MaxPendingConnections = Int(1, 100_000) }; break;
                case "--max-pending-per-address": s = s with { MaxPendingConnectionsPerAddress = Int(1, 100_000) }; break;
                case "--handshake-timeout": s = s with { HandshakeTimeoutSeconds = Seconds(0.5, 60) }; break;
                case "--hello-timeout": s = s with { HelloTimeoutSeconds = Seconds(1, 600) }; break;
                case "--idle-timeout": s = s with { IdleTimeoutSeconds = Seconds(1, 86_400) }; break;
                case "--give-way-after": s = s with { RoomlessGiveWaySeconds = Seconds(0, 86_400) }; break;
                case "--max-pending-reliable": s = s with { MaxPendingReliableMessages = Int(64, 10_000_000) }; break;
                case "--referee":
                    var onOff = Value();
                    s = s with
                    {
                        Referee = onOff.ToLowerInvariant() switch
                        {
                            "on" => true,
                            "off" => false,
                            _ => throw new ArgumentException($"--referee must be on or off, not '{onOff}'"),
                        },
                    };
                    break;
                case "--bots":
                    var fill = Value();
                    o.Bots = o.Bots with { Fill = Game.Bots.BotRoomOptions.ParseFill(fill.ToLowerInvariant()) ?? throw new ArgumentException($"--bots must be off or a number of soldiers from 1 to {Game.Bots.BotRoomOptions.MaxFill}, not '{fill}'") };
                    break;
                case "--bot-level":
                    var level = Value();
                    o.Bots = o.Bots with { Level = Game.Bots.BotRoomOptions.ParseLevel(level.ToLowerInvariant()) ?? throw new ArgumentException($"--bot-level must be easy, normal or hard, not '{level}'") };
                    break;
                case "--redis": o.Redis = Address(Value(), a); break;
                case "--shards": shards = Int(1, ShardedServer.MaxShards); break;
                case "--public-host":
                    var host = Value();
                    if (host.Length is 0 or > 253 || !host.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-'))
                        throw new ArgumentException($"--public-host must be a host name or IPv4 address, not '{host}'");
                    o.PublicHost = host;
                    break;
                case "--public-address": o.PublicAddress = Address(Value(), a); break;
                case "--metrics-port": o.MetricsPort = Int(1, 65535); break;
                case "--metrics-bind":
                    var bind = Value();
                    if (!System.Net.IPAddress.TryParse(bind, out _)) throw new ArgumentException($"--metrics-bind must be an IP address, not '{bind}'");
                    o.MetricsBind = bind;
                    break;
                case "--record":
                    var dir = Value();
                    if (dir.Trim().Length == 0 || dir.IndexOfAny(Path.GetInvalidPathChars()) >= 0) throw new ArgumentException($"--record must be a folder, not '{dir}'");
                    o.RecordDirectory = Path.GetFullPath(dir);
                    break;
                case "--record-max-mb": o.RecordMaxMb = Int(1, 10_000_000); recordMax = true; break;
                case "--log-level":
                {
                    var v = Value();
                    o.LogLevel = v.ToLowerInvariant() switch
                    {
                        "debug" => NetLogLevel.Debug,
                        "info" => NetLogLevel.Info,
                        "warning" or "warn" => NetLogLevel.Warning,
                        "error" => NetLogLevel.Error,
                        _ => throw new ArgumentException($"--log-level must be debug, info, warning or error, not '{v}'"),
                    };
                    break;
                }
                default: throw new ArgumentException($"unknown option '{a}'");
            }
        }
        s.Validate();
        if (o.Bots.Fill > 0 && !s.Referee) throw new ArgumentException("--bots needs the referee: bots are run by a room's referee (leave out --referee off)");
        if (recordMax && o.RecordDirectory is null) throw new ArgumentException("--record-max-mb only means something with --record");
        if (o.Redis is not null && o.PublicAddress is null)
            throw new ArgumentException("--redis needs --public-address: the address clients reach this process at");
        if (o.PublicAddress is not null && o.Redis is null) throw new ArgumentException("--public-address only means something with --redis");
        if (o.Redis is not null && shards > 1)
            throw new ArgumentException("--shards above 1 and --redis do not combine: with Redis, run one process per core (each with --shards 1) instead");
        o.Shards = shards ?? (o.Redis is null ? ShardedServer.DefaultShardCount : 1);
        if (o.PublicHost is not null && o.Shards == 1) throw new ArgumentException("--public-host only means something with more than one shard");
        if (s.Port != 0 && s.Port + o.Shards - 1 > 65535)
            throw new ArgumentException($"--port {s.Port} leaves no room for {o.Shards} shards (ports {s.Port} to {s.Port + o.Shards - 1}); give a lower --port or fewer --shards");
        o.Settings = s;
        return o;
    }

    /// <summary>
    /// Checks that the text parses as host:port and is not too long, then returns it unchanged; the
    /// parsed host and port are thrown away. The option name is passed in so that --redis and
    /// --public-address each get an error naming themselves.
    /// </summary>
    private static string Address(string value, string option) =>
        Net.Protocol.Messages.RedirectMessage.TryParseAddress(value, out _, out _) && value.Length <= Net.Protocol.Messages.RedirectMessage.MaxAddressBytes
            ? value
            : throw new ArgumentException($"{option} must be host:port, not '{value}'");
}
