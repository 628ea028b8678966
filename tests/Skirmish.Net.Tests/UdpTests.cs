using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Skirmish.Net.Client;
using Skirmish.Net.Logging;
using Skirmish.Net.Protocol;
using Skirmish.TestKit;

namespace Skirmish.Net.Tests;

[Trait("Category", "udp")]
public class UdpTests
{
    [Fact]
    public void Room_plays_over_real_udp_and_ignores_junk_datagrams()
    {
        using var cluster = TestCluster.ForRoomClients(2, ClusterTransport.Udp);
        cluster.JoinAll();
        var avatar = cluster.RoomClients[0].Client.Instantiate("MyPlayer", Vector3.Zero, Quaternion.Identity)!;
        cluster.WaitFor(() => cluster.RoomClients[1].Room.Objects.ContainsKey(avatar.ViewId), "object over UDP");

        using (var junk = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0)))
        {
            // The fixed seed gives the same 500 datagrams on every run, each 1 to 299 bytes long
            // since the upper bound of Next is exclusive.
            var rng = new Random(7);
            for (var i = 0; i < 500; i++)
            {
                var b = new byte[rng.Next(1, 300)];
                rng.NextBytes(b);
                junk.Send(b, b.Length, new IPEndPoint(IPAddress.Loopback, cluster.Port));
            }
        }
        cluster.RoomClients[0].Client.SendRpc(avatar.ViewId, "TakeDamage", RpcTarget.All, 5f, "c0");
        cluster.RoomClients[0].Client.SendStream(avatar.ViewId, [1, 2, 3]);
        cluster.WaitFor(() => cluster.RoomClients[1].Rpcs.Count == 1 && cluster.RoomClients[1].Streams.Count >= 1, "rpc and stream over UDP");
        // Both players are still connected and no junk datagram became a peer. Each frame run
        // above also fails on an undeclared error line, so junk must not be logged as an error.
        Assert.Equal(2, cluster.Server.PeerCount);
    }

    [Fact]
    public void Reliable_calls_arrive_once_in_order_and_streams_flow_through_5pc_loss_and_50ms_latency()
    {
        using var cluster = TestCluster.ForRoomClients(3, ClusterTransport.Udp);
        using var relay = new UdpFaultRelay(cluster.Port, new UdpFaultRelay.Faults(Loss: 0.05, DelayMs: 50, JitterMs: 10, Duplicate: 0.02, Reorder: 0.05, Seed: 3));
        foreach (var c in cluster.RoomClients)
            c.Client.Connect(cluster.SettingsFor(c, port: relay.Port), cluster.NewClientTransport());
        cluster.WaitFor(() => cluster.RoomClients.All(c => c.Client.State == ClientState.Connected), "connect through the relay");
        cluster.RoomClients[0].Client.CreateRoom("lossy");
        cluster.WaitFor(() => cluster.RoomClients[0].Client.InRoom);
        cluster.RoomClients[1].Client.JoinRoom("lossy");
        cluster.RoomClients[2].Client.JoinRoom("lossy");
        cluster.WaitFor(() => cluster.RoomClients.All(c => c.Client.CurrentRoom?.PlayerCount == 3), "room through the relay");

        var sender = cluster.RoomClients[1];
        var avatar = sender.Client.Instantiate("MyPlayer", Vector3.Zero, Quaternion.Identity)!;
        const int calls = 200, streamsSent = 100;
        var w = new NetStreamWriter();
        // A call a frame, and a fast state stream at most 50 times a second (closer, the relay's jitter
        // would reorder them and sequencing drop the late ones), until all are out however long it takes.
        var sinceStream = System.Diagnostics.Stopwatch.StartNew();
        for (int sent = 0, streams = 0; sent < calls || streams < streamsSent; sent++)
        {
            if (sent < calls) sender.Client.SendRpc(avatar.ViewId, "PostMassage", RpcTarget.Others, $"line {sent}", sent);
            if (streams < streamsSent && sinceStream.Elapsed.TotalMilliseconds >= 20)
            {
                sinceStream.Restart();
                w.Reset();
                w.Write(streams++);
                sender.Client.SendStream(avatar.ViewId, w.Written);
            }
            cluster.RunFrames(2);
        }
        var receivers = new[] { cluster.RoomClients[0], cluster.RoomClients[2] };
        List<int> Sequence(TestRoomClient c)
        {
            var r = new NetStreamReader();
            return c.Streams.Where(s => s.ViewId == avatar.ViewId).Select(s => { r.Load(s.Payload); return r.ReadInt(); }).ToList();
        }
        cluster.WaitFor(() => receivers.All(c => c.Rpcs.Count >= calls && Sequence(c).Count > streamsSent * 0.6), "every call and most streams arrive");
        foreach (var c in receivers)
        {
            Assert.Equal(Enumerable.Range(0, calls), c.Rpcs.Select(r => r.Arguments[1].AsInt));
            var seqs = Sequence(c);
            Assert.Equal(seqs.OrderBy(x => x), seqs); // sequenced: never an older state after a newer one
            Assert.True(seqs.Distinct().Count() == seqs.Count);
        }
        Assert.True(relay.Dropped > 0 && relay.Duplicated > 0);
    }

    [Fact]
    public void Connect_or_host_starts_a_server_in_process_and_a_second_client_joins_it()
    {
        var port = FreePorts.Udp();
        var log = new RecordingNetLog();
        using var first = new RoomClient(log);
        using var second = new RoomClient();
        var a = new TestRoomClient("host", first);
        var b = new TestRoomClient("guest", second);
        var settings = new ClientSettings { Port = port, HostIfUnreachable = true, NickName = "host", ProbeTimeoutSeconds = 0.5 };
        first.Connect(settings);
        Assert.NotNull(first.HostedServer); // hosted at once: a free loopback port needs no probe first
        void Pump(Func<bool> until, string what) => RealTime.WaitUntil(until, what, () =>
        {
            first.Service();
            second.Service();
        });
        Pump(() => first.State == ClientState.Connected, "host connects to itself");
        second.Connect(new ClientSettings { Port = port, HostIfUnreachable = true, NickName = "guest" });
        Assert.Null(second.HostedServer);
        first.CreateRoom("home");
        Pump(() => first.InRoom && second.State == ClientState.Connected, "guest connects");
        second.JoinRoom("home");
        Pump(() => second.InRoom && first.CurrentRoom!.PlayerCount == 2, "guest joins");
        Assert.Equal("host", second.CurrentRoom!.Master!.NickName);

        first.Dispose(); // the host quits: its server tells the guest why
        Pump(() => b.Disconnects.Count == 1, "guest told");
        Assert.Equal(DisconnectCause.ServerShutdown, b.Disconnects[0].Cause);
        _ = a;
        log.ThrowIfUnexpectedErrors();
    }

    [Fact]
    public void Connect_or_host_probes_when_the_address_is_not_loopback_free()
    {
        // A port that is bound by something that is not our server: the probe times out, hosting
        // then fails to bind, and the client reports it.
        using var squatter = new UdpClient(new IPEndPoint(IPAddress.Any, 0));
        var port = ((IPEndPoint)squatter.Client.LocalEndPoint!).Port;
        using var client = new RoomClient();
        var t = new TestRoomClient("x", client);
        client.Connect(new ClientSettings { Port = port, HostIfUnreachable = true, ProbeTimeoutSeconds = 0.3 });
        Assert.Null(client.HostedServer);
        RealTime.WaitUntil(() => t.Disconnects.Count > 0, "hosting fails", client.Service);
        Assert.Equal(DisconnectCause.HostingFailed, Assert.Single(t.Disconnects).Cause);
    }
}
