/*
 * Checks how the lobby's room list reaches clients, and at what cost in bytes. The tests fill a
 * LocalRoomDirectory through Directory and Listing, hand it to a TestCluster as the server's
 * directory, and run frames until the clients' RoomList shows the expected state. Costs are
 * differences in the server's BytesSent, so the baseline must be taken after the first list has
 * arrived. The last test creates a room through a client instead, to reach the size bound on
 * listed properties.
 */
using Skirmish.Net.Client;
using Skirmish.Net.Protocol;
using Skirmish.Net.Server;
using Skirmish.Net.Tests.Helpers;
using Skirmish.TestKit;

namespace Skirmish.Net.Tests;

public class LobbyListTests
{
    /// <summary>A directory as a busy shared lobby would fill it: many rooms with long listed strings.</summary>
    private static LocalRoomDirectory Directory(int rooms, int propertyChars)
    {
        var dir = new LocalRoomDirectory();
        for (var i = 0; i < rooms; i++)
            dir.TryAdd(Listing($"room {i}", 3, new string('m', propertyChars)));
        return dir;
    }

    private static RoomListing Listing(string name, int players, string map = "Forest") =>
        new("1.0", name, players, 16, true, true, new Dictionary<string, NetValue> { ["Map"] = map, ["GameMode"] = 1 });

    [Fact]
    public void Repeated_lobby_joins_cost_a_few_bytes_and_the_game_still_hears_the_list()
    {
        using var cluster = TestCluster.ForRoomClients(1, directory: Directory(170, 200));
        cluster.ConnectAll();
        var c = cluster.RoomClients[0];
        c.Client.JoinLobby();
        cluster.WaitFor(() => c.Client.RoomList.Count == 170, "first list");
        // Both baselines are read once the first full list is in, so the figures below cover the
        // repeated joins only.
        var sent = cluster.Server.Statistics.BytesSent;
        var lists = c.RoomLists.Count;

        for (var i = 0; i < 100; i++)
        {
            // Each pass joins twice: once while already in the lobby and once after leaving it.
            // Both must raise a room list event, so 100 passes give 200 events.
            c.Client.JoinLobby();
            cluster.RunFrame();
            c.Client.LeaveLobby();
            c.Client.JoinLobby();
            cluster.RunFrame();
        }

        // Below 8 bytes per join means under 1600 bytes in total, while sending the list once
        // would take at least 170 × 200 = 34,000 characters of map names.
        var perJoin = (cluster.Server.Statistics.BytesSent - sent) / 200.0;
        Assert.True(perJoin < 8, $"{perJoin:F0} bytes sent per repeated join");
        Assert.Equal(lists + 200, c.RoomLists.Count);
        Assert.All(c.RoomLists.Skip(lists), l => Assert.Equal(170, l.Count));
        Assert.True(c.Client.InLobby);
    }

    [Fact]
    public void A_list_of_1_2_MB_arrives_whole_in_pages_within_the_message_limit()
    {
        using var cluster = TestCluster.ForRoomClients(1, directory: Directory(1200, 1000));
        cluster.ConnectAll();
        var raw = new RawPeer(cluster);
        // A lobby join is just its kind byte. The raw peer keeps the messages as they arrive,
        // which shows the separate pages that RoomClient joins into one list.
        raw.Send([(byte)MessageKind.JoinLobby]);
        cluster.RoomClients[0].Client.JoinLobby();
        cluster.WaitFor(() => cluster.RoomClients[0].Client.RoomList.Count == 1200, "the whole list", maxFrames: 100);

        var pages = raw.Received.Where(m => m[0] == (byte)MessageKind.RoomList).ToList();
        Assert.True(pages.Count > 100, $"{pages.Count} pages");
        // The slack of 1200 bytes leaves room for a page to run over by one entry, with its map of
        // 1000 characters.
        Assert.All(pages, p => Assert.True(p.Length <= ProtocolLimits.RoomListPageBytes + 1200, $"page of {p.Length} bytes"));
        var list = cluster.RoomClients[0].Client.RoomList;
        Assert.Equal(Enumerable.Range(0, 1200).Select(i => $"room {i}"), list.Select(r => r.Name));
        Assert.All(list, r => Assert.Equal(1000, r.CustomProperties["Map"].AsString!.Length));
        Assert.Single(cluster.RoomClients[0].RoomLists); // the game hears of the list once, when it is complete
    }

