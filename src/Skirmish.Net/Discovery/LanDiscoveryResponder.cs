using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Skirmish.Net.Logging;
using Skirmish.Net.Server;

namespace Skirmish.Net.Discovery;

/// <summary>
/// Answers discovery requests for a <see cref="RoomServer"/>: its name, game port and visible rooms
/// (name, map, players). Polled on the server's thread; it only ever answers the requester, and at
/// most <see cref="MaxAnswersPerSecond"/> times a second, so it cannot be turned into an amplifier.
/// </summary>
public sealed class LanDiscoveryResponder : IDisposable
{
    /// <summary>Most answers sent per second, to all requesters together.</summary>
    public const int MaxAnswersPerSecond = 50;

    private readonly Socket _socket;
    private readonly INetLog _log;
    private readonly byte[] _buffer = new byte[DiscoveryWire.MaxRequestBytes + 1];
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _tokens = MaxAnswersPerSecond;
    private double _lastRefill;
    private bool _limitLogged;

    /// <summary>Binds the discovery port (0 = any free one) on <paramref name="bindAddress"/>.</summary>
    public LanDiscoveryResponder(string bindAddress, int port, INetLog? log = null)
    {
        _log = log ?? NullNetLog.Instance;
        _socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { Blocking = false };
        _socket.Bind(new IPEndPoint(IPAddress.Parse(bindAddress), port));
        Port = ((IPEndPoint)_socket.LocalEndPoint!).Port;
    }

    /// <summary>The port it answers on.</summary>
    public int Port { get; }

    /// <summary>Requests answered so far.</summary>
    public long Answered { get; private set; }

    /// <summary>Answers what arrived (a bounded number per call).</summary>
    public void Poll(RoomServer server)
    {
        for (var i = 0; i < 32 && _socket.Available > 0; i++)
        {
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            int n;
            try { n = _socket.ReceiveFrom(_buffer, ref from); }
            catch (SocketException) { return; }
            if (!DiscoveryWire.TryReadRequest(_buffer.AsSpan(0, n), out var appId, out var version)) continue;
            if (appId != server.Settings.ApplicationId || !TakeToken()) continue;
            var answer = DiscoveryWire.Answer(server.Port, server.Settings.ServerName,
                server.VisibleRooms(version).Select(r => (r.Name, Map(r, server.Settings.DiscoveryMapKey), r.PlayerCount, r.MaxPlayers)));
            try { _socket.SendTo(answer, from); Answered++; }
            catch (SocketException e) { _log.Debug($"Discovery answer to {from} not sent: {e.SocketErrorCode}"); }
        }
    }

    private static string Map(RoomListing r, string key) =>
        r.LobbyProperties.TryGetValue(key, out var v) && v.AsString is { } s ? s : "";

    private bool TakeToken()
    {
        var now = _clock.Elapsed.TotalSeconds;
        _tokens = Math.Min(MaxAnswersPerSecond, _tokens + (now - _lastRefill) * MaxAnswersPerSecond);
        _lastRefill = now;
        if (_tokens >= 1) { _tokens -= 1; return true; }
        if (!_limitLogged)
        {
            _limitLogged = true;
            _log.Info($"Discovery: more than {MaxAnswersPerSecond} requests a second; the rest go unanswered");
        }
        return false;
    }

    /// <inheritdoc />
    public void Dispose() => _socket.Dispose();
}
