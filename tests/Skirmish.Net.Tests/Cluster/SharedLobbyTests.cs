using System.Text.RegularExpressions;
using Skirmish.Net.Client;
using Skirmish.Net.Logging;
using Skirmish.Net.Protocol;
using Skirmish.Net.Protocol.Messages;
using Skirmish.Net.Server;
using Skirmish.Server.Cluster;
using Skirmish.TestKit;

namespace Skirmish.Net.Tests.Cluster;

[Trait("Category", "redis")]
public class SharedLobbyTests
{
    /// <summary>
    /// Only Map is named in LobbyPropertyKeys, so a lobby listing shows Map and must leave out
    /// Secret.
    /// </summary>
    private static readonly RoomOptions Forest = new()
    {
        MaxPlayers = 8,
        CustomProperties = new Dictionary<string, NetValue> { ["Map"] = "Forest", ["Secret"] = 7 },
        LobbyPropertyKeys = ["Map"],
    };

    /// <summary>
    /// Returns once the client is inside its new room, on the process the test picked; the
    /// ServerProcesses disposes the client.
    /// </summary>
    private static TestKit.TestRoomClient InRoom(ServerProcesses p, int server, string name, string room)
    {
        var c = p.Connect(server, name);
        c.Client.CreateRoom(room, Forest);
        p.WaitFor(() => c.Client.InRoom, $"{name} creates '{room}'");
        return c;
    }

    [RedisFact]
    public void Each_process_lists_the_others_rooms_and_a_join_there_is_redirected_with_a_ticket()
    {
        using var p = new ServerProcesses(2);
        var host = InRoom(p, 0, "ann", "alpha");
        var own = InRoom(p, 1, "bob", "beta");
        var browsers = new[] { p.Connect(0, "cy"), p.Connect(1, "dee") };
        foreach (var b in browsers) b.Client.JoinLobby();
        // Names are sorted because the order of the list is not under test; a missing, extra or
        // doubled room keeps the wait going.
        p.WaitFor(() => browsers.All(b => b.Client.RoomList.Select(r => r.Name).Order().SequenceEqual(["alpha", "beta"])), "both lists show both rooms");
        var alpha = browsers[1].Client.RoomList.Single(r => r.Name == "alpha");
        Assert.Equal(("Forest", 1, 8, false), (alpha.CustomProperties["Map"].AsString, alpha.PlayerCount, alpha.MaxPlayers, alpha.CustomProperties.ContainsKey("Secret")));

        // A name is taken in every process.
        browsers[1].Client.CreateRoom("alpha", Forest);
        p.WaitFor(() => browsers[1].JoinFailures.Count > 0, "create of a taken name fails");
        Assert.Equal(JoinFailureReason.RoomNameTaken, browsers[1].JoinFailures[0].Reason);

        // dee, on process 1, joins the room process 0 holds: one short wait, then she is in it there.
        var dee = browsers[1];
        dee.Client.JoinRoom("alpha", new Dictionary<string, NetValue> { ["Team"] = 2 });
        p.WaitFor(() => dee.Client.InRoom, "redirected join");
        Assert.Equal(p.Servers[0].Port, dee.Client.Settings.Port);
        // "RoomJoined" has ten letters, so cutting eleven characters drops the separator too and
        // leaves the room name. Exactly one such event may reach the game, even though two servers
        // took part.
        Assert.Equal(["alpha"], dee.Events.Where(e => e.StartsWith("RoomJoined")).Select(e => e[11..]));
        Assert.DoesNotContain("Connected", dee.Events.Skip(1)); // the game heard one connect, not a second one
        p.WaitFor(() => host.Client.CurrentRoom!.PlayerCount == 2, "host sees her");
        // Team was given to process 1 with the join, so the host seeing it at process 0 shows that
        // the properties survive the redirect.
        Assert.Equal(2, host.Client.CurrentRoom!.Players.Single(x => x.NickName == "dee").CustomProperties["Team"].AsInt);
        p.WaitFor(() => browsers[0].Client.RoomList.Any(r => r.Name == "alpha" && r.PlayerCount == 2), "count updated in the lobby");
        Assert.True(own.Client.InRoom);

        // Tickets never reach a log line.
        var hex = new Regex("[0-9a-f]{32}");
        Assert.DoesNotContain(p.Logs.Append(p.ClientLog).SelectMany(l => l.Lines), l => hex.IsMatch(l.Message));
    }