    [Fact]
    public void Changes_travel_as_small_deltas_that_keep_the_list_in_order()
    {
        var dir = Directory(60, 100);
        using var cluster = TestCluster.ForRoomClients(2, directory: dir);
        cluster.ConnectAll();
        foreach (var c in cluster.RoomClients) c.Client.JoinLobby();
        cluster.WaitFor(() => cluster.RoomClients.All(c => c.Client.RoomList.Count == 60), "first lists");
        var sent = cluster.Server.Statistics.BytesSent;

        // One change of each sort: an update, a removal, an addition and a room turned invisible,
        // which must leave the clients' lists just as a removed one does.
        dir.Update(Listing("room 10", 9));
        dir.Remove("1.0", "room 20");
        dir.TryAdd(Listing("newcomer", 1, "City_Night"));
        dir.Update(Listing("room 30", 3) with { IsVisible = false });
        cluster.WaitFor(() => cluster.RoomClients[1].Client.RoomList.Any(r => r.Name == "newcomer"), "delta pushed");

        // 60 rooms less two plus one gives 59, with the newcomer at the end and the others in
        // their old order.
        var expected = Enumerable.Range(0, 60).Where(i => i is not (20 or 30)).Select(i => $"room {i}").Append("newcomer");
        foreach (var c in cluster.RoomClients)
        {
            Assert.Equal(expected, c.Client.RoomList.Select(r => r.Name));
            Assert.Equal(9, c.Client.RoomList.Single(r => r.Name == "room 10").PlayerCount);
            Assert.Equal("City_Night", c.Client.RoomList[^1].CustomProperties["Map"].AsString);
        }
        var perClient = (cluster.Server.Statistics.BytesSent - sent) / 2;
        Assert.True(perClient < 200, $"{perClient} bytes per client for a change of four rooms");

        // A client that comes back after missing changes gets the whole list again.
        cluster.RoomClients[1].Client.LeaveLobby();
        cluster.RunFrames(2);
        // Removed while client 1 is out of the lobby, so its old list of 59 is stale; rejoining
        // must bring 58, starting at room 1.
        dir.Remove("1.0", "room 0");
        cluster.RunFrames(30);
        cluster.RoomClients[1].Client.JoinLobby();
        cluster.WaitFor(() => cluster.RoomClients[1].Client.RoomList.Count == 58, "list after rejoining");
        Assert.Equal("room 1", cluster.RoomClients[1].Client.RoomList[0].Name);
    }

    [Theory]
    [InlineData(200, true, true)]   // lobby-listed, within the bound
    [InlineData(300, true, false)]  // lobby-listed, over it
    [InlineData(1000, false, true)] // not listed: only the room's own 8 KiB bound applies
    public void Lobby_listed_properties_have_a_small_bound_per_room(int chars, bool listed, bool created)
    {
        using var cluster = TestCluster.ForRoomClients(1);
        cluster.ConnectAll();
        cluster.RoomClients[0].Client.CreateRoom("r", new RoomOptions
        {
            CustomProperties = new Dictionary<string, NetValue> { ["Map"] = "Forest", ["Motto"] = new string('x', chars) },
            LobbyPropertyKeys = listed ? ["Map", "Motto"] : ["Map"],
        });
        // Waits for either outcome, so a refusal ends the wait at once and the assertions below
        // decide whether it was the right one.
        cluster.WaitFor(() => cluster.RoomClients[0].Client.InRoom || cluster.RoomClients[0].JoinFailures.Count > 0);
        Assert.Equal(created, cluster.RoomClients[0].Client.InRoom);
        if (!created)
        {
            Assert.Equal(JoinFailureReason.PropertiesTooLarge, cluster.RoomClients[0].JoinFailures.Single().Reason);
            Assert.Contains("lobby-listed", cluster.RoomClients[0].JoinFailures[0].Message);
        }
    }
}
