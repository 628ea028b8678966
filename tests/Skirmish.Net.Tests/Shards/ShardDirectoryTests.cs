/*
 * Checks the directory that shards share: which rooms exist and where, where a new room should go,
 * and the one-time tickets that move a player between shards. Each shard works through its own
 * entry in Views, and what one view adds is seen by the others. Placement and host lookups return
 * an address to go to, or null when the shard asked is itself the right one. Ticket requests and
 * redemptions give their outcome through TryTakeResult on the same view, so each call is followed
 * by taking its result.
 */
using Skirmish.Net.Protocol;
using Skirmish.Net.Server;
using Skirmish.Net.Server.Sharding;

namespace Skirmish.Net.Tests.Shards;

public class ShardDirectoryTests
{
    /// <summary>
    /// Each room is listed under version "1.0", so a lookup under another version finds none of
    /// them.
    /// </summary>
    private static RoomListing Room(string name, int players = 1) =>
        new("1.0", name, players, 10, true, true, new Dictionary<string, NetValue>());

    /// <summary>
    /// Shard k gets port 40000 + k, so an expected address shows its shard: port 40002 is shard 2.
    /// </summary>
    private static ShardDirectory ThreeShards()
    {
        var d = new ShardDirectory(3, publicHost: "game.example.org");
        for (var k = 0; k < 3; k++) d.SetPort(k, 40000 + k);
        return d;
    }

    [Fact]
    public void A_new_room_goes_to_the_least_loaded_shard_and_stays_there_when_its_creator_arrives()
    {
        var d = ThreeShards();
        d.Views[0].TryAdd(Room("a", players: 5));
        d.Views[1].TryAdd(Room("b", players: 1));

        // Shard 0 holds five players, shard 1 holds one and shard 2 is empty, so shard 2 wins
        // although shard 0 was asked.
        Assert.Equal("game.example.org:40002", d.Views[0].PlaceNewRoom("1.0", "new", "127.0.0.1", localHasRoom: true));
        // The room on its way counts, so shard 2 now weighs as much as shard 1, and the lower number wins the tie.
        Assert.Equal("game.example.org:40001", d.Views[0].PlaceNewRoom("1.0", "other", "127.0.0.1", localHasRoom: true));
        // The creator sent to shard 2 creates there, whatever the loads say by then.
        d.Views[1].Remove("1.0", "b");
        // Null means "create it here". Shard 1 is empty again by now, but the earlier placement of
        // "new" on shard 2 still holds.
        Assert.Null(d.Views[2].PlaceNewRoom("1.0", "new", "127.0.0.1", localHasRoom: true));
        // On a tie the shard asked keeps the room.
        var even = ThreeShards();
        // With no rooms anywhere, all loads are equal. Going by the lowest number would have sent
        // the room to shard 0; the shard asked comes first.
        Assert.Null(even.Views[1].PlaceNewRoom("1.0", "x", "127.0.0.1", localHasRoom: true));
    }

    [Fact]
    public void Every_shard_lists_every_room_and_a_shard_changes_only_its_own()
    {
        var d = ThreeShards();
        d.Views[0].TryAdd(Room("a"));
        d.Views[2].TryAdd(Room("b"));
        // Names are unique across shards: "a" lives on shard 0, so shard 1 cannot add it.
        Assert.False(d.Views[1].TryAdd(Room("a")));
        // Taken before two calls on rooms that shard 1 does not own. An unchanged revision shows
        // that both were ignored.
        var before = d.Views[1].Revision("1.0");
        d.Views[1].Remove("1.0", "a");
        d.Views[1].Update(Room("b", players: 9));

        Assert.Equal(before, d.Views[1].Revision("1.0"));
        foreach (var v in d.Views) Assert.Equal(["a", "b"], v.List("1.0").Select(r => r.Name));
        // Rooms, then players. Had shard 1's update gone through, the player count would be 9.
        Assert.Equal((1, 1), d.LoadOf(2));
        Assert.Equal("game.example.org:40002", d.Views[0].HostOf("1.0", "b", "127.0.0.1"));
        Assert.Null(d.Views[2].HostOf("1.0", "b", "127.0.0.1"));
    }