    [RedisFact]
    public void A_ticket_admits_its_player_once_and_a_forged_or_mismatched_one_is_refused()
    {
        using var p = new ServerProcesses(2);
        InRoom(p, 1, "ann", "alpha");
        p.WaitFor(() => p.Directories[0].HostOf("1.0", "alpha") is not null, "process 0 knows where alpha is");
        // Process 0 hands out the ticket as it would for a redirect; the peers present it at process 1.
        var cluster = (IRoomCluster)p.Directories[0];
        cluster.RequestTicket(1, "1.0", "alpha", "eve", $"127.0.0.1:{p.Servers[1].Port}");
        TicketResult issued = default;
        // A server's ticket desk takes results from the same queue (and drops one it did not ask for), so the
        // servers stand still while this one is awaited.
        p.WaitFor(() => cluster.TryTakeResult(out issued), "ticket issued", step: false);
        Assert.True(issued.Ok, issued.Error);

        var cases = new (string Nick, string Ticket, string Why)[]
        {
            ("mallory", issued.Ticket, "another player"),   // bound to the nickname
            ("eve", issued.Ticket, "already used"),         // a refused try used it up, too
            ("eve", new string('0', 32), "already used"),   // forged, well-formed
            ("eve", "not-a-ticket", "not a join ticket"),   // forged, malformed
        };
        var peers = cases.Select(c =>
        {
            var peer = new TicketPeer(p, 1, c.Nick);
            p.Steppers.Add(peer.Step);
            return peer;
        }).ToList();
        p.WaitFor(() => peers.All(x => x.Welcomed), "peers say hello");
        for (var i = 0; i < cases.Length; i++)
        {
            peers[i].Present("alpha", cases[i].Ticket);
            p.WaitFor(() => peers[i].Failure is not null || peers[i].Received.Contains(MessageKind.RoomJoined), $"answer to case {i}");
            Assert.DoesNotContain(MessageKind.RoomJoined, peers[i].Received);
            Assert.Equal(JoinFailureReason.RoomNotFound, peers[i].Failure!.Value.Reason);
            Assert.Contains(cases[i].Why, peers[i].Failure!.Value.Message);
        }
        foreach (var peer in peers) peer.Dispose();

        // A fresh ticket for the right player admits once, and only once.
        cluster.RequestTicket(2, "1.0", "alpha", "eve", $"127.0.0.1:{p.Servers[1].Port}");
        p.WaitFor(() => cluster.TryTakeResult(out issued), "second ticket issued", step: false);
        var eve = new TicketPeer(p, 1, "eve");
        var again = new TicketPeer(p, 1, "eve");
        p.Steppers.Add(eve.Step);
        p.Steppers.Add(again.Step);
        p.WaitFor(() => eve.Welcomed && again.Welcomed, "eve's two connections say hello");
        eve.Present("alpha", issued.Ticket);
        p.WaitFor(() => eve.Received.Contains(MessageKind.RoomJoined), "eve admitted");
        again.Present("alpha", issued.Ticket);
        p.WaitFor(() => again.Failure is not null, "reuse refused");
        Assert.Contains("already used", again.Failure!.Value.Message);
        eve.Dispose();
        again.Dispose();
    }

