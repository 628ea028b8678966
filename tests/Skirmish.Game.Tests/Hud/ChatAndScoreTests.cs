using Skirmish.Engine.Networking;
using Skirmish.Engine.Scene;
using Skirmish.Engine.UI;
using Skirmish.Game.Core;
using Skirmish.Game.Hud;

namespace Skirmish.Game.Tests.Hud;

public sealed class ChatAndScoreTests
{
    /// <summary>
    /// Reads the chat as a player would see it, as plain text in hierarchy order. Texts that are
    /// destroyed, or whose object is, are filtered out so that an expired line cannot be counted.
    /// </summary>
    private static List<string> Lines(GameCluster g, int client) => g[client].Run(() =>
        GuiManager.Instance!.chat!.GetComponentsInChildren<Text>().Where(t => !t.IsDestroyed && !t.gameObject.IsDestroyed).Select(t => t.PlainText).ToList());

    [Fact]
    public void A_chat_line_shows_once_everywhere_and_goes_after_two_seconds()
    {
        using var g = new GameCluster(3);
        g.CreateRoom(0);
        g.JoinRoom(1);
        g.JoinRoom(2);
        g.Cluster.RunSeconds(2.5f); // join notices expire
        g[1].Run(() => GuiManager.Instance!.SendMessageChat("hi <b>all</b>"));
        g[1].Run(() => GuiManager.Instance!.SendMessageChat("")); // ignored
        // The RPC crosses the transport, so a few frames must pass before the other clients show
        // it. The empty message was sent on the same path, so by now it would have appeared as a
        // second line.
        g.Cluster.RunFrames(5);
        foreach (int c in new[] { 0, 1, 2 })
            Assert.Equal(["P2: hi <b>all</b>"], Lines(g, c)); // typed tags show as typed
        var label = g[1].Run(() => GuiManager.Instance!.chat!.GetComponentInChildren<Text>()!);
        // A label can hold the right text and still be laid out with no size, so its rectangle on
        // screen is checked as well.
        Assert.True(label.rectTransform.ScreenRect.width > 100 && label.rectTransform.ScreenRect.height > 10, $"chat line at {label.rectTransform.ScreenRect}");
        // Just over the two seconds a line stays up; the frames already run only add to its age.
        g.Cluster.RunSeconds(2.05f);
        foreach (int c in new[] { 0, 1, 2 }) Assert.Empty(Lines(g, c));
    }
}

public sealed class ChatColourTests
{
    [Fact]
    public void Warnings_show_red_green_messages_yellow_and_chat_in_the_lines_own_colour()
    {
        using var g = new GameCluster(1);
        g.CreateRoom(0);
        // The expected chat colour is read from the line template instead of being written here,
        // so restyling the template does not break the test. The last assertion only makes sure
        // that colour is not red, which would make a warning look like chat.
        var plain = g[0].Run(() => EngineObject.Instantiate(Content.Hud.HudLineTemplates.ChatLine).GetComponentInChildren<Text>()!.color);
        // Posts one message into an emptied chat and returns its label. No frame runs between
        // posting and reading, so the colour is the one set by the post itself.
        Text Posted(Action post)
        {
            g[0].Run(() =>
            {
                // Immediate destruction matters: the query after the post runs in the same frame
                // and must find one label, not the previous message too.
                foreach (var t in GuiManager.Instance!.chat!.GetComponentsInChildren<Text>()) EngineObject.DestroyImmediate(t.gameObject);
                post();
            });
            return Assert.Single(g[0].Run(() => GuiManager.Instance!.chat!.GetComponentsInChildren<Text>()));
        }
        Assert.Equal(Engine.Mathematics.Color.red, Posted(() => ChatManager.Instance!.PostWarning("low ammo")).color);
        Assert.Equal(Engine.Mathematics.Color.yellow, Posted(() => ChatManager.Instance!.PostGreenMessage("bonus")).color);
        Assert.Equal(plain, Posted(() => ChatManager.Instance!.PostKillMessage("P2", "P1")).color);
        Assert.NotEqual(Engine.Mathematics.Color.red, plain);
    }
}

