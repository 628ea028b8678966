using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Skirmish.Net.Transport;
using Skirmish.TestKit;

namespace Skirmish.Net.Tests;

/// <summary>
/// The relay loop reaches into LiteNetLib for a peer's own update, the manager's socket, its peer
/// list and the removal of a peer, and a peer's time since its last packet. These fail if an
/// upgrade of the package renames or changes any.
/// </summary>
[Trait("Category", "udp")]
public class LiteNetInternalsTests
{
    [Fact]
    public void One_peers_update_sends_what_is_queued_for_it_and_the_socket_is_the_bound_one()
    {
        var serverEvents = new EventBasedNetListener();
        var clientEvents = new EventBasedNetListener();
        var received = new List<byte[]>();
        serverEvents.ConnectionRequestEvent += r => r.AcceptIfKey("k");
        serverEvents.NetworkReceiveEvent += (_, reader, _, _) => received.Add(reader.GetRemainingBytes());
        var server = new NetManager(serverEvents) { IPv6Enabled = false };
        var client = new NetManager(clientEvents) { IPv6Enabled = false };
        try
        {
            Assert.True(server.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0, manualMode: true));
            Assert.True(client.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0, manualMode: true));
            var socket = LiteNetInternals.SocketV4(server);
            Assert.NotNull(socket);
            Assert.Equal(server.LocalPort, ((IPEndPoint)socket.LocalEndPoint!).Port);

            var peer = client.Connect(new IPEndPoint(IPAddress.Loopback, server.LocalPort), "k")!;
            Pump(() => peer.ConnectionState == ConnectionState.Connected && server.ConnectedPeersCount == 1, "the client connects", server, client, full: true);

            // The peer list walks from the first peer on; removing a peer takes it out of it.
            var listed = new List<LiteNetPeer>();
            for (LiteNetPeer? p = server.FirstPeer; p is not null; p = LiteNetInternals.NextPeer(p)) listed.Add(p);
            Assert.Single(listed);

            // From now on only the peer's own update runs on the client: no all-peer update at all.
            peer.Send(new byte[] { 1, 2, 3 }, DeliveryMethod.ReliableOrdered);
            LiteNetInternals.UpdatePeer(peer, 0);
            Pump(() => received.Count == 1, "the peer's own update delivers", server, client, full: false);
            Assert.Equal(new byte[] { 1, 2, 3 }, received[0]);

            // The silence the manager compares with its disconnect timeout, and that a closed peer's retirement sets.
            ref var silence = ref LiteNetInternals.TimeSinceLastPacket(peer);
            Assert.InRange(silence, 0, client.DisconnectTimeout);
            Assert.Equal(peer.TimeSinceLastPacket, silence);

            LiteNetInternals.RemovePeer(server, listed[0], enableWriteLock: false);
            Assert.Null(server.FirstPeer);
            LiteNetInternals.RemovePeer(server, listed[0], enableWriteLock: false); // already gone: left alone
        }
        finally
        {
            client.Stop();
            server.Stop();
        }
    }

    private static void Pump(Func<bool> until, string what, NetManager server, NetManager client, bool full) =>
        RealTime.WaitUntil(until, what, () =>
        {
            LiteNetInternals.SocketV4(server)!.Poll(10_000, SelectMode.SelectRead);
            server.PollEvents();
            server.ManualUpdate(10);
            client.PollEvents();
            if (full) client.ManualUpdate(10);
        });
}
