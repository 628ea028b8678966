using Skirmish.Net.Server;

namespace Skirmish.Net.Client;

/// <summary>How a <see cref="RoomClient"/> connects.</summary>
public sealed record ClientSettings
{
    /// <summary>Server host name or address.</summary>
    public string Host { get; init; } = "127.0.0.1";

    /// <summary>Server port.</summary>
    public int Port { get; init; } = ServerSettings.DefaultPort;

    /// <summary>Application id; the server refuses other applications.</summary>
    public string ApplicationId { get; init; } = ServerSettings.DefaultApplicationId;

    /// <summary>Game version; only clients of the same version see each other's rooms.</summary>
    public string GameVersion { get; init; } = "1.0";

    /// <summary>Nickname to start with (can change later with <see cref="RoomClient.NickName"/>).</summary>
    public string NickName { get; init; } = "";

    /// <summary>
    /// Connect-or-host: when no server answers at <see cref="Host"/>:<see cref="Port"/>, start one
    /// inside this process (its own thread, real UDP on all interfaces) and connect to it, so one
    /// player can play at once and others on the machine or network join. When the host is a
    /// loopback address and the port is free to bind, the server starts at once without probing.
    /// </summary>
    public bool HostIfUnreachable { get; init; }

    /// <summary>How long to wait for an answer before hosting (with <see cref="HostIfUnreachable"/>), in seconds.</summary>
    public double ProbeTimeoutSeconds { get; init; } = 1.0;

    /// <summary>Settings of the embedded server (its port is always <see cref="Port"/>, its id <see cref="ApplicationId"/>).</summary>
    public ServerSettings? EmbeddedServer { get; init; }

    /// <summary>Seats a referee in each room of the embedded server (with <see cref="ServerSettings.Referee"/> on in its settings).</summary>
    public Referee.IRoomLifecycle? EmbeddedReferees { get; init; }
}