public sealed class ScoreboardTests
{
    /// <summary>
    /// Writes the score as the given client's own player, since the properties are set on that
    /// client's LocalPlayer. The other clients learn of it only after frames have run.
    /// </summary>
    private static void SetScore(GameCluster g, int client, int kills, int deaths) => g[client].Run(() =>
    {
        var me = Network.LocalPlayer!;
        PlayerProperties.SetKills(me, kills);
        PlayerProperties.SetDeaths(me, deaths);
    });

    /// <summary>
    /// Turns the table into one string per row, built from the row's first three texts: name,
    /// kills, deaths. A player P3 with 7 kills and 9 deaths reads "P3 7 9".
    /// </summary>
    private static List<string> Rows(GameCluster g, int client) => g[client].Run(() => ScoreManager.Instance!.players_button_list
        .Select(r => string.Join(" ", r.GetComponentsInChildren<Text>().Take(3).Select(t => t.PlainText))).ToList());

    // With the referee as master the table is the same: it has no row of its own.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_table_shows_while_the_key_is_held_most_kills_first_then_fewest_deaths_and_only_refreshes_when_reopened(bool referee)
    {
        using var g = new GameCluster(3, referee: referee);
        g.CreateRoom(0);
        g.JoinRoom(1);
        g.JoinRoom(2);
        SetScore(g, 0, 5, 3);
        SetScore(g, 1, 5, 1);
        SetScore(g, 2, 7, 9);
        g.Cluster.RunFrames(5);

        var input = new Skirmish.Engine.Input.ScriptedInputDevice();
        g[0].Context.Input.Device = input;
        void HoldScore(bool held)
        {
            input.SetKey(Skirmish.Engine.Input.Key.Tab, held);
            g.Cluster.RunFrames(1);
        }
        HoldScore(true);
        Assert.True(GuiPanel(g).activeSelf);
        Assert.Equal(["P3 7 9", "P2 5 1", "P1 5 3"], Rows(g, 0));

        SetScore(g, 2, 8, 9);
        g.Cluster.RunFrames(5);
        Assert.True(GuiPanel(g).activeSelf);
        Assert.Equal("P3 7 9", Rows(g, 0)[0]); // open: not rebuilt
        HoldScore(false);
        Assert.False(GuiPanel(g).activeSelf); // gone with the key
        HoldScore(true);
        Assert.Equal("P3 8 9", Rows(g, 0)[0]);
        Assert.Equal(3, Rows(g, 0).Count);
    }

    private static GameObject GuiPanel(GameCluster g) => g[0].Run(() => GuiManager.Instance!.players_list!);

    // Clients 0, 1, 2 are actors 1, 2, 3; client 2 goes by "P2" too, so only the actor number tells the two apart.
    [Theory]
    [InlineData(0, "P2", "P1", 2, new[] { 0, 1, 0 }, "<color=green>P1</color>  was killed by <color=red>P2</color> ")]
    [InlineData(0, "Mallory", "P1", 2, new[] { 0, 1, 0 }, "<color=green>P1</color>  was killed by <color=red>P2</color> ")]     // the killer's name is its player's
    [InlineData(0, "P1", "P1", 1, new[] { 0, 0, 0 }, "<color=green>P1</color>  was killed by <color=red>P1</color> ")]         // a kill of oneself counts nothing
    [InlineData(0, "Zombie", "P1", 0, new[] { 0, 0, 0 }, "<color=green>P1</color>  was killed by <color=red>Zombie</color> ")]
    [InlineData(1, "P2", "P1", 2, new[] { 0, 0, 0 }, "<color=green>P2</color>  was killed by <color=red>P2</color> ")]         // a claim that P2 killed P1, sent by P2: its sender is the victim
    public void A_kill_is_announced_by_its_victim_and_counts_for_the_killing_actor(int sender, string killer, string killed, int killerActor,
        int[] kills, string line)
    {
        using var g = new GameCluster(3);
        g.CreateRoom(0);
        g.JoinRoom(1);
        g.JoinRoom(2);
        // The rename comes after joining because connecting through the menu sets the nickname to
        // "P3".
        g[2].Run(() => Network.NickName = "P2");
        // Lets the join notices expire, so that the kill message is the single line found below.
        g.Cluster.RunSeconds(2.5f);
        // The RPC is sent directly with chosen arguments, so the sender, the claimed names and the
        // actor number can disagree in ways normal play would not produce.
        g[sender].Run(() => ScoreManager.Instance!.networkView!.RPC(Names.Rpc.KillMessage, Skirmish.Net.Protocol.RpcTarget.All, killer, killed, killerActor));
        g.Cluster.RunFrames(5);
        for (int c = 0; c < 3; c++)
        {
            Assert.Equal(kills[c], PlayerProperties.GetKills(g[c].Context.Network.Client.LocalPlayer!));
            // Reads the same count from the next client's copy of the room. For c = 2 that is
            // client 0 looking up actor 3, so the count must have been replicated and not just set
            // locally.
            Assert.Equal(kills[c], PlayerProperties.GetKills(g[(c + 1) % 3].Context.Network.Client.CurrentRoom!.GetPlayer(c + 1)!)); // and the others see it
            var label = Assert.Single(g[c].Run(() => GuiManager.Instance!.chat!.GetComponentsInChildren<Text>()));
            // The raw text is compared, not PlainText, because the colour tags are part of what is
            // expected: green for the victim, red for the killer.
            Assert.Equal(line, label.text);
        }
    }

