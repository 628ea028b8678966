using System.Numerics;
using System.Text.RegularExpressions;
using Skirmish.Engine.Core;
using Skirmish.Engine.Networking;
using Skirmish.Engine.Scene;
using Skirmish.Engine.Storage;
using Skirmish.Game.Content;
using Skirmish.Game.Core;
using Skirmish.Game.Lobby;
using Skirmish.Net.Client;
using Skirmish.Net.Protocol;
using Skirmish.Net.Server;
using Skirmish.TestKit;

namespace Skirmish.Game.Tests.Lobby;

public sealed class MenuAndRoomBrowserTests
{
    [Fact]
    public void The_first_run_makes_up_a_nickname_stores_it_and_shows_it_again_next_time()
    {
        // A fresh Guid in the folder name gives this test a settings file of its own, so the first
        // host really starts without a stored nickname.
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
                // Accepts Player0 to Player9999 without leading zeros: a single digit, or a digit
                // from 1 to 9 followed by one to three more. Player42 passes, Player042 does not.
                Assert.Matches(new Regex("^Player([0-9]|[1-9][0-9]{1,3})$"), first);
                Assert.Equal(first, host.Context.Settings.GetString(Names.Settings.Nickname));
            }
            // The first host is disposed by now and this one runs on another seed, so the same
            // nickname is expected to come from the shared file and not from a repeated random
            // sequence.
            using (var again = TestHosts.Create(seed: 99, settingsFile: file))
            {
                GameContent.Register(again.Context);
                again.Context.Scenes.LoadNow(Names.Scenes.MainMenu);
                Assert.Equal(first, again.Run(() => EngineObject.FindObjectOfType<MainMenu>()!.input_field!.text));
            }
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public void Connecting_with_a_blank_nickname_makes_up_one_and_keeps_it(string typed)
    {
        using var g = new GameCluster(1);
        var menu = g.Get<MainMenu>(0);
        g[0].Run(() => menu.input_field!.text = typed); // the field's change event stores it
        // The default "unset" tells a stored blank from a missing key: for the empty input the key
        // has to exist and hold an empty string.
        Assert.Equal(typed, g[0].Context.Settings.GetString(Names.Settings.Nickname, "unset"));
        g[0].Run(menu.Connect);
        g.Require(() => menu.multiplayer_menu!.activeSelf, "the lobby");
        // The nickname made up on connecting has to agree in three places: the network client, the
        // stored setting and the text field. Replacing it in only one of them would bring the
        // blank back at the next connect or show the player a wrong name.
        var nick = g[0].Context.Network.Client.NickName;
        Assert.Matches(new Regex("^Player([0-9]|[1-9][0-9]{1,3})$"), nick);
        Assert.Equal(nick, g[0].Context.Settings.GetString(Names.Settings.Nickname));
        Assert.Equal(nick, menu.input_field!.text);
    }

    [Fact]
    public void A_nickname_typed_in_the_same_frame_as_the_click_on_play_online_is_the_name_used_stored_and_shown()
    {
        using var g = new GameCluster(1);
        var device = new Skirmish.Engine.Input.ScriptedInputDevice();
        g[0].Context.Input.Device = device;
        var menu = g.Get<MainMenu>(0);
        g[0].Run(() => menu.input_field!.text = "");
        g.Cluster.RunFrames(1);
        Vector2 Centre(string name) => g[0].Run(() => FindObject.Find(menu.gameObject, name)!.GetComponent<Skirmish.Engine.UI.RectTransform>()!.ScreenRect.center);
        void Press(Vector2 at, string typed = "")
        {
            device.MoveMouse(at).Type(typed).Press(Skirmish.Engine.Input.MouseButton.Left);
            g.Cluster.RunFrames(1);
            device.Release(Skirmish.Engine.Input.MouseButton.Left);
            g.Cluster.RunFrames(1);
        }
        Press(Centre("NicknameField"));
        Press(Centre("ConnectButton"), "Alice"); // a slow frame: the name and the click arrive together

        g.Require(() => menu.multiplayer_menu!.activeSelf, "the lobby");
        Assert.Equal("Alice", g[0].Context.Network.Client.NickName);
        Assert.Equal("Alice", g[0].Context.Settings.GetString(Names.Settings.Nickname));
        Assert.Equal("Alice", menu.input_field!.text);
    }

