using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Skirmish.Net.Protocol;
using Skirmish.Net.Transport;
using Skirmish.TestKit;

namespace Skirmish.Net.Tests;

/// <summary>
/// In manual mode the server updates its peers in slices spread over the update interval. Every
/// peer must still get its pings and its timeout: clients that only listen stay connected (they
/// hear the server's pings), one gone silent is dropped.
/// </summary>
[Trait("Category", "udp")]
public class SlicedUpdateTests
{
    private sealed class Handler : ITransportHandler
    {
        public readonly HashSet<int> Connected = new();
        public readonly List<(int Id, TransportDisconnectReason Reason)> Gone = new();
        public DisconnectCause ApproveConnection(string key, string address) => DisconnectCause.None;
        public void OnConnected(int connectionId) => Connected.Add(connectionId);
        public void OnDisconnected(int connectionId, TransportDisconnectReason reason, ReadOnlySpan<byte> payload)
        {
            Connected.Remove(connectionId);
            Gone.Add((connectionId, reason));
        }
        public void OnReceived(int connectionId, ReadOnlySpan<byte> data, NetDelivery delivery) { }
    }

    [Fact]
    public void Every_peer_keeps_its_pings_and_timeout_when_the_update_goes_in_slices()
    {
        // Well above LiteNetLib's 1 s ping interval, so a listening peer misses its timeout only if this
        // process stalls for seconds, not when a busy machine delays one ping.
        const int timeoutMs = 4000;
        var handler = new Handler();
        using var server = new LiteNetTransport(new LiteNetTransportOptions
        {
            ManualMode = true, BindAddress = "127.0.0.1", DisconnectTimeoutMs = timeoutMs, PeersPerUpdateSlice = 2,
        });
        server.Listen(handler, 0);
        var clients = Enumerable.Range(0, 5).Select(_ => new NetManager(new EventBasedNetListener()) { IPv6Enabled = false, DisconnectTimeout = timeoutMs }).ToList();
        try
        {
            var peers = clients.Select(c =>
            {
                Assert.True(c.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0, manualMode: true));
                return c.Connect(new IPEndPoint(IPAddress.Loopback, server.LocalPort), "k")!;
            }).ToList();
            var pump = new Pump(server, clients);
            RealTime.WaitUntil(() => handler.Connected.Count == 5 && peers.All(p => p.ConnectionState == ConnectionState.Connected), "five connect", pump.Step);
            Assert.Equal(5, handler.Connected.Count);

            // The last client stops answering; the others only listen, never send anything of their own.
            pump.Silent = clients[^1];
            RealTime.WaitUntil(() => handler.Gone.Count > 0, "the silent peer times out", pump.Step);
            Assert.Equal([TransportDisconnectReason.Timeout], handler.Gone.Select(g => g.Reason));
            // Past a timeout and a half more of the transport's own (real) time, the listeners are all still there.
            var end = Stopwatch.GetTimestamp() + (long)(1.5 * timeoutMs / 1000 * Stopwatch.Frequency);
            while (Stopwatch.GetTimestamp() < end) pump.Step();
            Assert.Equal(4, handler.Connected.Count);
            Assert.All(peers.Take(4), p => Assert.Equal(ConnectionState.Connected, p.ConnectionState));
        }
        finally
        {
            foreach (var c in clients) c.Stop();
        }
    }

    /// <summary>One turn of the server's loop and of every client's but the silent one's, each told the real time that passed.</summary>
    private sealed class Pump(LiteNetTransport server, List<NetManager> clients)
    {
        private long last = Stopwatch.GetTimestamp();

        public NetManager? Silent { get; set; }

        public void Step()
        {
            server.WaitForInput(2);
            server.Poll();
            server.Flush();
            var now = Stopwatch.GetTimestamp();
            var elapsed = (float)((now - last) * 1000.0 / Stopwatch.Frequency);
            last = now;
            foreach (var c in clients)
            {
                if (c == Silent) continue;
                c.PollEvents();
                c.ManualUpdate(elapsed);
            }
        }
    }
}
