using Skirmish.Net.Client;
using Skirmish.Net.Protocol;
using Skirmish.Net.Protocol.Messages;
using Skirmish.TestKit;

namespace Skirmish.Net.Tests;

/// <summary>The lobby list a client holds changes only when a whole revision has arrived in order, on the list it was made for.</summary>
public class RoomListAssemblerTests
{
    private static RoomListEntry Room(string name, int players = 1) =>
        new(name, players, 8, true, new Dictionary<string, NetValue>());

    private static RoomListMessage Full(long revision, int page, int pages, params string[] rooms) =>
        new(false, 0, revision, page, pages, [], rooms.Select(n => Room(n)).ToArray());

    private static RoomListMessage Delta(long from, long revision, string[] removed, params RoomListEntry[] rooms) =>
        new(true, from, revision, 0, 1, removed, rooms);

    private static string Names(RoomListAssembler list) => string.Join(",", list.Current.Select(r => $"{r.Name}:{r.PlayerCount}"));

    [Fact]
    public void Pages_and_deltas_build_the_list_in_the_servers_order()
    {
        var list = new RoomListAssembler(new RecordingNetLog());
        Assert.False(list.Accept(Full(1, 0, 2, "a", "b")));
        Assert.Equal("", Names(list));
        Assert.True(list.Accept(Full(1, 1, 2, "c")));
        Assert.Equal("a:1,b:1,c:1", Names(list));

        Assert.True(list.Accept(Delta(1, 2, ["a"], Room("c", 5), Room("d"))));
        Assert.Equal("b:1,c:5,d:1", Names(list));
    }

    public static TheoryData<string, RoomListMessage[], string> Broken => new()
    {
        // A delta made for another revision than the one held would corrupt the list.
        { "does not follow", [Delta(7, 8, ["a"])], "a:1,b:1" },
        // A page skipped (or a later revision's page mixed in) leaves the list as it was.
        { "out of order", [Full(2, 0, 3, "x"), Full(2, 2, 3, "z")], "a:1,b:1" },
        { "out of order", [Full(2, 0, 2, "x"), Full(3, 1, 2, "y")], "a:1,b:1" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_revision_keeps_the_list_held_and_says_why(string logged, RoomListMessage[] pages, string kept)
    {
        var log = new RecordingNetLog();
        var list = new RoomListAssembler(log);
        Assert.True(list.Accept(Full(1, 0, 1, "a", "b")));
        foreach (var page in pages) Assert.False(list.Accept(page));
        Assert.Equal(kept, Names(list));
        Assert.True(log.Contains(logged));

        // The next whole revision is taken as usual.
        Assert.True(list.Accept(Delta(1, 9, [], Room("n"))));
        Assert.Equal("a:1,b:1,n:1", Names(list));
    }
}