    [Fact]
    public void The_service_nickname_is_the_one_stored_when_the_lobby_is_joined_and_the_service_logs_everything()
    {
        using var g = new GameCluster(1);
        var menu = g.Get<MainMenu>(0);
        // Both writes and the connect sit in one Run call, so a nickname taken at the moment of
        // connecting would be "Early". Seeing "Late" afterwards proves that the setting is read
        // when the lobby is joined.
        g[0].Run(() =>
        {
            PlayerPrefs.SetString(Names.Settings.Nickname, "Early");
            menu.Connect();
            PlayerPrefs.SetString(Names.Settings.Nickname, "Late"); // edited while the connection was on its way
        });
        g.Require(() => menu.multiplayer_menu!.activeSelf, "the lobby");
        Assert.Equal("Late", g[0].Context.Network.Client.NickName);
        Assert.False(menu.main_menu!.activeSelf);

        // The service's per-message detail reaches the log once the menu has connected.
        Assert.Equal(Skirmish.Net.Logging.NetLogLevel.Debug, g[0].Context.Network.ServiceLogLevel);
        // Two joins in one call leave no time for an answer to the first, so the client turns one
        // down itself. The rooms need not exist; only the resulting log line matters here.
        g[0].Run(() => { Network.JoinRoom("a"); Network.JoinRoom("b"); });
        Assert.Contains(g[0].Context.Log.Messages(), m => m.StartsWith("Join refused locally"));
    }

    [Fact]
    public void The_room_list_is_first_filled_a_fifth_of_a_second_after_the_panel_opens()
    {
        using var g = new GameCluster(1);
        g[0].Run(g.Get<MainMenu>(0).Connect);
        g.Require(() => g.Get<MainMenu>(0).multiplayer_menu!.activeSelf, "the panel");
        // The delay is measured in frames, not in wall time. The log stamps each entry with its
        // frame, so the difference is exact however fast or slowly the test runs.
        long opened = g[0].Context.Clock.FrameCount;
        g.Require(() => g[0].Context.Log.Contains(Names.LogTexts.UpdateServerList), "the refresh");
        // First picks the earliest refresh, because later ones write the same text and would make
        // the delay look longer.
        long filled = g[0].Context.Log.Entries().First(e => e.Message == Names.LogTexts.UpdateServerList).Frame;
        Assert.Equal(10, filled - opened); // 0.2 s at 50 frames a second
    }

    [Fact]
    public void Back_from_a_match_the_connect_button_opens_the_panel_and_refreshes_the_list_a_fifth_of_a_second_later()
    {
        using var g = new GameCluster(1);
        g.CreateRoom(0);
        g[0].Run(() => Skirmish.Game.Hud.GuiManager.Instance!.ExitLobby());
        // The menu object is missing while the scene changes and the lobby is rejoined over the
        // network, so both have to be awaited. Only then does Connect take the path that opens the
        // panel without connecting.
        g.Require(() => g.Find<MainMenu>(0) is not null && g[0].Context.Network.Client.InLobby, "the menu, in the lobby");
        var menu = g.Get<MainMenu>(0);
        // The way into the room went through the browser and may have logged refreshes already.
        // Without clearing, First below could pick one of those and give a wrong frame difference.
        g[0].Context.Log.Clear();
        g[0].Run(menu.Connect);
        long opened = g[0].Context.Clock.FrameCount;
        Assert.True(menu.multiplayer_menu!.activeSelf);
        Assert.False(menu.connecting); // no second connection
        g.Require(() => g[0].Context.Log.Contains(Names.LogTexts.UpdateServerList), "the refresh");
        Assert.Equal(10, g[0].Context.Log.Entries().First(e => e.Message == Names.LogTexts.UpdateServerList).Frame - opened);
    }

