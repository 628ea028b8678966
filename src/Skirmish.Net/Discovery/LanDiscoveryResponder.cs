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

    private readonly Socket socket;
    private readonly INetLog log;
    private readonly byte[] buffer = new byte[DiscoveryWire.MaxRequestBytes + 1];
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double tokens = MaxAnswersPerSecond;
    private double lastRefill;
    private bool limitLogged;

    /// <summary>Binds the discovery port (0 = any free one) on <paramref name="bindAddress"/>.</summary>
    public LanDiscoveryResponder(string bindAddress, int port, INetLog? log = null)
    {
        this.log = log ?? NullNetLog.Instance;
        socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { Blocking = false };
        socket.Bind(new IPEndPoint(IPAddress.Parse(bindAddress), port));
        Port = ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    /// <summary>The port it answers on.</summary>
    public int Port { get; }

    /// <summary>Requests answered so far.</summary>
    public long Answered { get; private set; }

    /// <summary>Answers what arrived (a bounded number per call).</summary>
    public void Poll(RoomServer server)
    {
        for (var i = 0; i < 32 && socket.Available > 0; i++)
        {
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            int n;
            try { n = socket.ReceiveFrom(buffer, ref from); }
            catch (SocketException) { return; }
            if (!DiscoveryWire.TryReadRequest(buffer.AsSpan(0, n), out var appId, out var version)) continue;
            if (appId != server.Settings.ApplicationId || !TakeToken()) continue;
            var answer = DiscoveryWire.Answer(server.Port, server.Settings.ServerName,
                server.VisibleRooms(version).Select(r => (r.Name, Map(r, server.Settings.DiscoveryMapKey), r.PlayerCount, r.MaxPlayers)));
            try { socket.SendTo(answer, from); Answered++; }
            catch (SocketException e) { log.Debug($"Discovery answer to {from} not sent: {e.SocketErrorCode}"); }
        }
    }

    private static string Map(RoomListing r, string key) =>
        r.LobbyProperties.TryGetValue(key, out var v) && v.AsString is { } s ? s : "";

    private bool TakeToken()
    {
        var now = clock.Elapsed.TotalSeconds;
        tokens = Math.Min(MaxAnswersPerSecond, tokens + (now - lastRefill) * MaxAnswersPerSecond);
        lastRefill = now;
        if (tokens >= 1) { tokens -= 1; return true; }
        if (!limitLogged)
        {
            limitLogged = true;
            log.Info($"Discovery: more than {MaxAnswersPerSecond} requests a second; the rest go unanswered");
        }
        return false;
    }

    /// <inheritdoc />
    public void Dispose() => socket.Dispose();
}