    [Fact]
    public void Players_already_in_the_room_see_join_and_leave_notices_but_the_joiner_sees_none_for_itself()
    {
        using var g = new GameCluster(3);
        g.CreateRoom(0);
        g.JoinRoom(1);
        g.Cluster.RunSeconds(2.5f);
        g.JoinRoom(2);
        // The notice has to be read within its two seconds, so only a couple of frames follow the
        // join.
        g.Cluster.RunFrames(2);
        List<string> Lines(int c) => g[c].Run(() => GuiManager.Instance!.chat!.GetComponentsInChildren<Text>().Select(t => t.PlainText).ToList());
        Assert.Contains("P3 Connected", Lines(0));
        Assert.Contains("P3 Connected", Lines(1));
        Assert.DoesNotContain(Lines(2), l => l.Contains("P3"));

        g[2].Run(() => GuiManager.Instance!.ExitLobby());
        g.Cluster.RunFrames(10);
        Assert.Contains("P3 Disconnected", Lines(0));
        Assert.Equal(Names.Scenes.MainMenu, g[2].Context.Scenes.CurrentName);
        // Leaving the match gives up the room but keeps the server connection, so the player is
        // back in the menu and still online.
        Assert.True(g[2].Context.Network.Client.IsConnected);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void Toggling_the_spawn_menu_on_a_map_turns_the_aircraft_categories_on(int mapIndex)
    {
        using var g = new GameCluster(1);
        g.CreateRoom(0, mapIndex: mapIndex);
        var gui = g.Get<GuiManager>(0);
        g[0].Run(gui.ActiveSpawnMenu);
        Assert.True(gui.spawn_menu!.activeSelf);
        // The second call closes the menu again. The categories are then checked by activeSelf,
        // which is their own flag and does not depend on whether a parent is shown.
        g[0].Run(gui.ActiveSpawnMenu);
        Assert.False(gui.spawn_menu.activeSelf);
        foreach (var name in new[] { Names.Hud.HeliMenu, Names.Hud.PlaneMenu })
            Assert.True(FindObject.Find(gui.gameObject, name)!.activeSelf);
    }
}

public sealed class CursorCaptureTests
{
    [Fact]
    public void A_click_into_the_scene_captures_the_cursor_and_escape_or_a_panel_gives_it_back()
    {
        using var g = new GameCluster(1);
        g.CreateRoom(0);
        var input = new Skirmish.Engine.Input.ScriptedInputDevice();
        g[0].Context.Input.Device = input;
        // A delegate rather than a value, so the lock state is read afresh after each step.
        var state = () => g[0].Context.Input.LockState;
        void Click(float x, float y)
        {
            input.MoveMouse(x, y).Press(Skirmish.Engine.Input.MouseButton.Left);
            g.Cluster.RunFrames(1);
            input.Release(Skirmish.Engine.Input.MouseButton.Left);
            g.Cluster.RunFrames(1);
        }
        Click(1200, 42); // the spawn button: interface, not scene
        Assert.Equal(Skirmish.Engine.Input.CursorLockMode.None, state());
        // The click on the button opened the spawn menu, and with that panel up the next click
        // would not be one into the bare scene.
        g[0].Run(() => GuiManager.Instance!.ActiveSpawnMenu()); // close it again
        Click(640, 300);
        Assert.Equal(Skirmish.Engine.Input.CursorLockMode.Locked, state());

        input.Press(Skirmish.Engine.Input.Key.Escape);
        g.Cluster.RunFrames(1);
        input.Release(Skirmish.Engine.Input.Key.Escape);
        g.Cluster.RunFrames(1);
        Assert.Equal(Skirmish.Engine.Input.CursorLockMode.None, state());
        // That Escape also opened the pause menu; a click on it is interface, and the next Escape closes it.
        Assert.True(g[0].Run(() => Pause.Instance!.isPaused));
        // This click lands on the pause menu, so it must not capture the cursor, even though it is
        // no HUD button.
        Click(100, 300);
        Assert.Equal(Skirmish.Engine.Input.CursorLockMode.None, state());
        input.Press(Skirmish.Engine.Input.Key.Escape);
        g.Cluster.RunFrames(1);
        input.Release(Skirmish.Engine.Input.Key.Escape);
        g.Cluster.RunFrames(1);
        Assert.False(g[0].Run(() => Pause.Instance!.isPaused));

        Click(640, 300);
        Assert.Equal(Skirmish.Engine.Input.CursorLockMode.Locked, state());
        // A panel opened by code must free the cursor too, without any key press; one frame is
        // enough for that.
        g[0].Run(() => GuiManager.Instance!.RespawnPanelActive());
        g.Cluster.RunFrames(1);
        Assert.Equal(Skirmish.Engine.Input.CursorLockMode.None, state());
    }

