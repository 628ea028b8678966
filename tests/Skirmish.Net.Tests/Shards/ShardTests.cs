using System.Net;
using System.Net.Sockets;
using System.Text;
using Skirmish.Net.Client;
using Skirmish.Net.Hosting;
using Skirmish.Net.Protocol;
using Skirmish.Net.Server;
using Skirmish.Net.Tests.Helpers;
using Skirmish.TestKit;

namespace Skirmish.Net.Tests.Shards;

[Trait("Category", "udp")]
public class ShardTests
{
    [Fact]
    public void Rooms_spread_over_the_shards_every_lobby_lists_them_all_and_a_join_lands_on_the_rooms_shard()
    {
        using var host = new ShardedHost(4);
        // All four connect to shard 0, the default, so any creator found on another port later was
        // redirected there.
        var creators = Enumerable.Range(0, 4).Select(i => host.Connected($"c{i}")).ToList();
        // One after another, so each placement sees the rooms before it.
        for (var i = 0; i < 4; i++)
        {
            // Rooms already made hold one player each, so each new room finds an empty shard until
            // all four have one.
            creators[i].Client.CreateRoom($"room {i}");
            var c = creators[i];
            host.WaitFor(() => c.Client.InRoom, $"c{i} creates room {i}");
        }

        Assert.All(host.Server.Status(), s => Assert.Equal(1, s.Rooms));
        // Both sides are sorted because the test fixes only that each shard got one creator, not
        // which one.
        Assert.Equal(Enumerable.Range(0, 4).Select(host.PortOf).Order(), creators.Select(c => c.Client.Settings.Port).Order());

        var browsers = Enumerable.Range(0, 4).Select(k => host.Connected($"b{k}", shard: k)).ToList();
        foreach (var b in browsers) b.Client.JoinLobby();
        host.WaitFor(() => browsers.All(b => b.Client.RoomList.Count == 4), "every shard's lobby lists the four rooms");

        // From shard 0 into each room: the joiner ends up on that room's shard, in the room with its creator.
        for (var i = 0; i < 4; i++)
        {
            var joiner = host.Connected($"j{i}");
            var creator = creators[i];
            joiner.Client.JoinRoom($"room {i}");
            host.WaitFor(() => joiner.Client.InRoom && creator.Client.CurrentRoom?.PlayerCount == 2, $"j{i} joins room {i}");
            // The joiner connected to shard 0, so for rooms elsewhere an equal port proves it was
            // handed over.
            Assert.Equal(creator.Client.Settings.Port, joiner.Client.Settings.Port);
            // A call from creator to joiner shows that the two really share a room on that shard,
            // beyond both reporting a player count of 2.
            var view = creator.Client.Instantiate("MyPlayer", System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity)!;
            creator.Client.SendRpc(view.ViewId, "Hello", RpcTarget.Others, i);
            host.WaitFor(() => joiner.Rpcs.Count == 1, $"a call in room {i}");
            Assert.Equal(i, joiner.Rpcs[0].Arguments[0].AsInt);
        }
        // The connections the joiners left for the room's shard are closed, not kept beside the new ones.
        host.WaitFor(() => host.Server.Status().Sum(s => s.Connections) == 8 + browsers.Count, "one connection per client");
    }