    [Fact]
    public void A_room_made_without_choices_has_the_defaults_and_an_empty_name_gets_a_number()
    {
        using var g = new GameCluster(1);
        g.ConnectThroughMenu(0);
        var list = g.Get<ServerList>(0);
        // Called without a name, map or player limit having been set, so every value checked below
        // is one the component supplies itself.
        g[0].Run(list.CreateServer);
        g.WaitForAvatar(0);
        var room = g[0].Context.Network.Client.CurrentRoom!;
        // The number runs from 1 to 9999 without leading zeros; "Room 0" would fail.
        Assert.Matches(new Regex("^Room ([1-9][0-9]{0,3})$"), room.Name);
        Assert.Equal(Names.Scenes.CityNight, room.GetProperty(PropiertiesKeys.MapKey).AsString);
        Assert.Equal(0, room.GetProperty(PropiertiesKeys.GameMode).AsInt);
        Assert.Equal(10, room.MaxPlayers);
        // These are the keys the room publishes to the lobby, compared as a whole: a missing key
        // fails, and so does an extra one.
        Assert.Equal([PropiertiesKeys.MapKey, PropiertiesKeys.GameMode], room.LobbyPropertyKeys);
    }

    [Fact]
    public void A_room_on_a_map_the_game_does_not_have_is_refused_at_creation_and_sends_a_joiner_back_to_the_list()
    {
        using var g = new GameCluster(1);
        g.ConnectThroughMenu(0);
        var list = g.Get<ServerList>(0);
        g[0].Run(() => { list.SetMap("Nowhere"); list.CreateServer(); });
        // InRoom would be false straight after the call even if a request had gone out. Half a
        // second gives a wrongly made room time to appear.
        g.Cluster.RunSeconds(0.5f);
        Assert.False(g[0].Context.Network.Client.InRoom);
        Assert.True(list.status_text!.gameObject.activeInHierarchy);
        Assert.Contains("\"Nowhere\" is not a map", list.status_text.PlainText);

        // A modified client makes such a room anyway.
        var modified = g.Cluster.AddClient();
        g.Cluster.Connect(modified, "Mod");
        g.Require(() => modified.Context.Network.Client.InLobby, "the modified client");
        modified.Context.Network.RoomSceneFor = null; // it does not check the map it joins
        // The map is put among the lobby properties, as a regular room does, but the game mode is
        // left out. The room name is given here so that the first client can ask for it directly.
        modified.Run(() => Network.CreateRoom("odd", new RoomOptions
        {
            CustomProperties = new Dictionary<string, Skirmish.Net.Protocol.NetValue> { [PropiertiesKeys.MapKey] = "Nowhere" },
            LobbyPropertyKeys = [PropiertiesKeys.MapKey],
        }));
        g.Require(() => modified.Context.Network.Client.InRoom, "the odd room");

        // Joins by name without waiting for the list to show the room, so the map is checked on
        // entering and not by the entry a player would click.
        g[0].Run(() => list.ConnectRoom("odd"));
        g.Require(() => g[0].Context.Log.Contains("Could not enter \"odd\": its map \"Nowhere\" is not one this game has."), "the refusal");
        // Leaves time for the way out of the refused room and back to the lobby. The checks after
        // it cover both the state (menu scene, lobby) and the explanation on screen.
        g.Cluster.RunSeconds(0.5f);
        Assert.Equal(Names.Scenes.MainMenu, g[0].Context.Scenes.CurrentName);
        Assert.True(g[0].Context.Network.Client.InLobby);
        Assert.True(list.status_text.gameObject.activeInHierarchy);
        Assert.Contains("not one this game has", list.status_text.PlainText);
        // Back in the lobby the list comes again (at most a snapshot interval after the last one);
        // the panel shows it from its next refresh.
        g.Require(() => g[0].Context.Network.Client.RoomList.Count == 1, "the lobby's list");
        // Called by hand so that the panel is rebuilt from the list just received, without waiting
        // for its own timer.
        g[0].Run(list.UpdateServerList);
        Assert.Single(list.buttons_list);

        // The panel still works.
        g[0].Run(() => { list.SetMap(1); list.CreateServer(); });
        g.WaitForAvatar(0);
        Assert.Equal(Names.Scenes.Forest, g[0].Context.Scenes.CurrentName);
    }

