using Skirmish.Engine.Scene;
using Skirmish.Game.Core;
using Skirmish.Game.Lobby;
using Skirmish.Net.Server;

namespace Skirmish.Game.Tests.Lobby;

public class LoadingScreenTests
{
    private sealed record Seen(float Fraction, string Step, string Title, string Scene, bool AvatarThere);

    private static List<Seen> Watch(GameCluster g, int client)
    {
        var seen = new List<Seen>();
        var ctx = g[client].Context;
        ctx.Scenes.Loading.Changed += l => seen.Add(new Seen(l.Fraction, l.Step, l.Title, ctx.Scenes.CurrentName,
            GameManager.Instance?.player is not null));
        return seen;
    }

    private static void AssertLoadedToTheEnd(List<Seen> seen, string firstStep, string firstTitle)
    {
        Assert.NotEmpty(seen);
        Assert.Equal((0f, firstStep, firstTitle), (seen[0].Fraction, seen[0].Step, seen[0].Title));
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i].Fraction >= seen[i - 1].Fraction, $"the bar went back: {seen[i - 1]} -> {seen[i]}");
        Assert.Contains(seen, s => s.Step == "Building City Night");
        Assert.True(seen.Count(s => s.Step == "Baking the navigation grid") >= 10, "the bake did not move the bar");
        var done = seen[^1];
        // 100 % comes in the map, before its first frame has made the player's soldier.
        Assert.Equal((1f, "Ready", "City Night", Names.Scenes.CityNight, false), (done.Fraction, done.Step, done.Title, done.Scene, done.AvatarThere));
        Assert.All(seen, s => Assert.False(s.AvatarThere));
    }

    [Fact]
    public void Creating_and_joining_a_room_show_the_map_loading_up_to_100_percent_before_the_match()
    {
        using var g = new GameCluster(2);
        var creator = Watch(g, 0);
        g.CreateRoom(0);
        AssertLoadedToTheEnd(creator, "Creating the room", "City Night");

        var joiner = Watch(g, 1);
        g.JoinRoom(1);
        // A room picked from the list is known by its name until the server says which map it plays.
        AssertLoadedToTheEnd(joiner, "Joining the room", "");
        Assert.False(g[1].Context.Scenes.Loading.Active);
    }

    [Fact]
    public void A_join_the_server_turns_down_takes_the_loading_screen_down_again()
    {
        using var g = new GameCluster(2, new ServerSettings { Port = 0, MaxPlayersPerRoom = 1 });
        g.CreateRoom(0, "first");
        g.ConnectThroughMenu(1);
        var loading = g[1].Context.Scenes.Loading;
        var seen = Watch(g, 1);
        g[1].Run(() => g.Get<ServerList>(1).ConnectRoom("first"));
        var list = g.Get<ServerList>(1);
        g.Require(() => list.status_text!.gameObject.activeInHierarchy, "the status line");
        Assert.Equal("Joining the room", Assert.Single(seen).Step);
        Assert.False(loading.Active);
        Assert.Equal(Names.Scenes.MainMenu, g[1].Context.Scenes.CurrentName);
    }
}
