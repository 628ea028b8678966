using System.Globalization;
using Skirmish.Net.Logging;
using Skirmish.Net.Server;

namespace Skirmish.Server;

/// <summary>The dedicated server's command line.</summary>
internal sealed class ServerOptions
{
    public const string Usage = """
        Skirmish dedicated server.

        Usage: dotnet run --project src/Skirmish.Server -- [options]

          --port <n>                 UDP port to listen on (default 27015)
          --app-id <id>              application id clients must present (default "skirmish")
          --max-connections <n>      most simultaneous connections (default 4000)
          --max-rooms <n>            most rooms (default 2000)
          --max-players <n>          most players per room (default 64)
          --max-objects <n>          most networked objects per room (default 4096)
          --max-msg-rate <n>         sustained messages per second per client (default 400)
          --msg-burst <n>            messages a client may burst above that (default 800)
          --room-list-interval <s>   shortest interval between room-list pushes (default 0.25)
          --max-per-address <n>      most connections from one address (default 32)
          --max-pending <n>          most handshakes in progress at once (default 256)
          --handshake-timeout <s>    seconds a new connection has to send its first message (default 5)
          --hello-timeout <s>        seconds a new connection has to say hello (default 10)
          --idle-timeout <s>         seconds a client may stay in neither lobby nor room (default 120)
          --max-pending-reliable <n> reliable messages queued for one client before it is dropped as too slow (default 10000)
          --log-level <level>        debug, info, warning or error (default info)
          -h, --help                 show this help

        Ctrl+C (SIGINT) or SIGTERM stops the server; connected clients are told it is shutting down.
        """;

    public ServerSettings Settings { get; private set; } = new();
    public NetLogLevel LogLevel { get; private set; } = NetLogLevel.Info;
    public bool Help { get; private set; }

    /// <summary>Parses; throws <see cref="ArgumentException"/> with a plain message on bad input.</summary>
    public static ServerOptions Parse(string[] args)
    {
        var o = new ServerOptions();
        int port = ServerSettings.DefaultPort, maxConn = 4000, maxRooms = 2000, maxPlayers = 64, maxObjects = 4096, rate = 400, burst = 800;
        double listInterval = 0.25;
        var defaults = new ServerSettings();
        int perAddress = defaults.MaxConnectionsPerAddress, pending = defaults.MaxPendingConnections, pendingReliable = defaults.MaxPendingReliableMessages;
        double handshake = defaults.HandshakeTimeoutSeconds, hello = defaults.HelloTimeoutSeconds, idle = defaults.IdleTimeoutSeconds;
        var appId = ServerSettings.DefaultApplicationId;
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
                if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
                    throw new ArgumentException($"{a} must be a number of seconds from {min} to {max}, not '{v}'");
                return n;
            }
            switch (a)
            {
                case "-h" or "--help": o.Help = true; break;
                case "--port": port = Int(0, 65535); break;
                case "--app-id":
                    appId = Value();
                    if (appId.Length is 0 or > 64) throw new ArgumentException("--app-id must be 1 to 64 characters");
                    break;
                case "--max-connections": maxConn = Int(1, 100_000); break;
                case "--max-rooms": maxRooms = Int(1, 100_000); break;
                case "--max-players": maxPlayers = Int(1, 1000); break;
                case "--max-objects": maxObjects = Int(1, 1_000_000); break;
                case "--max-msg-rate": rate = Int(1, 1_000_000); break;
                case "--msg-burst": burst = Int(1, 1_000_000); break;
                case "--max-per-address": perAddress = Int(1, 100_000); break;
                case "--max-pending": pending = Int(1, 100_000); break;
                case "--handshake-timeout": handshake = Seconds(0.5, 60); break;
                case "--hello-timeout": hello = Seconds(1, 600); break;
                case "--idle-timeout": idle = Seconds(1, 86_400); break;
                case "--max-pending-reliable": pendingReliable = Int(64, 10_000_000); break;
                case "--room-list-interval":
                {
                    var v = Value();
                    if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out listInterval) || listInterval < 0 || listInterval > 60)
                        throw new ArgumentException($"--room-list-interval must be a number of seconds from 0 to 60, not '{v}'");
                    break;
                }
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
        o.Settings = new ServerSettings
        {
            Port = port, ApplicationId = appId, MaxConnections = maxConn, MaxRooms = maxRooms, MaxPlayersPerRoom = maxPlayers,
            MaxObjectsPerRoom = maxObjects, MaxMessagesPerSecond = rate, MessageBurst = burst, RoomListIntervalSeconds = listInterval,
            MaxConnectionsPerAddress = perAddress, MaxPendingConnections = pending, HandshakeTimeoutSeconds = handshake,
            HelloTimeoutSeconds = hello, IdleTimeoutSeconds = idle, MaxPendingReliableMessages = pendingReliable,
        };
        o.Settings.Validate();
        return o;
    }
}