    [RedisFact]
    public void A_room_made_where_there_is_no_room_left_goes_to_the_process_with_the_most_free_capacity()
    {
        // One room per process; process 2 has more free player slots than process 1.
        using var p = new ServerProcesses(3, (i, o) => o with { Capacity = i == 2 ? 50 : 10, RoomCapacity = 1 }, new ServerSettings { MaxRooms = 1 });
        InRoom(p, 0, "ann", "alpha");
        // Remote leaves out process 0 itself, hence two of three. Without this wait process 0
        // might know only process 1 and place bob's room there.
        p.WaitFor(() => p.Directories[0].Link.Remote.Processes.Count == 2, "process 0 hears of both others");

        var bob = p.Connect(0, "bob");
        bob.Client.CreateRoom("gamma", Forest);
        p.WaitFor(() => bob.Client.InRoom, "bob's room made elsewhere");
        Assert.Equal(p.Servers[2].Port, bob.Client.Settings.Port);
        // MaxPlayers 8 and the Map below come from Forest, so the room options travelled along
        // with the redirected create.
        Assert.Equal((1, 8), (p.Servers[2].RoomCount, bob.Client.CurrentRoom!.MaxPlayers));
        Assert.Equal("Forest", bob.Client.CurrentRoom.CustomProperties["Map"].AsString);

        // Process 2 now holds its one room: the next goes to process 1, and then nobody has room.
        p.WaitFor(() => p.Directories[0].PlaceNewRoom(false) == $"127.0.0.1:{p.Servers[1].Port}", "process 0 hears process 2 is full");
        var cy = p.Connect(0, "cy");
        cy.Client.CreateRoom("delta");
        p.WaitFor(() => cy.Client.InRoom, "cy's room made at process 1");
        Assert.Equal(p.Servers[1].Port, cy.Client.Settings.Port);
        p.WaitFor(() => p.Directories[0].PlaceNewRoom(false) is null, "process 0 hears every process is full");
        var dee = p.Connect(0, "dee");
        dee.Client.CreateRoom("epsilon");
        p.WaitFor(() => dee.JoinFailures.Count > 0, "no room anywhere");
        Assert.Equal(JoinFailureReason.ServerFull, dee.JoinFailures[0].Reason);
        // Bob and cy were sent away and dee was refused, and none of the three may leave a ticket
        // request behind.
        Assert.Equal(0, p.Servers[0].PendingTicketCount);
    }

    [RedisTheory]
    [InlineData(true)]  // killed: no goodbye, the heartbeat expires
    [InlineData(false)] // stopped: it says so and its rooms go at once
    public void A_process_that_goes_takes_its_rooms_off_every_list(bool killed)
    {
        using var p = new ServerProcesses(2);
        InRoom(p, 0, "ann", "alpha");
        var browser = p.Connect(1, "bob");
        browser.Client.JoinLobby();
        p.WaitFor(() => browser.Client.RoomList.Any(r => r.Name == "alpha"), "alpha listed at process 1");

        // Only the link of process 0 is cut; its room server is still stepped.
        var link = p.Directories[0].Link;
        if (killed) link.Abandon();
        else link.Dispose();
        // The expiry is 1.5 s; the deadline only keeps a broken build from hanging.
        p.WaitFor(() => browser.Client.RoomList.Count == 0, "alpha gone from the list", seconds: 6);
        Assert.Null(p.Directories[1].HostOf("1.0", "alpha"));
    }

