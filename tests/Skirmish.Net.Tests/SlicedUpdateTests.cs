using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Skirmish.Net.Protocol;
using Skirmish.Net.Transport;

namespace Skirmish.Net.Tests;

/// <summary>
/// In manual mode the server updates its peers in slices spread over the update interval. Every
/// peer must still get its pings and its timeout: clients that only listen stay connected (they
/// hear the server's pings), one gone silent is dropped.
/// </summary>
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
        const int timeoutMs = 2000; // above LiteNetLib's 1 s ping interval: a listening peer pings once a second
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
            Pump(server, clients, silent: null, until: () => handler.Connected.Count == 5 && peers.All(p => p.ConnectionState == ConnectionState.Connected), seconds: 5);
            Assert.Equal(5, handler.Connected.Count);

            // The last client stops answering; the others only listen, never send anything of their own.
            var silent = clients[^1];
            Pump(server, clients, silent, until: () => handler.Gone.Count > 0, seconds: 10);
            Assert.Equal([TransportDisconnectReason.Timeout], handler.Gone.Select(g => g.Reason));
            Pump(server, clients, silent, until: () => false, seconds: 2.0 * timeoutMs / 1000);
            Assert.Equal(4, handler.Connected.Count);
            Assert.All(peers.Take(4), p => Assert.Equal(ConnectionState.Connected, p.ConnectionState));
        }
        finally
        {
            foreach (var c in clients) c.Stop();
        }
    }

    private static void Pump(LiteNetTransport server, List<NetManager> clients, NetManager? silent, Func<bool> until, double seconds)
    {
        var end = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        var last = Stopwatch.GetTimestamp();
        while (!until() && Stopwatch.GetTimestamp() < end)
        {
            server.WaitForInput(2);
            server.Poll();
            server.Flush();
            var now = Stopwatch.GetTimestamp();
            var elapsed = (float)((now - last) * 1000.0 / Stopwatch.Frequency);
            last = now;
            foreach (var c in clients)
            {
                if (c == silent) continue;
                c.PollEvents();
                c.ManualUpdate(elapsed);
            }
        }
    }
}
