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
    private readonly Socket _socket;
    private readonly LanDiscoverySettings _settings;
    private readonly INetLog _log;
    private readonly byte[] _buffer = new byte[DiscoveryWire.MaxAnswerBytes + 1];
    private readonly Dictionary<string, List<LanGame>> _byServer = new(StringComparer.Ordinal);
    private readonly List<LanGame> _games = new();
    private bool _skipLogged;

    /// <summary>Opens a socket on a free port.</summary>
    public LanDiscovery(LanDiscoverySettings settings, INetLog? log = null)
    {
        _settings = settings;
        _log = log ?? NullNetLog.Instance;
        _socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { Blocking = false };
        _socket.Bind(new IPEndPoint(IPAddress.Any, 0));
        if (LanDiscoveryPolicy.BroadcastAllowed) _socket.EnableBroadcast = true;
    }

    /// <summary>The games found so far, by server and room.</summary>
    public IReadOnlyList<LanGame> Games => _games;

    /// <summary>Sends one round of requests for games of this application and version.</summary>
    public void Probe(string applicationId, string gameVersion)
    {
        var request = DiscoveryWire.Request(applicationId, gameVersion);
        foreach (var text in _settings.Addresses)
        {
            if (!IPAddress.TryParse(text, out var address) || address.AddressFamily != AddressFamily.InterNetwork)
            {
                _log.Warn($"Discovery address '{text}' is not an IPv4 address; skipped");
                continue;
            }
            if (!IPAddress.IsLoopback(address) && !LanDiscoveryPolicy.BroadcastAllowed)
            {
                if (!_skipLogged) _log.Info($"Discovery: not asking {address} (only loopback addresses in automated runs)");
                _skipLogged = true;
                continue;
            }
            try { _socket.SendTo(request, new IPEndPoint(address, _settings.Port)); }
            catch (SocketException e) { _log.Debug($"Discovery request to {address} not sent: {e.SocketErrorCode}"); }
        }
    }

    /// <summary>Reads the answers that arrived; true when the list changed.</summary>
    public bool Poll()
    {
        var changed = false;
        for (var i = 0; i < 64 && _socket.Available > 0; i++)
        {
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            int n;
            try { n = _socket.ReceiveFrom(_buffer, ref from); }
            catch (SocketException) { break; }
            var host = ((IPEndPoint)from).Address.ToString();
            var games = new List<LanGame>();
            if (!DiscoveryWire.TryReadAnswer(_buffer.AsSpan(0, n), host, games)) continue;
            var key = $"{host}:{(games.Count > 0 ? games[0].Port : 0)}";
            if (_byServer.TryGetValue(key, out var old) && old.SequenceEqual(games)) continue;
            _byServer[key] = games;
            changed = true;
        }
        if (changed)
        {
            _games.Clear();
            foreach (var list in _byServer.Values) _games.AddRange(list);
        }
        return changed;
    }

    /// <inheritdoc />
    public void Dispose() => _socket.Dispose();
}