    [Theory]
    [InlineData("server shuts down in the room browser", DisconnectCause.ServerShutdown)]
    [InlineData("server shuts down in a match", DisconnectCause.ServerShutdown)]
    [InlineData("player disconnects", DisconnectCause.None)]
    public void When_the_connection_ends_the_main_menu_says_why_once(string how, DisconnectCause expected)
    {
        using var g = new GameCluster(1);
        // The text of the case also steers it: its end chooses the place and its start chooses who
        // ends the connection. "server shuts down in a match" creates a room and shuts the server
        // down, while "player disconnects" stays in the browser and disconnects from the client.
        // Rewording a case can therefore change what it tests.
        if (how.EndsWith("in a match")) g.CreateRoom(0);
        else g.ConnectThroughMenu(0);
        if (how.StartsWith("server")) g.Cluster.Server.Shutdown("maintenance");
        else g[0].Run(Network.Disconnect);

        // In the browser cases the menu scene is current from the start, so its name alone would
        // be satisfied at once. The active main panel and the closed connection are what is really
        // waited for.
        g.Require(() => g[0].Context.Scenes.CurrentName == Names.Scenes.MainMenu
            && g.Find<MainMenu>(0) is { } m && m.main_menu!.activeSelf && !g[0].Context.Network.Client.IsConnected, "the main panel");
        g.Cluster.RunFrames(2);
        var menu = g.Get<MainMenu>(0);
        Assert.False(menu.multiplayer_menu!.activeSelf);
        // A disconnect the player asked for has the cause None and needs no explanation, so the
        // message line has to stay hidden.
        if (expected == DisconnectCause.None) Assert.False(menu.message_text!.gameObject.activeSelf);
        else
        {
            Assert.True(menu.message_text!.gameObject.activeInHierarchy);
            Assert.Equal(DisconnectCauseText.Describe(expected), menu.message_text.PlainText);
        }

        // Told once: the menu loaded again later starts clean.
        g[0].Context.Scenes.LoadNow(Names.Scenes.MainMenu);
        // The scene was loaded again, so the menu is looked up afresh; the variable above still
        // refers to the object from the earlier load.
        Assert.False(g.Get<MainMenu>(0).message_text!.gameObject.activeSelf);
    }

    [Theory]
    [InlineData("create from the menu", JoinFailureReason.TooManyRooms)]
    [InlineData("create with oversized lobby properties", JoinFailureReason.PropertiesTooLarge)]
    [InlineData("join a full room", JoinFailureReason.RoomFull)]
    public void A_room_the_server_turns_down_is_explained_in_the_room_browser(string attempt, JoinFailureReason expected)
    {
        // One open room per address (every in-process client shares one) and one player per room.
        using var g = new GameCluster(2, new ServerSettings { Port = 0, MaxRoomsPerAddress = 1, MaxPlayersPerRoom = 1 });
        // Client 0's room sets up two cases at once: it uses up the single room allowed per
        // address, and its maker fills the single player slot. The oversized case goes without it,
        // because the room limit could otherwise be the reason for the refusal.
        if (expected != JoinFailureReason.PropertiesTooLarge) g.CreateRoom(0, "first");
        g.ConnectThroughMenu(1);
        var list = g.Get<ServerList>(1);
        g[1].Run(() =>
        {
            switch (attempt)
            {
                case "create from the menu":
                    list.CreateServer();
                    break;
                case "create with oversized lobby properties": // as a newer client's extra settings might be
                    // The 300 characters count against the server because "Motd" is also listed as
                    // a lobby property. The request goes straight to Network, since the menu has
                    // no way to add such a property in this test.
                    Network.CreateRoom("big", new RoomOptions
                    {
                        CustomProperties = new Dictionary<string, NetValue> { ["Motd"] = new string('m', 300) },
                        LobbyPropertyKeys = ["Motd"],
                    });
                    break;
                default:
                    list.ConnectRoom("first");
                    break;
            }
        });
        g.Require(() => list.status_text!.gameObject.activeInHierarchy, "the status line");

        // Compared with the text from JoinFailureText, so rewording a message does not break the
        // test but showing the wrong reason does.
        Assert.Equal(JoinFailureText.Describe(expected), list.status_text!.PlainText);
        Assert.False(g[1].Context.Network.Client.InRoom);
        Assert.True(g.Get<MainMenu>(1).multiplayer_menu!.activeSelf);
    }