    [Fact]
    public void The_capturing_click_fires_nothing_and_the_spawn_key_frees_the_cursor_until_the_next_click()
    {
        using var g = new GameCluster(1);
        g.CreateRoom(0);
        var input = new Skirmish.Engine.Input.ScriptedInputDevice();
        g[0].Context.Input.Device = input;
        var state = () => g[0].Context.Input.LockState;
        var wm = g[0].Run(() => GameManager.Instance!.player!.GetComponent<Skirmish.Game.Combat.WeaponManager>()!);
        int Ammo() => g[0].Run(() => wm.CurrentWeapon!.AMMO_IN_CLIP);
        void Hold(int frames)
        {
            input.MoveMouse(640, 300).Press(Skirmish.Engine.Input.MouseButton.Left);
            g.Cluster.RunFrames(frames);
            input.Release(Skirmish.Engine.Input.MouseButton.Left);
            g.Cluster.RunFrames(2);
        }
        void Tap(Skirmish.Engine.Input.Key key)
        {
            input.Press(key);
            g.Cluster.RunFrames(1);
            input.Release(key);
            g.Cluster.RunFrames(1);
        }
        int before = Ammo();
        g.Cluster.RunFrames(10); // the camera rig is switched on, which frees the cursor as it starts
        Hold(40); // a long press: the whole of it is the capture
        Assert.Equal(Skirmish.Engine.Input.CursorLockMode.Locked, state());
        Assert.Equal(before, Ammo());
        Hold(40);
        Assert.True(Ammo() < before, "the next click fires");

        Tap(Skirmish.Engine.Input.Key.G);
        Assert.True(g[0].Run(() => GuiManager.Instance!.spawn_menu!.activeSelf));
        Assert.Equal(Skirmish.Engine.Input.CursorLockMode.None, state());
        Tap(Skirmish.Engine.Input.Key.G);
        Assert.False(g[0].Run(() => GuiManager.Instance!.spawn_menu!.activeSelf));
        Assert.Equal(Skirmish.Engine.Input.CursorLockMode.None, state()); // closing takes nothing back by itself
        int after = Ammo();
        Hold(40);
        Assert.Equal((Skirmish.Engine.Input.CursorLockMode.Locked, after), (state(), Ammo()));
    }
}
