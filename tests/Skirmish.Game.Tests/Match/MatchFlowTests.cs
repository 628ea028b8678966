using System.Numerics;
using Skirmish.Engine.Networking;
using Skirmish.Engine.Scene;
using Skirmish.Game.Core;
using Skirmish.Game.Hud;
using Skirmish.Game.Lobby;
using Skirmish.Net.Client;

namespace Skirmish.Game.Tests.Match;

public sealed class MatchFlowTests
{
    /// <summary>
    /// Objects made from a template carry its name with "(Clone)" added, and counting and searching
    /// go by that full name.
    /// </summary>
    private const string Crate = GameCluster.TestCrate + "(Clone)";

    [Fact]
    public void Creating_a_room_from_the_menu_loads_the_map_with_one_avatar_and_the_hud()
    {
        using var g = new GameCluster(1);
        g.CreateRoom(0);
        Assert.Equal(Names.Scenes.CityNight, g[0].Context.Scenes.CurrentName);
        Assert.Equal(1, g.Count(0, Names.Templates.MyPlayer + "(Clone)"));
        Assert.NotNull(g.Find<GuiManager>(0));
        // The scene's own camera has to be off once the avatar is there, so that it does not
        // compete with the player's view.
        Assert.False(g.Get<GameManager>(0).scene_camera!.activeSelf);
    }

    [Fact]
    public void The_match_start_writes_the_vehicle_seat_and_both_counters_as_zero_for_everyone()
    {
        using var g = new GameCluster(2);
        g.CreateRoom(0);
        g.JoinRoom(1);
        g.Cluster.RunFrames(5);
        // Viewers are client indexes, counted from 0, and actors are numbered from 1 in order of
        // joining, so client 1 is actor 2. The pairs cover a player seen by another in both
        // directions and one player's view of itself.
        foreach (var (viewer, actor) in new[] { (0, 2), (1, 1), (1, 2) })
        {
            var player = g[viewer].Context.Network.Client.CurrentRoom!.GetPlayer(actor)!;
            foreach (var key in new[] { Names.CurVehicleViewId, PropiertiesKeys.Kills, PropiertiesKeys.Deaths })
            {
                var value = player.GetProperty(key);
                // TryGetInt has to succeed as well: a property that was never written fails here
                // and does not pass for zero.
                Assert.True(value.TryGetInt(out int n) && n == 0, $"{key} of actor {actor} seen by client {viewer}: {value}");
            }
        }
    }

    [Fact]
    public void The_master_spawns_at_once_two_metres_above_and_four_ahead_of_its_avatar()
    {
        using var g = new GameCluster(1);
        g.CreateRoom(0);
        var gm = g.Get<GameManager>(0);
        var (expected, crate) = g[0].Run(() =>
        {
            var t = gm.player!.transform;
            t.rotation = Skirmish.Engine.Mathematics.QuaternionMath.Euler(0, 90f, 0); // facing +X, so forward is not the world's
            // With a yaw of 90 degrees the avatar faces +X, so four metres ahead is 4 on X and two
            // metres up is 2 on Y. A spawn that used the world's forward axis would land about 5.7
            // metres away from this point.
            var at = t.position + new Vector3(4f, 2f, 0f);
            gm.SpawnOjectGui(GameCluster.TestCrate);
            return (at, EngineObject.FindObjectsOfType<Skirmish.Engine.Networking.NetworkView>().FirstOrDefault(v => v.gameObject.name == Crate));
        });
        Assert.NotNull(crate); // made in the same call, without a round trip through the service
        Assert.True(Vector3.Distance(expected, crate.transform.position) < 1e-3f, $"crate at {crate.transform.position}, expected {expected}");
    }