    [RedisFact]
    public void A_room_plays_on_while_Redis_is_away_and_its_process_registers_again_when_it_is_back()
    {
        using var p = new ServerProcesses(2);
        var ann = InRoom(p, 0, "ann", "alpha");
        var bob = p.Connect(0, "bob");
        bob.Client.JoinRoom("alpha");
        p.WaitFor(() => bob.Client.InRoom, "bob joins");
        var browser = p.Connect(1, "cy");
        browser.Client.JoinLobby();
        p.WaitFor(() => browser.Client.RoomList.Any(r => r.Name == "alpha" && r.PlayerCount == 2), "alpha listed");

        p.Redis.Stop();
        p.WaitFor(() => !p.Directories[0].Link.Connected && p.Logs[0].Contains("unreachable"), "outage noticed");
        for (var round = 1; round <= 10; round++)
        {
            ann.Client.SetLocalPlayerProperties(new Dictionary<string, NetValue> { ["Score"] = round });
            var seen = round;
            p.WaitFor(() => bob.Client.CurrentRoom!.Players.Single(x => x.NickName == "ann").CustomProperties.GetValueOrDefault("Score").AsInt == seen, "bob sees ann's score");
        }
        // Heartbeats kept failing meanwhile; the operator read about it once per outage.
        var tried = p.Directories.Select(d => d.Link.Heartbeats).ToArray();
        p.WaitFor(() => p.Directories.Select((d, i) => d.Link.Heartbeats - tried[i]).All(n => n >= 5), "five more heartbeats in each process");
        Assert.False(p.Directories[0].Link.Connected);
        int Warnings() => p.Logs[0].Lines.Count(l => l.Level == NetLogLevel.Warning && l.Message.Contains("unreachable"));
        int Returns() => p.Logs[0].Lines.Count(l => l.Message.Contains("reachable again"));
        Assert.Equal(Returns() + 1, Warnings());

        p.Redis.Start();
        p.WaitFor(() => p.Logs[0].Contains("reachable again"), "process 0 registers again");
        p.WaitFor(() => browser.Client.RoomList.Any(r => r.Name == "alpha" && r.PlayerCount == 2), "alpha listed again at process 1");
        Assert.Equal(Returns(), Warnings());
        Assert.Equal(2, ann.Client.CurrentRoom!.PlayerCount);

        // A publication is handled once however many heartbeats the outage lasted (a malformed one says so in the log).
        using (var publisher = StackExchange.Redis.ConnectionMultiplexer.Connect(p.Redis.Endpoint))
            publisher.GetSubscriber().Publish(StackExchange.Redis.RedisChannel.Literal("skirmish:test:changes"), new byte[] { 99 });
        int Malformed(int process) => p.Logs[process].Lines.Count(l => l.Message.Contains("malformed process record"));
        p.WaitFor(() => Malformed(0) > 0 && Malformed(1) > 0, "both processes hear the publication");
        browser.Client.JoinRoom("alpha");
        p.WaitFor(() => browser.Client.InRoom, "a join across processes works again");
        Assert.Equal((1, 1), (Malformed(0), Malformed(1)));
    }

    [RedisFact]
    public void A_process_started_while_Redis_is_away_registers_once_it_is_there_and_hears_the_others()
    {
        using var redis = new RedisServerProcess();
        redis.Stop();
        var log = new RecordingNetLog();
        using var link = new RedisClusterLink(new ClusterOptions
        {
            RedisEndpoint = redis.Endpoint, PublicAddress = "127.0.0.1:41000", KeyPrefix = "skirmish:test", HeartbeatSeconds = 0.2, ExpirySeconds = 1.5,
        }, log);
        link.Start();
        link.Publish(new ProcessRecord(link.ProcessId, "127.0.0.1:41000", 10, 0, 10, false, []));
        RealTime.WaitUntil(() => link.Heartbeats >= 5, "five heartbeats without Redis");
        Assert.False(link.Connected);

        redis.Start();
        RealTime.WaitUntil(() => link.Connected, "registered once Redis is there");
        // Its first try to subscribe failed; the multiplexer subscribes by itself once connected, and only once.
        using (var publisher = StackExchange.Redis.ConnectionMultiplexer.Connect(redis.Endpoint))
        {
            var channel = StackExchange.Redis.RedisChannel.Literal("skirmish:test:changes");
            RealTime.WaitUntil(() => publisher.GetSubscriber().Publish(channel, new byte[] { 99 }) > 0, "the process subscribed");
        }
        int Malformed() => log.Lines.Count(l => l.Message.Contains("malformed process record"));
        RealTime.WaitUntil(() => Malformed() > 0, "the publication heard");
        var heard = link.Heartbeats;
        RealTime.WaitUntil(() => link.Heartbeats >= heard + 3, "a few more heartbeats");
        Assert.Equal(1, Malformed());
        Assert.Equal((1, 1, 0), (log.Lines.Count(l => l.Message.Contains("unreachable")), log.Lines.Count(l => l.Message.StartsWith("Registered with Redis")),
            log.Lines.Count(l => l.Message.Contains("reachable again"))));
        log.ThrowIfUnexpectedErrors();
    }
}
