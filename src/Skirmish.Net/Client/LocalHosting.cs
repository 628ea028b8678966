using System.Net;
using Skirmish.Net.Hosting;
using Skirmish.Net.Logging;
using Skirmish.Net.Server;

namespace Skirmish.Net.Client;

/// <summary>
/// Connect-or-host: the server this client starts in its own process when none answers on a
/// local address, and whether that was tried already for the current connect.
/// </summary>
internal sealed class LocalHosting
{
    private readonly INetLog log;

    public LocalHosting(INetLog log) => this.log = log;

    /// <summary>The server started, or null.</summary>
    public EmbeddedServer? Server { get; private set; }
    /// <summary>Whether hosting was tried (or ruled out) for the current connect.</summary>
    public bool Tried { get; set; }

    /// <summary>Whether nothing can be listening there: a local address whose port is free.</summary>
    public static bool NobodyListens(ClientSettings settings) =>
        IsLoopback(settings.Host) && EmbeddedServer.IsPortFree(settings.Port);

    /// <summary>Starts a server on the settings' port; null, or why it could not.</summary>
    public string? Start(ClientSettings client)
    {
        Tried = true;
        try
        {
            // Derived, not copied field by field: a new server setting reaches the embedded server by itself.
            var settings = (client.EmbeddedServer ?? new ServerSettings()) with
            {
                Port = client.Port,
                ApplicationId = client.ApplicationId,
            };
            // A trim is a blocking full collection of the whole process: inside a game it would stall frames,
            // and the game's own memory is not the server's to give back.
            Server = EmbeddedServer.Start(settings, log, trimMemory: false, referees: client.EmbeddedReferees);
            log.Info($"No server at {client.Host}:{client.Port}; hosting one in this process");
            return null;
        }
        catch (Exception e)
        {
            log.Warn($"Cannot host a server on port {client.Port}: {e.Message}");
            return e.Message;
        }
    }

    /// <summary>Stops the server started, if any.</summary>
    public void Stop()
    {
        Server?.Dispose();
        Server = null;
    }

    private static bool IsLoopback(string host) =>
        string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase) ||
        (IPAddress.TryParse(host, out var ip) && IPAddress.IsLoopback(ip));
}
