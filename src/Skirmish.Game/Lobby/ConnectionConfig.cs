using Skirmish.Engine.Core;
using Skirmish.Net.Client;
using Skirmish.Net.Discovery;

namespace Skirmish.Game.Lobby;

/// <summary>
/// Where the main menu connects: set by the host program from its settings and command line.
/// By default the local machine, hosting an embedded server when none answers.
/// </summary>
public static class ConnectionConfig
{
    private static readonly ContextLocal<ClientSettings?> settings = new();

    public static ClientSettings Current
    {
        get => settings.Value ?? Default;
        set => settings.Value = value;
    }

    public static ClientSettings Default => new() { Host = "127.0.0.1", Port = 27015, HostIfUnreachable = true };

    private static readonly ContextLocal<LanDiscoverySettings?> discovery = new();

    /// <summary>Where the room browser looks for games on the local network; null = it does not look.</summary>
    public static LanDiscoverySettings? Discovery
    {
        get => discovery.Value;
        set => discovery.Value = value;
    }
}