    /// <summary>
    /// Only the first row matches the ticket in full; each other row changes exactly one of shard,
    /// nickname, room or version.
    /// </summary>
    public static TheoryData<int, string, string, string> Redemptions => new()
    {
        { 2, "1.0", "b", "ann" },   // admitted
        { 1, "1.0", "b", "ann" },   // another shard
        { 2, "1.0", "b", "bob" },   // another player
        { 2, "1.0", "a", "ann" },   // another room
        { 2, "2.0", "b", "ann" },   // another game version
    };

    [Theory]
    [MemberData(nameof(Redemptions))]
    public void A_ticket_admits_once_only_its_player_to_its_room_on_its_shard(int shard, string version, string room, string nickname)
    {
        var d = ThreeShards();
        d.Views[0].TryAdd(Room("a"));
        d.Views[2].TryAdd(Room("b"));
        Assert.True(d.Views[0].RequestTicket(1, "1.0", "b", "ann", "unused"));
        // The request made through view 0 is answered on view 0, and the ticket text comes with
        // that result.
        Assert.True(d.Views[0].TryTakeResult(out var issued));
        Assert.True(issued.Ok);
        Assert.Equal(32, issued.Ticket.Length);

        d.Views[shard].RedeemTicket(2, version, room, nickname, issued.Ticket);
        Assert.True(d.Views[shard].TryTakeResult(out var first));
        // True for the first row only. A mismatch is reported as a result with Ok false, not as an
        // exception.
        Assert.Equal(shard == 2 && version == "1.0" && room == "b" && nickname == "ann", first.Ok);
        // Used up either way: a second try fails, even the right one.
        d.Views[2].RedeemTicket(3, "1.0", "b", "ann", issued.Ticket);
        Assert.True(d.Views[2].TryTakeResult(out var again));
        Assert.False(again.Ok);
        Assert.Contains("unknown, used or expired", again.Error);
    }

    [Fact]
    public void A_ticket_for_a_room_that_is_gone_is_not_issued()
    {
        var d = ThreeShards();
        d.Views[0].RequestTicket(1, "1.0", "nowhere", "ann", "");
        // The refusal also arrives as a result, so a caller must take it to learn that no ticket
        // was issued.
        Assert.True(d.Views[0].TryTakeResult(out var r));
        Assert.False(r.Ok);
        Assert.Equal("the room is gone", r.Error);
    }

    [Fact]
    public void One_address_asking_again_and_again_without_moving_takes_only_its_own_share()
    {
        var d = ThreeShards();
        d.Views[2].TryAdd(Room("b"));
        // One request more than the share, so indexes 0 to MaxPerAddress - 1 succeed and the one
        // at index MaxPerAddress is refused.
        for (var i = 0; i < ShardDirectory.MaxPerAddress + 1; i++) d.Views[0].RequestTicket(i, "1.0", "b", "eve", "", "192.0.2.1");
        d.Views[0].RequestTicket(99, "1.0", "b", "ann", "", "192.0.2.2");
        var results = new List<TicketResult>();
        while (d.Views[0].TryTakeResult(out var r)) results.Add(r);
        Assert.All(results.Take(ShardDirectory.MaxPerAddress), r => Assert.True(r.Ok));
        Assert.Equal("the server is too busy to hand over players; try again", results[ShardDirectory.MaxPerAddress].Error);
        // The last result belongs to the second address, which still gets a ticket after the first
        // has used up its share.
        Assert.True(results[^1].Ok);

        // Rooms sent elsewhere but never made: past the share, the address's next rooms stay where it asks.
        d.Views[0].TryAdd(Room("crowded", players: 1000));
        // The crowded room makes shard 0 the heaviest, so each placement points elsewhere until
        // the share runs out. Placements have a share of their own: the tickets taken above do not
        // reduce it.
        for (var i = 0; i < ShardDirectory.MaxPerAddress; i++)
            Assert.NotNull(d.Views[0].PlaceNewRoom("1.0", $"r{i}", "192.0.2.1", localHasRoom: true));
        // Load alone would send this room away too; null shows that the address's share decided.
        Assert.Null(d.Views[0].PlaceNewRoom("1.0", "one more", "192.0.2.1", localHasRoom: true));
        Assert.NotNull(d.Views[0].PlaceNewRoom("1.0", "another's", "192.0.2.2", localHasRoom: true));
    }
}
