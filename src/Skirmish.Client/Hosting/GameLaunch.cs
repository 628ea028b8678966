using Skirmish.Engine.Core;
using Skirmish.Game.Content;
using Skirmish.Game.Core;
using Skirmish.Game.Lobby;
using Skirmish.Game.Referee;
using Skirmish.Net.Client;
using Skirmish.Net.Discovery;
using Skirmish.Net.Server;

namespace Skirmish.Client.Hosting;

/// <summary>
/// Plugs the game into the desktop client: its content, the start scene, and where to connect —
/// from the stored settings "Server.Host", "Server.Port" and "Server.AppId", which the command
/// line overrides.
/// </summary>
public static class GameLaunch
{
    public const string HostKey = "Server.Host", PortKey = "Server.Port", AppIdKey = "Server.AppId";
    public const string DiscoveryPortKey = "Server.DiscoveryPort", DiscoveryAddressesKey = "Server.DiscoveryAddresses";

    /// <summary>Records the matches of the server this game hosts; disposed (finishing its files) when the program ends.</summary>
    public static Net.Recording.RecordingWriter? Recorder { get; private set; }

    /// <param name="driver">An automated run's driver, or null for a player.</param>
    public static void Install(ClientOptions options, ClientDriver? driver = null)
    {
        // One host for the process, started by the first room the embedded server makes.
        var referees = new RefereeHostOnDemand(new RefereeHostOptions { Workers = 1, Setup = driver?.RefereeSetup });
        bool? refereeChoice = options.Referee;
        // The matches this game hosts are recorded for its Replays screen, unless a driver says not.
        var replays = Path.Combine(options.ConfigDir ?? Path.GetDirectoryName(Engine.Storage.SettingsStore.DefaultPath())!, "replays");
        if ((driver?.RecordsMatches ?? true) && Recorder is null)
        {
            try { Recorder = new Net.Recording.RecordingWriter(new Net.Recording.RecordingOptions { Directory = replays, MaxTotalBytes = 512L * 1024 * 1024, MaxFiles = 100 }); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Console.Error.WriteLine($"Skirmish: matches are not recorded: {e.Message}"); }
        }
        ClientHooks.StartScene = Names.Scenes.MainMenu;
        ClientHooks.Configure = ctx =>
        {
            GameContent.Register(ctx);
            FreeCameraMode.StartInFreeCamera = options.FreeCamera;
            Game.Replay.ReplayList.Folder = replays;
            var stored = ctx.Settings;
            var host = options.Host ?? stored.GetString(HostKey, "127.0.0.1");
            int port = options.Port ?? stored.GetInt(PortKey, ServerSettings.DefaultPort);
            if (port is < 1 or > 65535) port = ServerSettings.DefaultPort;
            var appId = options.AppId ?? stored.GetString(AppIdKey, ServerSettings.DefaultApplicationId);
            int discoveryPort = stored.GetInt(DiscoveryPortKey, LanDiscoverySettings.DefaultPort);
            if (discoveryPort is < 1 or > 65535) discoveryPort = LanDiscoverySettings.DefaultPort;
            var discoveryAddresses = stored.GetString(DiscoveryAddressesKey, "255.255.255.255")
                .Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
            ConnectionConfig.Current = new ClientSettings
            {
                Host = host,
                Port = port,
                ApplicationId = appId,
                HostIfUnreachable = true,
                GameVersion = GameContent.Version,
                EmbeddedServer = new ServerSettings { DiscoveryPort = discoveryPort, Recorder = Recorder } is var embedded && refereeChoice is { } referee
                    ? embedded with { Referee = referee } : embedded,
                EmbeddedReferees = referees,
            };
            ConnectionConfig.Discovery = new LanDiscoverySettings { Port = discoveryPort, Addresses = discoveryAddresses };
            // Automated runs and screenshots of a scene keep every datagram on this machine.
            LanDiscoveryPolicy.BroadcastAllowed = driver is null && options.Scene is null;
            ctx.Log.Info($"Server: {host}:{port} (hosting one here if none answers)");
        };
    }
}
