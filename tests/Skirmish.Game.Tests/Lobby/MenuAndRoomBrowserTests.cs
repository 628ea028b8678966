using System.Text.RegularExpressions;
using Skirmish.Engine.Core;
using Skirmish.Engine.Networking;
using Skirmish.Engine.Scene;
using Skirmish.Engine.Storage;
using Skirmish.Game.Content;
using Skirmish.Game.Core;
using Skirmish.Game.Lobby;
using Skirmish.Net.Client;
using Skirmish.TestKit;

namespace Skirmish.Game.Tests.Lobby;

public sealed class MenuAndRoomBrowserTests
{
    [Fact]
    public void The_first_run_makes_up_a_nickname_stores_it_and_shows_it_again_next_time()
    {
        var dir = Path.Combine(Path.GetTempPath(), "skirmish-menu-" + Guid.NewGuid().ToString("N"));
        var file = Path.Combine(dir, "settings.json");
        try
        {
            string first;
            using (var host = TestHosts.Create(settingsFile: file))
            {
                GameContent.Register(host.Context);
                host.Context.Scenes.LoadNow(Names.Scenes.MainMenu);
                first = host.Run(() => EngineObject.FindObjectOfType<MainMenu>()!.input_field!.text);
                Assert.Matches(new Regex("^Player([0-9]|[1-9][0-9]{1,3})$"), first);
                Assert.Equal(first, host.Context.Settings.GetString(Names.Settings.Nickname));
            }
            using (var again = TestHosts.Create(seed: 99, settingsFile: file))
            {
                GameContent.Register(again.Context);
                again.Context.Scenes.LoadNow(Names.Scenes.MainMenu);
                Assert.Equal(first, again.Run(() => EngineObject.FindObjectOfType<MainMenu>()!.input_field!.text));
            }
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    [Fact]
    public void The_service_nickname_is_set_at_the_first_lobby_join_and_an_empty_one_is_kept()
    {
        using var g = new GameCluster(1);
        var menu = g.Get<MainMenu>(0);
        g[0].Run(() => menu.input_field!.text = ""); // the field's change event stores it
        Assert.Equal("", g[0].Context.Settings.GetString(Names.Settings.Nickname, "unset"));
        g[0].Run(menu.Connect);
        g.Require(() => g[0].Context.Network.Client.InLobby, "the lobby");
        g.Cluster.RunFrames(2);
        Assert.Equal("", g[0].Context.Network.Client.NickName);
        Assert.True(menu.multiplayer_menu!.activeSelf);
        Assert.False(menu.main_menu!.activeSelf);
    }

    [Fact]
    public void The_room_list_is_first_filled_a_fifth_of_a_second_after_the_panel_opens()
    {
        using var g = new GameCluster(1);
        g[0].Run(g.Get<MainMenu>(0).Connect);
        g.Require(() => g.Get<MainMenu>(0).multiplayer_menu!.activeSelf, "the panel");
        long opened = g[0].Context.Clock.FrameCount;
        g.Require(() => g[0].Context.Log.Contains(Names.LogTexts.UpdateServerList), "the refresh");
        long filled = g[0].Context.Log.Entries().First(e => e.Message == Names.LogTexts.UpdateServerList).Frame;
        Assert.Equal(10, filled - opened); // 0.2 s at 50 frames a second
    }

    [Fact]
    public void A_room_made_without_choices_has_the_defaults_and_an_empty_name_gets_a_number()
    {
        using var g = new GameCluster(1);
        g.ConnectThroughMenu(0);
        var list = g.Get<ServerList>(0);
        g[0].Run(() =>
        {
            list.SetMap(2); // not a map: keeps the previous one
            list.CreateServer();
        });
        g.WaitForAvatar(0);
        var room = g[0].Context.Network.Client.CurrentRoom!;
        Assert.Matches(new Regex("^Room ([1-9][0-9]{0,3})$"), room.Name);
        Assert.Equal(Names.Scenes.CityNight, room.GetProperty(PropiertiesKeys.MapKey).AsString);
        Assert.Equal(0, room.GetProperty(PropiertiesKeys.GameMode).AsInt);
        Assert.Equal(10, room.MaxPlayers);
        Assert.Equal([PropiertiesKeys.MapKey, PropiertiesKeys.GameMode], room.LobbyPropertyKeys);
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 4)]
    [InlineData(3, 12)]
    [InlineData(4, 10)]
    [InlineData(-1, 10)]
    public void The_player_limit_choice_maps_to_its_table(int index, int expected)
    {
        using var host = TestHosts.Create();
        var list = host.Run(() => new GameObject("list").AddComponent<ServerList>());
        host.Run(() => list.SetMaxPlayers(index));
        Assert.Equal(expected, list.max_players);
    }

    [Fact]
    public void Entries_show_each_room_once_with_its_players_and_a_full_room_ignores_clicks()
    {
        using var g = new GameCluster(4);
        g.CreateRoom(0, "open room");
        g.JoinRoom(1, "open room");
        g.JoinRoom(2, "open room");
        g.ConnectThroughMenu(3);
        var list = g.Get<ServerList>(3);
        g.Cluster.RunSeconds(1.5f); // the lobby's list arrives
        g[3].Run(list.UpdateServerList);
        g[3].Run(list.UpdateServerList);
        g.Cluster.RunFrames(1);
        var entries = g[3].Run(() => EngineObject.FindObjectsOfType<ServerButton>());
        var entry = Assert.Single(entries);
        Assert.Equal("3/10", entry.players_text!.PlainText);
        Assert.Equal(Names.Scenes.CityNight, entry.map_name_text!.PlainText);
        Assert.Equal("open room", entry.room_name_text!.PlainText);

        // The same entry for a room that was full at the last refresh does nothing.
        var full = new ServerButton();
        g[3].Run(() =>
        {
            var info = entry.room_info!;
            var go = new GameObject("full entry");
            go.AddComponent(full);
            full.SetupInfo(Fake(info.Name, 10, 10), list);
            full.JoinRoom();
        });
        g.Cluster.RunSeconds(0.5f);
        Assert.False(g[3].Context.Network.Client.InRoom);
        g[3].Run(entry.JoinRoom);
        g.WaitForAvatar(3);
    }

    private static RoomInfo Fake(string name, int players, int max)
    {
        var ctor = typeof(RoomInfo).GetConstructors(System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)[0];
        return (RoomInfo)ctor.Invoke([name, players, max, true, new Dictionary<string, Skirmish.Net.Protocol.NetValue>()]);
    }
}
