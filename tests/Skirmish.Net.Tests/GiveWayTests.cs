using Skirmish.Net.Client;
using Skirmish.Net.Protocol;
using Skirmish.Net.Server;
using Skirmish.Net.Tests.Shards;
using Skirmish.Net.Transport;
using Skirmish.TestKit;

namespace Skirmish.Net.Tests;

/// <summary>A full server lets a newcomer in by closing the connection without a room seat that has been silent longest.</summary>
public class GiveWayTests
{
    // Every roomless connection may give way at once, so the order of silence alone decides who goes.
    private static readonly ServerSettings Small = new() { Port = 0, MaxConnections = 8, RoomlessGiveWaySeconds = 0 };

    [Trait("Category", "udp")]
    [Fact]
    public void A_full_server_closes_the_longest_silent_roomless_connection_and_never_a_player_in_a_room()
    {
        using var host = new ShardedHost(1, Small);
        // The players are the longest silent of all, so only their seats keep them.
        var players = Enumerable.Range(0, 3).Select(i => host.Connected("player" + i)).ToList();
        players[0].Client.CreateRoom("match", new RoomOptions { MaxPlayers = 8 });
        Wait(host, () => players[0].Client.InRoom, "the room is made");
        foreach (var p in players.Skip(1)) p.Client.JoinRoom("match");
        Wait(host, () => players.All(p => p.Client.InRoom), "the players are seated");
        var idlers = new List<TestRoomClient> { host.Connected("idler0") };
        idlers[0].Client.JoinLobby(); // the lobby holds no seat
        Wait(host, () => idlers[0].RoomLists.Count > 0, "idler0 is in the lobby");
        idlers.AddRange(Enumerable.Range(1, 4).Select(i => host.Connected("idler" + i)));

        var first = host.Connected("newcomer1");
        Wait(host, () => idlers[0].Disconnects.Count == 1, "idler0 gives way");
        var gone = idlers[0].Disconnects.Single();
        Assert.Equal(DisconnectCause.MadeRoomForNewcomer, gone.Cause);
        Assert.Equal("The server needed room for new players: you had joined no room.", DisconnectCauseText.Describe(gone.Cause));

        // Speaking moves a connection to the back: idler2 has been silent longest now, not idler1.
        idlers[1].Client.JoinLobby();
        Wait(host, () => idlers[1].RoomLists.Count > 0, "idler1 speaks");
        var second = host.Connected("newcomer2");
        Wait(host, () => idlers[2].Disconnects.Count == 1, "idler2 gives way");
        Assert.Empty(idlers[1].Disconnects);

        // Everyone left takes a seat: the next newcomer is told the server is full, and nobody goes.
        var seated = players.Concat(idlers.Where(i => i.Disconnects.Count == 0)).Append(first).Append(second).ToList();
        foreach (var p in seated.Where(p => !p.Client.InRoom)) p.Client.JoinRoom("match");
        Wait(host, () => seated.All(p => p.Client.InRoom), "the rest are seated");
        var late = host.Connect("late");
        Wait(host, () => late.Disconnects.Count == 1, "the late newcomer is refused");
        Assert.Equal(DisconnectCause.ServerFull, late.Disconnects.Single().Cause);
        Assert.All(players.Concat(seated), p => Assert.Empty(p.Disconnects));
        Assert.Equal(2, host.Server.Shards.Sum(s => s.Statistics?.GaveWay ?? 0));
    }

    [Fact]
    public void Newcomers_from_the_address_of_those_who_gave_way_are_counted_once()
    {
        // One address throughout: each newcomer frees the slot of that address's only other connection.
        using var cluster = TestCluster.ForRoomClients(0, settings: Small with { MaxConnections = 1 });
        TestRoomClient? last = null;
        for (var i = 0; i < 4; i++)
        {
            var next = cluster.AddRoomClient("c" + i);
            cluster.Connect(next);
            cluster.WaitFor(() => next.Client.State == ClientState.Connected && (last is null || last.Disconnects.Count == 1), $"c{i} takes the slot");
            Assert.Equal((1, 0), (cluster.Server.PeerCount, cluster.Server.PendingConnectionCount));
            last = next;
        }
    }

    [Trait("Category", "udp")]
    [Fact]
    public void Connections_silent_for_less_than_the_give_way_age_are_spared_and_the_newcomer_is_not_told_full()
    {
        using var host = new ShardedHost(1, Small with { MaxConnections = 2, RoomlessGiveWaySeconds = 3600 });
        var lobby = new[] { host.Connected("a"), host.Connected("b") };
        // Few quick retries, so giving up takes a fraction of the game's 5 s.
        var newcomer = new TestRoomClient("newcomer", new RoomClient(host.ClientLog));
        newcomer.Client.Connect(new ClientSettings { Port = host.PortOf(0), NickName = "newcomer" },
            new LiteNetTransport(new LiteNetTransportOptions { MaxConnectAttempts = 3, ReconnectDelayMs = 100 }));
        host.Clients.Add(newcomer);
        // Unanswered rather than refused: its retries would find a slot once one of them is old enough.
        Wait(host, () => newcomer.Disconnects.Count == 1, "the newcomer gives up");
        Assert.Equal(DisconnectCause.ConnectionFailed, newcomer.Disconnects.Single().Cause);
        Assert.All(lobby, c => Assert.Equal(ClientState.Connected, c.Client.State));
    }

    [Trait("Category", "udp")]
    [Fact]
    public void A_shard_with_no_roomless_connection_has_another_shard_give_way()
    {
        using var host = new ShardedHost(2, Small with { MaxConnections = 3 });
        var seated = host.Connected("seated");
        seated.Client.CreateRoom("here");
        Wait(host, () => seated.Client.InRoom, "a room on the first shard");
        var idler = host.Connected("idler", shard: 1);
        var other = host.Connected("other");
        other.Client.JoinRoom("here");
        Wait(host, () => other.Client.InRoom, "the first shard's connections all hold seats");

        var newcomer = host.Connected("newcomer");
        Assert.Equal(DisconnectCause.MadeRoomForNewcomer, idler.Disconnects.Single().Cause);
        Assert.Empty(seated.Disconnects);
        Assert.Empty(other.Disconnects);
        Assert.Equal(ClientState.Connected, newcomer.Client.State);
    }

    private static void Wait(ShardedHost host, Func<bool> condition, string what) => RealTime.WaitUntil(condition, what, host.Service);
}