    [Fact]
    public void A_shards_room_keeps_relaying_every_call_while_another_shard_is_flooded()
    {
        using var host = new ShardedHost(2);
        var ann = host.Connected("ann");
        ann.Client.CreateRoom("calm"); // the first room stays on the shard asked
        host.WaitFor(() => ann.Client.InRoom, "ann's room");
        var bob = host.Connected("bob");
        bob.Client.JoinRoom("calm");
        host.WaitFor(() => ann.Client.CurrentRoom?.PlayerCount == 2, "bob joins");
        Assert.Equal(host.PortOf(0), bob.Client.Settings.Port);

        // Connection requests with a wrong application id (each one read, judged and answered) and junk, as fast as one thread sends.
        var target = new IPEndPoint(IPAddress.Loopback, host.PortOf(1));
        // Lets the test end the flood early; the thread checks it before each round.
        using var stop = new CancellationTokenSource();
        var sent = 0;
        var flood = new Thread(() =>
        {
            using var socket = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
            // Filled from a fixed seed, so the junk is the same in each run.
            var junk = new byte[200];
            new Random(5).NextBytes(junk);
            // Bounded in count and time; the test stops it as soon as the room's calls are through.
            var limit = System.Diagnostics.Stopwatch.StartNew();
            for (var i = 0; i < 5_000_000 && !stop.IsCancellationRequested && limit.Elapsed.TotalSeconds < 60; i++)
            {
                // Time and peer id change with each round, so the requests differ from one another
                // instead of repeating one packet.
                var request = RawConnectRequest.Build(target, Encoding.UTF8.GetBytes("not-skirmish"), connectTime: 638_000_000_000_000_000 + i, peerId: i);
                socket.Send(request, request.Length, target);
                socket.Send(junk, junk.Length, target);
                sent = i + 1;
            }
        });
        flood.Start();
        var shard1 = host.Server.Shards[1].Statistics!;
        // The relay must not start before shard 1 is really under load, or the test could pass
        // without any flood.
        host.WaitFor(() => shard1.Refused >= 100, "the flood is under way");
        // The baseline for later: only refusals beyond this number count as made during or after
        // the relay.
        var refusedBefore = shard1.Refused;

        var view = ann.Client.Instantiate("MyPlayer", System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity)!;
        const int calls = 300;
        for (var i = 0; i < calls; i++)
        {
            ann.Client.SendRpc(view.ViewId, "Shot", RpcTarget.Others, i);
            // The cast wraps after 255, which does no harm because stream contents are not
            // compared.
            ann.Client.SendStream(view.ViewId, [(byte)i]);
            host.Service();
        }
        host.WaitFor(() => bob.Rpcs.Count >= calls, "every call reaches bob");
        // Read as soon as the calls are through and before the flood is told to stop, so it tells
        // whether the flood outlasted the relay.
        var floodEnded = !flood.IsAlive;
        // Shard 1's thread may get no core while the relay runs on a busy machine; it still has to be refusing the flood afterwards.
        if (!floodEnded) host.WaitFor(() => shard1.Refused > refusedBefore, "shard 1 refuses the flood on");
        var refusedDuring = shard1.Refused - refusedBefore;
        // The thread is stopped and joined before the assertions, so a failing one does not leave
        // it sending.
        stop.Cancel();
        flood.Join();

        // Demands each call exactly once and in order, 0 to 299. Streams need only have got
        // through at all.
        Assert.Equal(Enumerable.Range(0, calls), bob.Rpcs.Select(r => r.Arguments[0].AsInt));
        Assert.NotEmpty(bob.Streams);
        Assert.False(floodEnded, $"the flood lasted the whole relay ({sent} sent)");
        Assert.True(refusedDuring > 0, $"shard 1 kept refusing while the room relayed ({refusedDuring} of {sent} sent)");
        // Refusals are counted per shard: the flood went to shard 1's port, so shard 0 must show
        // none.
        Assert.Equal(0, host.Server.Shards[0].Statistics!.Refused);
    }

    [Fact]
    public void One_address_gets_one_share_of_connections_and_rooms_across_all_shards()
    {
        using var host = new ShardedHost(2, new ServerSettings { MaxConnectionsPerAddress = 3, MaxRoomsPerAddress = 1 });
        var a = host.Connected("a", shard: 0);
        var b = host.Connected("b", shard: 1);
        var c = host.Connected("c", shard: 1);
        // Connect and not Connected, since this client never reaches the Connected state. Shard 0
        // holds only one connection at this point; the refusal comes from counting shard 1's two
        // as well.
        var d = host.Connect("d", shard: 0);
        host.WaitFor(() => d.Client.State == ClientState.Disconnected, "the fourth connection from 127.0.0.1 is refused");
        Assert.Equal(DisconnectCause.TooManyConnectionsFromAddress, d.Client.LastDisconnect?.Cause);

        a.Client.CreateRoom("first");
        host.WaitFor(() => a.Client.InRoom, "a's room");
        // b's room would be on shard 1, which knows the address has its room on shard 0 already.
        b.Client.CreateRoom("second");
        // The refusal reaches b as a join failure, and its reason tells it apart from a taken name
        // or a full room.
        host.WaitFor(() => b.JoinFailures.Count == 1, "b's room is refused");
        Assert.Equal(JoinFailureReason.TooManyRooms, b.JoinFailures[0].Reason);

        c.Client.Dispose();
        // Taken off the list because the host goes on servicing and finally disposes each client
        // in it, and this one is already disposed.
        host.Clients.Remove(c);
        var e = host.Connect("e", shard: 0);
        host.WaitFor(() => e.Client.State == ClientState.Connected, "a freed slot on shard 1 lets the next in on shard 0", seconds: 30);
    }

    [Fact]
    public void One_shard_is_the_single_loop_of_before()
    {
        using var host = new ShardedHost(1);
        // With one shard there is no directory at all, so nothing can place a room elsewhere or
        // redirect a client.
        Assert.Null(host.Server.Directory);
        Assert.Single(host.Server.Shards);
        var ann = host.Connected("ann");
        var bob = host.Connected("bob");
        ann.Client.CreateRoom("solo");
        host.WaitFor(() => ann.Client.InRoom, "ann's room");
        bob.Client.JoinRoom("solo");
        host.WaitFor(() => bob.Client.InRoom, "bob joins");
        Assert.Equal(host.Server.Port, bob.Client.Settings.Port);
        Assert.Equal(host.Server.Port, ann.Client.Settings.Port);
        Assert.DoesNotContain(host.Log.Lines, l => l.Message.Contains("shard"));
    }

    [Fact]
    public void Ports_past_the_last_one_are_refused_before_anything_listens()
    {
        // Four shards from 65534 would need ports up to 65537. Start throws, so there is no server
        // to dispose.
        var e = Assert.Throws<ArgumentException>(() => ShardedServer.Start(new ServerSettings { Port = 65534 }, 4));
        Assert.Contains("past 65535", e.Message);
    }
}
