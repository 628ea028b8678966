using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Skirmish.Net.Client;
using Skirmish.Net.Hosting;
using Skirmish.Net.Logging;
using Skirmish.Net.Protocol;
using Skirmish.Net.Server;
using Skirmish.Net.Tests.Helpers;
using Skirmish.Net.Transport;
using Skirmish.TestKit;

namespace Skirmish.Net.Tests;

public class HostileConnectionTests
{
    // A raw socket waiting for the server's answer; generous, so a busy machine only makes it slower.
    private static readonly int ReplyTimeoutMs = (int)RealTime.DefaultBound.TotalMilliseconds;

    [Trait("Category", "udp")]
    [Theory]
    [InlineData("C328")]         // a lead byte without its continuation: not UTF-8
    [InlineData("FFFE736B")]     // bytes UTF-8 never uses
    [InlineData("")]             // no key at all
    [InlineData("736B6972")]     // valid text, wrong id ("skir")
    public void A_connect_request_with_a_bad_key_is_refused_and_the_server_plays_on(string keyHex)
    {
        var log = new RecordingNetLog();
        using var server = EmbeddedServer.Start(new ServerSettings { Port = 0 }, log, new LiteNetTransportOptions { BindAddress = "127.0.0.1" });
        var target = new IPEndPoint(IPAddress.Loopback, server.Port);
        using (var raw = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0)))
        {
            raw.Client.ReceiveTimeout = ReplyTimeoutMs;
            raw.Send(RawConnectRequest.Build(target, Convert.FromHexString(keyHex)), target);
            var from = new IPEndPoint(IPAddress.Any, 0);
            var reply = raw.Receive(ref from);
            Assert.Equal(8, reply[0] & 0x1F); // LiteNetLib's Disconnect: connect time, then our payload
            Assert.True(DisconnectPayload.TryDecode(reply.AsSpan(9), out var cause, out _));
            Assert.Equal(DisconnectCause.InvalidApplicationId, cause);
        }

        using var host = new RoomClient();
        using var guest = new RoomClient();
        var seen = new TestRoomClient("guest", guest);
        host.Connect(new ClientSettings { Port = server.Port, NickName = "host" });
        guest.Connect(new ClientSettings { Port = server.Port, NickName = "guest" });
        Pump(() => host.State == ClientState.Connected && guest.State == ClientState.Connected, "both connect", host, guest);
        host.CreateRoom("after");
        Pump(() => host.InRoom, "room created", host, guest);
        guest.JoinRoom("after");
        Pump(() => guest.InRoom, "guest joins", host, guest);
        var avatar = host.Instantiate("MyPlayer", Vector3.Zero, Quaternion.Identity)!;
        host.SendRpc(avatar.ViewId, "PostMassage", RpcTarget.Others, "still here", 1);
        Pump(() => seen.Rpcs.Count == 1, "the call arrives", host, guest);
        Assert.True(server.IsRunning);
        Assert.Equal(0, server.LoopFaults);
        log.ThrowIfUnexpectedErrors();
    }

    [Trait("Category", "udp")]
    [Theory]
    [InlineData(ClusterTransport.InProcess)]
    [InlineData(ClusterTransport.Udp)]
    public void A_peer_that_stops_reading_is_disconnected_as_too_slow_and_the_room_plays_on(ClusterTransport transport)
    {
        using var cluster = TestCluster.ForRoomClients(3, transport, new ServerSettings { Port = 0, MaxPendingReliableMessages = 100 });
        var slow = cluster.RoomClients[2];
        // A manual-mode UDP client acknowledges nothing while it is not serviced, like a stalled machine.
        if (transport == ClusterTransport.Udp)
            slow.Client.Connect(cluster.SettingsFor(slow), new LiteNetTransport(new LiteNetTransportOptions { ManualMode = true }));
        cluster.JoinAll();
        var sender = cluster.RoomClients[0];
        var avatar = sender.Client.Instantiate("MyPlayer", Vector3.Zero, Quaternion.Identity)!;
        cluster.RunFrames(3);

        slow.Paused = true;
        // Batches well under the bound, each sent once the reading player has the last: only the stalled one piles up.
        // Calls of ~900 B fill one datagram each, so LiteNetLib's window (64 datagrams) holds few of them.
        const int calls = 300, batch = 20;
        var text = new string('x', 900);
        // Runs 15 batches of 20. Waiting after each batch keeps the reading player's own backlog
        // far below 100, so it is not dropped as well.
        for (var sent = 0; sent < calls; sent += batch)
        {
            for (var i = sent; i < sent + batch; i++) sender.Client.SendRpc(avatar.ViewId, "PostMassage", RpcTarget.Others, text, i);
            var expected = sent + batch;
            cluster.WaitFor(() => cluster.RoomClients[1].Rpcs.Count == expected, "the reading player keeps up");
        }
        // Three peers joined, so a count of 2 means that just one has gone.
        cluster.WaitFor(() => cluster.Server.PeerCount == 2, "the slow peer is dropped");
        Assert.Equal(Enumerable.Range(0, calls), cluster.RoomClients[1].Rpcs.Select(r => r.Arguments[1].AsInt));

        // A paused client processes nothing, so it can learn the reason only once it is serviced
        // again.
        slow.Paused = false;
        cluster.WaitFor(() => slow.Disconnects.Count == 1, "the slow peer is told why");
        Assert.Equal(DisconnectCause.SlowConnection, slow.Disconnects[0].Cause);
        cluster.WaitFor(() => sender.Room.PlayerCount == 2 && cluster.RoomClients[1].Room.PlayerCount == 2, "the others see it leave");
    }

    [Trait("Category", "udp")]
    [Theory]
    [InlineData(ClusterTransport.InProcess)]
    [InlineData(ClusterTransport.Udp)]
    public void One_address_holds_at_most_its_share_of_connections(ClusterTransport transport)
    {
        using var cluster = TestCluster.ForRoomClients(3, transport, new ServerSettings { Port = 0, MaxConnectionsPerAddress = 2 });
        cluster.Connect(cluster.RoomClients[0]);
        cluster.Connect(cluster.RoomClients[1]);
        cluster.WaitFor(() => cluster.RoomClients[0].Client.State == ClientState.Connected && cluster.RoomClients[1].Client.State == ClientState.Connected, "two connect");
        var third = cluster.RoomClients[2];
        cluster.Connect(third);
        cluster.WaitFor(() => third.Disconnects.Count == 1, "the third is refused");
        Assert.Equal(DisconnectCause.TooManyConnectionsFromAddress, third.Disconnects[0].Cause);

        var neighbour = cluster.AddRoomClient("neighbour");
        // Both variants present a second loopback address, so the server counts this client
        // separately from the three at 127.0.0.1.
        INetTransport elsewhere = transport == ClusterTransport.InProcess
            ? new InProcessTransport(cluster.Network!, "127.0.0.2")
            : new LiteNetTransport(new LiteNetTransportOptions { BindAddress = "127.0.0.2" });
        neighbour.Client.Connect(cluster.SettingsFor(neighbour), elsewhere);
        cluster.WaitFor(() => neighbour.Client.State == ClientState.Connected, "another address still gets in");

        cluster.RoomClients[0].Client.Disconnect();
        cluster.WaitFor(() => cluster.Server.PeerCount == 2, "a slot is given back");
        cluster.Connect(third);
        cluster.WaitFor(() => third.Client.State == ClientState.Connected, "the freed slot takes a newcomer");
    }

    [Trait("Category", "udp")]
    [Fact]
    public void An_address_refused_for_its_share_is_answered_once_and_heard_again_when_a_slot_frees()
    {
        // The neighbour never says hello nor acknowledges: long timeouts keep it counted, so the count drops only when the host leaves.
        using var server = EmbeddedServer.Start(new ServerSettings { Port = 0, MaxConnectionsPerAddress = 1, HandshakeTimeoutSeconds = 600 },
            new RecordingNetLog(), new LiteNetTransportOptions { BindAddress = "127.0.0.1", RefusedAddressHoldMs = 600_000, DisconnectTimeoutMs = 600_000 });
        var target = new IPEndPoint(IPAddress.Loopback, server.Port);
        var key = System.Text.Encoding.UTF8.GetBytes(ServerSettings.DefaultApplicationId);
        using var host = new RoomClient();
        host.Connect(new ClientSettings { Port = server.Port, NickName = "host" });
        Pump(() => host.State == ClientState.Connected, "the address's one slot is taken", host);

        byte[] Ask(UdpClient from, long time)
        {
            from.Send(RawConnectRequest.Build(target, key, time), target);
            var any = new IPEndPoint(IPAddress.Any, 0);
            return from.Receive(ref any);
        }
        using var first = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0)) { Client = { ReceiveTimeout = ReplyTimeoutMs } };
        using var second = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0)) { Client = { ReceiveTimeout = ReplyTimeoutMs } };
        using var neighbour = new UdpClient(new IPEndPoint(IPAddress.Parse("127.0.0.2"), 0)) { Client = { ReceiveTimeout = ReplyTimeoutMs } };
        var refused = Ask(first, 1);
        Assert.Equal(8, refused[0] & 0x1F);
        Assert.True(DisconnectPayload.TryDecode(refused.AsSpan(9), out var cause, out _));
        Assert.Equal(DisconnectCause.TooManyConnectionsFromAddress, cause);

        second.Send(RawConnectRequest.Build(target, key, 2), target);
        // The server reads its socket in order: once the neighbour is answered, the second request has been dealt with.
        Assert.Equal(7, Ask(neighbour, 3)[0] & 0x1F);
        Assert.Equal(0, second.Available);

        Pump(() => server.PeerCount == 2, "the neighbour's accept is counted");
        host.Disconnect();
        Pump(() => server.PeerCount == 1, "the slot is given back");
        Assert.Equal(7, Ask(second, 4)[0] & 0x1F); // accepted
        Assert.True(server.IsRunning);
    }

    /// <summary>
    /// Six peers ask at once against a cap of three. Counting only connections already reported
    /// would admit them all, so the test expects three connected and three refused as ServerFull.
    /// </summary>
    [Fact]
    public void The_connection_cap_counts_accepts_still_in_flight()
    {
        using var cluster = TestCluster.ForRoomClients(0, settings: new ServerSettings { Port = 0, MaxConnections = 3 });
        // Six requests handled in one poll, before any accept is reported connected.
        var peers = Enumerable.Range(0, 6).Select(_ => new RawPeer(cluster, hello: false, wait: false)).ToList();
        cluster.WaitFor(() => peers.All(p => p.Connected || p.Closed), "every request is answered");
        Assert.Equal(3, peers.Count(p => p.Connected));
        Assert.All(peers.Where(p => p.Closed), p => Assert.Equal(DisconnectCause.ServerFull, p.Cause));
        Assert.Equal(3, cluster.Server.PeerCount);
    }

    /// <summary>
    /// Two peers connect but never say hello, which uses up the pending allowance of two. A normal
    /// client must wait until the one-second handshake timeout clears them, and the client already
    /// connected is untouched.
    /// </summary>
    [Fact]
    public void Handshakes_that_never_answer_hold_only_the_pending_allowance_and_expire()
    {
        using var cluster = TestCluster.ForRoomClients(1, settings: new ServerSettings { Port = 0, MaxPendingConnections = 2, HandshakeTimeoutSeconds = 1 });
        cluster.ConnectAll();
        // Each constructor waits for its connection, so both places are taken before the late
        // client asks.
        var silent = Enumerable.Range(0, 2).Select(_ => new RawPeer(cluster, hello: false)).ToList();
        Assert.Equal(2, cluster.Server.PendingConnectionCount);

        var late = cluster.AddRoomClient("late");
        cluster.Connect(late);
        cluster.RunFrames(10);
        Assert.Equal(ClientState.Connecting, late.Client.State); // unanswered, so it keeps asking
        cluster.WaitFor(() => late.Client.State == ClientState.Connected, "the newcomer gets in once the silent handshakes expire");
        Assert.All(silent, p => Assert.True(p.Closed));
        Assert.Equal(0, cluster.Server.PendingConnectionCount);
        Assert.Equal(ClientState.Connected, cluster.RoomClients[0].Client.State);
    }

    /// <summary>
    /// Six silent peers share one address, yet only two may be pending from it, which leaves two of
    /// the four places for clients elsewhere.
    /// </summary>
    [Fact]
    public void One_address_cannot_fill_the_pending_allowance_and_newcomers_from_elsewhere_get_in()
    {
        using var cluster = TestCluster.ForRoomClients(0, settings: new ServerSettings
        {
            Port = 0, MaxPendingConnections = 4, MaxPendingConnectionsPerAddress = 2, HandshakeTimeoutSeconds = 30,
        });
        // Silent handshakes from one attacker address, all in one poll: more than the whole allowance.
        var silent = Enumerable.Range(0, 6)
            .Select(_ => new RawPeer(cluster, hello: false, transport: new InProcessTransport(cluster.Network!, "127.0.0.66"), wait: false))
            .ToList();
        cluster.RunFrames(10);
        Assert.Equal(2, silent.Count(p => p.Connected));
        Assert.Equal(2, cluster.Server.PendingConnectionCount);

        var newcomers = Enumerable.Range(0, 2).Select(i => cluster.AddRoomClient($"newcomer{i}")).ToList();
        foreach (var n in newcomers) cluster.Connect(n);
        // The short frame budget, set against a 30-second handshake timeout, keeps expiry from
        // being what lets the newcomers in.
        cluster.WaitFor(() => newcomers.All(n => n.Client.State == ClientState.Connected), "newcomers from another address get in", maxFrames: 60);

        // A handshake that completes gives its share back to its address: a retrying one takes it.
        var hello = new PacketWriter();
        hello.WriteKind(MessageKind.Hello);
        hello.WriteByte(ProtocolLimits.ProtocolVersion);
        hello.WriteString(cluster.GameVersion);
        hello.WriteString("proven");
        // These peers were built with wait: false and so sent no hello; this one completes its
        // handshake by hand.
        silent.First(p => p.Connected).Send(hello.Span);
        // Three connected means one that has completed its hello plus two still pending, which is
        // why the pending count below stays at 2.
        cluster.WaitFor(() => silent.Count(p => p.Connected) == 3, "a retrying handshake from that address takes the freed share", maxFrames: 60);
        Assert.Equal(2, cluster.Server.PendingConnectionCount);
    }

    [Fact]
    public void A_connection_in_neither_lobby_nor_room_is_dropped_when_idle_and_members_are_not()
    {
        using var cluster = TestCluster.ForRoomClients(3, settings: new ServerSettings { Port = 0, IdleTimeoutSeconds = 3 });
        cluster.ConnectAll();
        var (idle, browsing, playing) = (cluster.RoomClients[0], cluster.RoomClients[1], cluster.RoomClients[2]);
        browsing.Client.JoinLobby();
        playing.Client.CreateRoom("r");
        cluster.WaitFor(() => browsing.Client.InLobby && playing.Client.InRoom, "lobby and room");
        // Five seconds exceeds the three-second idle limit, so the client in neither place is
        // dropped while the lobby and room members stay.
        cluster.RunSeconds(5);
        Assert.Equal(DisconnectCause.IdleTimeout, Assert.Single(idle.Disconnects).Cause);
        Assert.Empty(browsing.Disconnects);
        Assert.Empty(playing.Disconnects);

        // Leaving the room starts the clock from then, not from the connect.
        playing.Client.LeaveRoom();
        // Two seconds after leaving is still under the limit. Had the clock run from the connect,
        // more than seven seconds would have passed and the player would be gone.
        cluster.RunSeconds(2);
        Assert.Empty(playing.Disconnects);
        // Brings the time since leaving to five seconds, past the limit of three.
        cluster.RunSeconds(3);
        Assert.Equal(DisconnectCause.IdleTimeout, Assert.Single(playing.Disconnects).Cause);
    }

    [Trait("Category", "udp")]
    [Theory]
    [InlineData(ProtocolLimits.MaxClientMessageBytes, DisconnectCause.ProtocolViolation)] // reaches the server whole, refused as malformed
    [InlineData(4 * 1024 * 1024, DisconnectCause.MessageTooLarge)]                          // refused at its first fragments
    public void A_reliable_message_far_over_the_limit_is_refused_before_it_is_reassembled(int size, DisconnectCause expected)
    {
        using var cluster = TestCluster.ForRoomClients(2, ClusterTransport.Udp);
        cluster.JoinAll();
        using var raw = new RawPeer(cluster, transport: new LiteNetTransport());
        var message = new byte[size];
        // A real kind followed by 0xFF filler: the message names a known type, but its body is
        // malformed.
        message[0] = (byte)MessageKind.Rpc;
        Array.Fill(message, (byte)0xFF, 1, size - 1);
        raw.Send(message);
        cluster.WaitFor(() => raw.Closed, "the sender is dropped");
        Assert.Equal(expected, raw.Cause);

        var avatar = cluster.RoomClients[0].Client.Instantiate("MyPlayer", Vector3.Zero, Quaternion.Identity)!;
        cluster.RoomClients[0].Client.SendRpc(avatar.ViewId, "PostMassage", RpcTarget.Others, "after", 1);
        cluster.WaitFor(() => cluster.RoomClients[1].Rpcs.Count == 1, "the room plays on");
        Assert.Equal(2, cluster.Server.PeerCount);
    }

    /// <summary>
    /// Drops 100 peers for the same reason and checks that the log holds a limited number of full
    /// lines, then one summary for the rest.
    /// </summary>
    [Fact]
    public void A_storm_of_bad_peers_writes_a_few_lines_and_then_a_count()
    {
        var log = new RecordingNetLog();
        using var cluster = TestCluster.ForRoomClients(0, serverLog: log);
        const int peers = 100;
        // Each constructor waits for its connection and sends a hello, so the bad byte comes from
        // a peer that has already introduced itself.
        for (var i = 0; i < peers; i++) new RawPeer(cluster).Send([0xEE]); // an unknown message kind
        cluster.RunFrames(2);
        Assert.True(cluster.Server.Statistics.Violations == peers);
        var full = log.Lines.Count(l => l.Message.StartsWith("Disconnecting", StringComparison.Ordinal));
        Assert.Equal(cluster.Server.PeerLog.FullLinesPerInterval, full);

        // Runs past the end of the logging interval, since the summary is expected only after it
        // closes.
        cluster.RunSeconds(cluster.Server.PeerLog.IntervalSeconds + 1.5);
        // Full and summarised lines must add up to the 100 peers: with 5 full lines, the summary
        // would say 95 more.
        var summary = $"… and {peers - full} more peers dropped for ProtocolViolation in the last 10 s";
        Assert.Contains(log.Lines, l => l.Message == summary);
        var written = log.Lines.Where(l => l.Level >= NetLogLevel.Info).ToList();
        Assert.True(written.Count < 20, $"{written.Count} lines: {string.Join(" | ", written.Select(l => l.Message))}");
    }

    private static void Pump(Func<bool> until, string what, params RoomClient[] clients)
    {
        try { RealTime.WaitUntil(until, what, () => { foreach (var c in clients) c.Service(); }); }
        catch (TimeoutException e)
        {
            throw new TimeoutException($"{e.Message} (clients: {string.Join("; ", clients.Select(c => $"{c.State}, last disconnect {c.LastDisconnect}"))})", e);
        }
    }
}
