using System.Net;
using System.Net.Sockets;
using Skirmish.Net.Logging;

namespace Skirmish.Net.Discovery;

/// <summary>
/// The room browser's side of discovery: sends a request to each configured address and collects
/// the answers as <see cref="LanGame"/>s. Poll it from the frame loop; nothing blocks. Addresses
/// beyond this machine are asked only while <see cref="LanDiscoveryPolicy.BroadcastAllowed"/>.
/// </summary>
public sealed class LanDiscovery : IDisposable
{
    private readonly Socket socket;
    private readonly LanDiscoverySettings settings;
    private readonly INetLog log;
    private readonly byte[] buffer = new byte[DiscoveryWire.MaxAnswerBytes + 1];
    private readonly Dictionary<string, List<LanGame>> byServer = new(StringComparer.Ordinal);
    private readonly List<LanGame> games = new();
    private bool skipLogged;

    /// <summary>Opens a socket on a free port.</summary>
    public LanDiscovery(LanDiscoverySettings settings, INetLog? log = null)
    {
        this.settings = settings;
        this.log = log ?? NullNetLog.Instance;
        socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { Blocking = false };
        socket.Bind(new IPEndPoint(IPAddress.Any, 0));
        if (LanDiscoveryPolicy.BroadcastAllowed) socket.EnableBroadcast = true;
    }

    /// <summary>The games found so far, by server and room.</summary>
    public IReadOnlyList<LanGame> Games => games;

    /// <summary>Sends one round of requests for games of this application and version.</summary>
    public void Probe(string applicationId, string gameVersion)
    {
        var request = DiscoveryWire.Request(applicationId, gameVersion);
        foreach (var text in settings.Addresses)
        {
            if (!IPAddress.TryParse(text, out var address) || address.AddressFamily != AddressFamily.InterNetwork)
            {
                log.Warn($"Discovery address '{text}' is not an IPv4 address; skipped");
                continue;
            }
            if (!IPAddress.IsLoopback(address) && !LanDiscoveryPolicy.BroadcastAllowed)
            {
                if (!skipLogged) log.Info($"Discovery: not asking {address} (only loopback addresses in automated runs)");
                skipLogged = true;
                continue;
            }
            try { socket.SendTo(request, new IPEndPoint(address, settings.Port)); }
            catch (SocketException e) { log.Debug($"Discovery request to {address} not sent: {e.SocketErrorCode}"); }
        }
    }

    /// <summary>Reads the answers that arrived; true when the list changed.</summary>
    public bool Poll()
    {
        var changed = false;
        for (var i = 0; i < 64 && socket.Available > 0; i++)
        {
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            int n;
            try { n = socket.ReceiveFrom(buffer, ref from); }
            catch (SocketException) { break; }
            var host = ((IPEndPoint)from).Address.ToString();
            var games = new List<LanGame>();
            if (!DiscoveryWire.TryReadAnswer(buffer.AsSpan(0, n), host, games)) continue;
            var key = $"{host}:{(games.Count > 0 ? games[0].Port : 0)}";
            if (byServer.TryGetValue(key, out var old) && old.SequenceEqual(games)) continue;
            byServer[key] = games;
            changed = true;
        }
        if (changed)
        {
            games.Clear();
            foreach (var list in byServer.Values) games.AddRange(list);
        }
        return changed;
    }

    /// <inheritdoc />
    public void Dispose() => socket.Dispose();
}