    [Theory]
    [InlineData(0.3f, 1, false)]
    [InlineData(0.7f, 2, false)]
    [InlineData(0.3f, 1, true)]
    [InlineData(0.7f, 2, true)]
    public void Spawn_presses_closer_than_the_lock_make_one_object(float gap, int expected, bool referee)
    {
        using var g = new GameCluster(2, referee: referee);
        g.CreateRoom(0);
        g.JoinRoom(1);
        var gm = g.Get<GameManager>(1); // not the master: requests go through the master
        g[1].Run(() => gm.SpawnOjectGui(GameCluster.TestCrate));
        Assert.Equal(0, g.Count(1, Crate)); // nothing is made locally
        g.Cluster.RunSeconds(gap);
        g[1].Run(() => gm.SpawnOjectGui(GameCluster.TestCrate));
        g.Cluster.RunSeconds(1f);
        Assert.Equal(expected, g.Count(0, Crate));
        Assert.Equal(expected, g.Count(1, Crate));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_requested_object_belongs_to_the_room_and_outlives_its_requester(bool referee)
    {
        using var g = new GameCluster(3, referee: referee);
        g.CreateRoom(0);
        g.JoinRoom(1);
        g.JoinRoom(2);
        g[2].Run(() => g.Get<GameManager>(2).SpawnOjectGui(GameCluster.TestCrate));
        g.Require(() => g.Count(1, Crate) == 1 && g.Count(2, Crate) == 1, "the crate everywhere");
        g[2].Run(() => g.Get<GuiManager>(2).ExitLobby());
        g.Cluster.RunSeconds(1f);
        Assert.Equal(Names.Scenes.MainMenu, g[2].Context.Scenes.CurrentName);
        Assert.Equal(1, g.Count(0, Crate));
        Assert.Equal(1, g.Count(1, Crate));
        var master = g.MasterContext().Network.Client.LocalActorNumber;
        g[0].Run(() => Assert.Equal(master, Network.CurrentRoom!.GetController(
            EngineObject.FindObjectsOfType<Skirmish.Engine.Networking.NetworkView>().First(v => v.gameObject.name == Crate).viewID)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_master_only_spawns_spawn_menu_objects_and_locks_each_requester(bool referee)
    {
        using var g = new GameCluster(2, referee: referee);
        g.CreateRoom(0);
        g.JoinRoom(1);
        var view = g.Get<GameManager>(1).networkView!;
        // A modified client skips its own lock and asks for other templates.
        g[1].Run(() =>
        {
            view.RPC(Names.Rpc.SpawnObjectMaster, Skirmish.Net.Protocol.RpcTarget.Master, Names.Templates.MyPlayer, Vector3.Zero);
            view.RPC(Names.Rpc.SpawnObjectMaster, Skirmish.Net.Protocol.RpcTarget.Master, GameCluster.TestCrate, Vector3.Zero);
            view.RPC(Names.Rpc.SpawnObjectMaster, Skirmish.Net.Protocol.RpcTarget.Master, GameCluster.TestCrate, Vector3.One);
        });
        g.Cluster.RunSeconds(1f);
        Assert.Equal(1, g.Count(0, Crate));
        Assert.Equal(2, g.Count(0, Names.Templates.MyPlayer + "(Clone)"));
        Assert.Contains(g.MasterContext().Log.Messages(), m => m.Contains("not a spawn-menu object"));
    }

    [Fact]
    public void With_the_referee_as_master_a_spawned_barrel_shot_by_a_player_blows_up_and_goes_everywhere()
    {
        using var g = new GameCluster(2, referee: true);
        g.CreateRoom(0);
        g.JoinRoom(1);
        const string barrel = Names.Props.ExplosiveBarrel + "(Clone)";
        g[1].Run(() => g.Get<GameManager>(1).SpawnOjectGui(Names.Props.ExplosiveBarrel));
        g.Require(() => g.Count(0, barrel) == 1 && g.Count(1, barrel) == 1, "the barrel everywhere");
        Assert.Equal(1, g.InReferee(() => g.MasterContext().Objects.All.Count(o => o.name == barrel && !o.IsDestroyed)));
        g.Cluster.RunSeconds(1f); // it lands

        // A hit as the rifle sends it: the barrel's controller, the referee, lights the fuse for everyone.
        var prop = g[1].Run(() => EngineObject.FindObjectOfType<Skirmish.Game.Combat.Prop>()!);
        g[1].Run(() => prop.networkView!.RPC(Names.Rpc.TakeDamageProp, Skirmish.Net.Protocol.RpcTarget.All));
        g.Require(() => g[0].Run(() => EngineObject.FindObjectOfType<Skirmish.Game.Combat.Prop>()?.explode_setup.explode ?? false), "the fuse lit on the other screen");
        g.Require(() => g.Count(0, barrel) == 0 && g.Count(1, barrel) == 0, "the barrel gone on both screens", maxFrames: 120);
        Assert.Equal(0, g.InReferee(() => g.MasterContext().Objects.All.Count(o => o.name == barrel && !o.IsDestroyed)));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void Game_mode_one_turns_on_the_enemy_spawners_on_every_client(int mode, bool active)
    {
        using var g = new GameCluster(2);
        g.CreateRoom(0, mode: mode);
        g.JoinRoom(1);
        // Only mode 1 switches the spawners on. Both clients are checked because the second learns
        // the mode from the room it joins.
        Assert.Equal(active, g.Get<GameManager>(0).spawners!.activeSelf);
        Assert.Equal(active, g.Get<GameManager>(1).spawners!.activeSelf);
    }

    [Fact]
    public void Map_and_mode_are_read_once_at_join_so_a_change_right_after_neither_reloads_nor_switches_the_mode()
    {
        using var g = new GameCluster(2);
        g.CreateRoom(0, mode: 0);
        g.ConnectThroughMenu(1);
        g.Cluster.RunSeconds(0.3f);
        g[1].Run(() => g.Get<ServerList>(1).ConnectRoom("arena"));
        g.Cluster.RunFrames(1); // the join reaches the service first; the change arrives while the map loads
        // Run by the client already in the room, one frame after the other asked to join. If
        // either client followed the change, it would end up in Forest or with its spawners on.
        g[0].Run(() => Network.SetRoomProperties(new Dictionary<string, Skirmish.Net.Protocol.NetValue>
        {
            [PropiertiesKeys.GameMode] = 1,
            [PropiertiesKeys.MapKey] = Names.Scenes.Forest,
        }));
        g.WaitForAvatar(1);
        g.Cluster.RunSeconds(0.5f);
        foreach (int c in new[] { 0, 1 })
        {
            Assert.Equal(Names.Scenes.CityNight, g[c].Context.Scenes.CurrentName);
            Assert.False(g.Get<GameManager>(c).spawners!.activeSelf);
        }
    }

    [Fact]
    public void Respawning_replaces_the_avatar_with_exactly_one_new_one_everywhere()
    {
        using var g = new GameCluster(2);
        g.CreateRoom(0);
        g.JoinRoom(1);
        var old = g.Get<GameManager>(1).player!;
        var gui = g.Get<GuiManager>(1);
        g[1].Run(gui.RespawnPanelActive);
        Assert.True(gui.respawn_panel!.activeSelf);
        Assert.False(gui.mobile_panel!.activeSelf);
        Assert.False(gui.respawn_button!.interactable);
        string Caption() => gui.respawn_button.GetComponentInChildren<Skirmish.Engine.UI.Text>()!.text;
        Assert.Equal("RESPAWN IN 2", Caption()); // the wait shows on the button, so nobody clicks it in vain
        g.Cluster.RunSeconds(1.98f);
        Assert.False(gui.respawn_button.interactable);
        Assert.Equal("RESPAWN IN 1", Caption());
        g.Cluster.RunSeconds(0.04f);
        Assert.True(gui.respawn_button.interactable);
        g.Cluster.RunFrames(1);
        Assert.Equal(GuiManager.RespawnCaption, Caption());

        g[1].Run(gui.OnClickRespawnButton);
        g.Cluster.RunSeconds(0.5f);
        Assert.True(old.IsDestroyed);
        Assert.True(gui.mobile_panel.activeSelf);
        Assert.False(gui.respawn_panel.activeSelf);
        foreach (int c in new[] { 0, 1 }) Assert.Equal(2, g.Count(c, Names.Templates.MyPlayer + "(Clone)"));
        Assert.True(g.Get<GameManager>(1).player.IsAlive());
    }

    [Fact]
    public void A_single_spawn_point_places_every_avatar_there_with_its_rotation()
    {
        using var g = new GameCluster(1);
        g.ConnectThroughMenu(0);
        // Subscribed before the room is created, so that the spawn points are cut down as the map
        // loads and before an avatar is placed. Removing everything from index 1 on leaves only
        // the first point.
        g[0].Context.Scenes.Loaded += _ =>
        {
            var gm = GameManager.Instance!;
            gm.spawn_points.RemoveRange(1, gm.spawn_points.Count - 1);
        };
        g[0].Run(() => g.Get<ServerList>(0).CreateServer());
        g.WaitForAvatar(0);
        var gm = g.Get<GameManager>(0);
        var point = gm.spawn_points[0];
        Assert.Equal(point.position, gm.player!.transform.position);
        // Rotations are compared by the angle between them, which tolerates rounding and treats a
        // quaternion and its negative as the same orientation.
        Assert.True(Skirmish.Engine.Mathematics.QuaternionMath.Angle(point.rotation, gm.player.transform.rotation) < 0.01f);
    }

    [Fact]
    public void Losing_the_connection_in_a_match_returns_to_the_main_menu()
    {
        using var g = new GameCluster(1);
        g.CreateRoom(0);
        g.Cluster.DropConnection(g[0]);
        g.Require(() => g[0].Context.Scenes.CurrentName == Names.Scenes.MainMenu, "the main menu");
        Assert.NotNull(g.Find<MainMenu>(0));
    }
}
