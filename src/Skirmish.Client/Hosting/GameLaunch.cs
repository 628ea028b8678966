using Skirmish.Engine.Core;
using Skirmish.Game.Content;
using Skirmish.Game.Core;
using Skirmish.Game.Lobby;
using Skirmish.Net.Client;
using Skirmish.Net.Server;

namespace Skirmish.Client.Hosting;

/// <summary>
/// Plugs the game into the desktop client: its content, the start scene, and where to connect —
/// from the stored settings "Server.Host", "Server.Port" and "Server.AppId", which the command
/// line overrides.
/// </summary>
internal static class GameLaunch
{
    public const string HostKey = "Server.Host", PortKey = "Server.Port", AppIdKey = "Server.AppId";

    public static void Install(ClientOptions options)
    {
        ClientHooks.StartScene = Names.Scenes.MainMenu;
        ClientHooks.Configure = ctx =>
        {
            GameContent.Register(ctx);
            FreeCameraMode.StartInFreeCamera = options.FreeCamera;
            var stored = ctx.Settings;
            var host = options.Host ?? stored.GetString(HostKey, "127.0.0.1");
            int port = options.Port ?? stored.GetInt(PortKey, ServerSettings.DefaultPort);
            if (port is < 1 or > 65535) port = ServerSettings.DefaultPort;
            var appId = options.AppId ?? stored.GetString(AppIdKey, ServerSettings.DefaultApplicationId);
            ConnectionConfig.Current = new ClientSettings
            {
                Host = host,
                Port = port,
                ApplicationId = appId,
                HostIfUnreachable = true,
                GameVersion = GameContent.Version,
            };
            ctx.Log.Info($"Server: {host}:{port} (hosting one here if none answers)");
        };
    }
}