    [Theory]
    [InlineData(new[] { 1 }, Names.Scenes.Forest)]
    [InlineData(new[] { 1, 0 }, Names.Scenes.CityNight)]
    [InlineData(new[] { 1, 2 }, Names.Scenes.Forest)]   // not a map index: keeps the previous choice
    [InlineData(new[] { 1, -1 }, Names.Scenes.Forest)]
    public void The_map_choice_maps_its_index_and_ignores_others(int[] picks, string expected)
    {
        using var host = TestHosts.Create();
        var list = host.Run(() => new GameObject("list").AddComponent<ServerList>());
        // The picks are applied in order to the same component. With 1 and 2, the first sets
        // Forest and the second leaves it alone; with 1 and 0, the return to City_Night shows that
        // index 0 is really applied and is not just the initial value.
        host.Run(() => { foreach (int i in picks) list.SetMap(i); });
        Assert.Equal(expected, list.map);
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
        // Indexes 0, 1 and 3 give 2, 4 and 12 players. For 4 and -1, which have no table entry,
        // the result is 10, the same limit a room gets when nothing is chosen.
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
        // Refreshing twice shows that a refresh replaces the entries: one that only added would
        // leave two for the same room. The frame run afterwards gives removed entries time to go
        // before they are counted.
        g[3].Run(list.UpdateServerList);
        g[3].Run(list.UpdateServerList);
        g.Cluster.RunFrames(1);
        var entries = g[3].Run(() => EngineObject.FindObjectsOfType<ServerButton>());
        var entry = Assert.Single(entries);
        // Clients 0 to 2 are in the room and client 3 is still in the lobby, hence three of the
        // default ten.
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
            // The entry claims 10 of 10 players for a room that really holds 3, so the server
            // would let the client in. Only the entry's own check of its stored info can stop this
            // join.
            full.SetupInfo(Fake(info.Name, 10, 10), list);
            full.JoinRoom();
        });
        g.Cluster.RunSeconds(0.5f);
        Assert.False(g[3].Context.Network.Client.InRoom);
        // The genuine entry then joins the same room, which shows that the click before was
        // stopped by the player count and not by the room or the connection.
        g[3].Run(entry.JoinRoom);
        g.WaitForAvatar(3);
    }

    [Theory]
    [InlineData(0, "Deathmatch")]
    [InlineData(1, "Zombies")]
    [InlineData(7, "Mode 7")] // made by a client that offers more modes
    [InlineData(null, "")]    // a room without the property
    public void An_entry_shows_the_rooms_game_mode_beside_its_map(int? mode, string shown)
    {
        using var host = TestHosts.Create();
        var entry = host.Run(() => EngineObject.Instantiate(Game.Content.Menu.ServerEntryTemplate.Prefab).GetComponent<ServerButton>()!);
        var props = new Dictionary<string, Skirmish.Net.Protocol.NetValue> { [PropiertiesKeys.MapKey] = Names.Scenes.Forest };
        if (mode is { } m) props[PropiertiesKeys.GameMode] = m;
        host.Run(() => entry.SetupInfo(Fake("r", 1, 4, props), null!));
        Assert.Equal((Names.Scenes.Forest, shown), (entry.map_name_text!.text, entry.mode_text!.text));
    }

    private static RoomInfo Fake(string name, int players, int max, Dictionary<string, Skirmish.Net.Protocol.NetValue>? props = null)
    {
        var ctor = typeof(RoomInfo).GetConstructors(System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)[0];
        return (RoomInfo)ctor.Invoke([name, players, max, true, props ?? new Dictionary<string, Skirmish.Net.Protocol.NetValue>()]);
    }
}
