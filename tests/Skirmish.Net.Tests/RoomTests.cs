/*
 * Follows the life of a room through client and server: listing it in the lobby, creating, joining
 * and leaving it, the passing on of the master role, shared properties, and the ways a connection
 * ends. Calls on a client only start an action, so a test waits with WaitFor until the result
 * shows in a client's state or recorded events. Where nothing is supposed to happen there is
 * nothing to wait for, and the test runs a number of frames instead. Actor numbers start at 1 in
 * join order, so client 0 is usually actor 1.
 */
using System.Numerics;
using Skirmish.Net.Client;
using Skirmish.Net.Protocol;
using Skirmish.Net.Server;
using Skirmish.Net.Tests.Helpers;
using Skirmish.TestKit;

namespace Skirmish.Net.Tests;

public class RoomTests
{
    /// <summary>
    /// LobbyPropertyKeys names the custom properties that the room list shows. Both are named here,
    /// so the lobby test can read them before joining.
    /// </summary>
    private static readonly RoomOptions MatchOptions = new()
    {
        MaxPlayers = 4,
        CustomProperties = new Dictionary<string, NetValue> { ["Map"] = "Forest", ["GameMode"] = 1 },
        LobbyPropertyKeys = ["Map", "GameMode"],
    };

    /// <summary>
    /// Puts a client of the same version and one of another version in the lobby, and checks that
    /// only the first sees the new room.
    /// </summary>
    [Fact]
    public void Lobby_lists_rooms_of_the_same_game_version_only()
    {
        using var cluster = TestCluster.ForRoomClients(3);
        cluster.Connect(cluster.RoomClients[0]);
        cluster.Connect(cluster.RoomClients[1]);
        cluster.Connect(cluster.RoomClients[2], gameVersion: "other");
        cluster.WaitFor(() => cluster.RoomClients.All(c => c.Client.State == ClientState.Connected));
        cluster.RoomClients[1].Client.JoinLobby();
        cluster.RoomClients[2].Client.JoinLobby();
        cluster.WaitFor(() => cluster.RoomClients[1].Client.InLobby && cluster.RoomClients[2].Client.InLobby);
        // A list is pushed on entering the lobby even though no room exists yet.
        Assert.Equal(["Connected", "LobbyJoined", "RoomList"], cluster.RoomClients[1].Events);

        cluster.RoomClients[0].Client.CreateRoom("Night fight", MatchOptions);
        cluster.WaitFor(() => cluster.RoomClients[1].Client.RoomList.Count == 1, "room list pushed");
        var info = cluster.RoomClients[1].Client.RoomList[0];
        Assert.Equal("Night fight", info.Name);
        Assert.Equal(1, info.PlayerCount);
        Assert.Equal(4, info.MaxPlayers);
        Assert.Equal("Forest", info.CustomProperties["Map"].AsString);
        Assert.Equal(1, info.CustomProperties["GameMode"].AsInt);
        // The list must stay empty for the other version, so the test lets plenty of frames go by
        // before looking.
        cluster.RunFrames(60);
        Assert.Empty(cluster.RoomClients[2].Client.RoomList);

        cluster.RoomClients[1].Client.JoinRoom("Night fight");
        cluster.WaitFor(() => cluster.RoomClients[1].Client.InRoom);
        // Joining a room takes the client out of the lobby without a separate call.
        Assert.False(cluster.RoomClients[1].Client.InLobby);
        Assert.Equal("Forest", cluster.RoomClients[1].Room.GetProperty("Map").AsString);
    }

    /// <summary>
    /// Changes the set of rooms many times in a short while and checks that the lobby gets few
    /// pushes but still ends up with the latest state.
    /// </summary>
    [Fact]
    public void Room_list_pushes_are_throttled()
    {
        using var cluster = TestCluster.ForRoomClients(2, settings: new ServerSettings { Port = 0, RoomListIntervalSeconds = 0.5 });
        cluster.ConnectAll();
        cluster.RoomClients[1].Client.JoinLobby();
        cluster.WaitFor(() => cluster.RoomClients[1].Client.InLobby);
        cluster.RoomClients[0].Client.CreateRoom("a");
        cluster.WaitFor(() => cluster.RoomClients[0].Client.InRoom);
        // Pushes received so far, so that only those during the burst are counted.
        var before = cluster.RoomClients[1].RoomLists.Count;
        // 10 property changes within 0.5 s
        for (var i = 0; i < 10; i++) { cluster.RoomClients[0].Client.LeaveRoom(); cluster.RunFrames(2); cluster.RoomClients[0].Client.CreateRoom("a" + i); cluster.RunFrames(1); }
        Assert.True(cluster.RoomClients[1].RoomLists.Count - before <= 2, $"{cluster.RoomClients[1].RoomLists.Count - before} pushes");
        // Lets the held-back push go out. Throttling may skip states in between but not the final
        // one, in which only a9 exists.
        cluster.RunFrames(40);
        Assert.Equal(["a9"], cluster.RoomClients[1].Client.RoomList.Select(r => r.Name));
    }

    /// <summary>
    /// Walks two clients through a room's whole life, from the first actor number to its closing
    /// when the last player leaves.
    /// </summary>
    [Fact]
    public void Create_join_leave()
    {
        using var cluster = TestCluster.ForRoomClients(2);
        cluster.ConnectAll();
        cluster.RoomClients[0].Client.CreateRoom("r", MatchOptions);
        cluster.WaitFor(() => cluster.RoomClients[0].Client.InRoom);
        Assert.True(cluster.RoomClients[0].Room.CreatedByLocalPlayer);
        Assert.True(cluster.RoomClients[0].Client.IsMasterClient);
        Assert.Equal(1, cluster.RoomClients[0].Actor);

        cluster.RoomClients[1].Client.JoinRoom("r");
        cluster.WaitFor(() => cluster.RoomClients[1].Client.InRoom && cluster.RoomClients[0].Room.PlayerCount == 2);
        Assert.Equal(2, cluster.RoomClients[1].Actor);
        Assert.False(cluster.RoomClients[1].Client.IsMasterClient);
        Assert.Equal("c0", cluster.RoomClients[1].Room.Master!.NickName);
        Assert.True(cluster.RoomClients[0].Saw("PlayerJoined:2"));

        cluster.RoomClients[1].Client.LeaveRoom();
        // Leaving takes effect locally within the call; the RoomLeft event and the other player's
        // view follow in later frames.
        Assert.False(cluster.RoomClients[1].Client.InRoom);
        cluster.WaitFor(() => cluster.RoomClients[1].Saw("RoomLeft") && cluster.RoomClients[0].Room.PlayerCount == 1);
        Assert.True(cluster.RoomClients[0].Saw("PlayerLeft:2"));
        // Leaving a room keeps the connection, so the client can join again straight away.
        Assert.Equal(ClientState.Connected, cluster.RoomClients[1].Client.State);

        // rejoining gets a fresh actor number
        cluster.RoomClients[1].Client.JoinRoom("r");
        cluster.WaitFor(() => cluster.RoomClients[1].Client.InRoom);
        // Number 2 is not given out again, so an old reference to actor 2 cannot point to the
        // newcomer.
        Assert.Equal(3, cluster.RoomClients[1].Actor);

        cluster.RoomClients[0].Client.LeaveRoom();
        cluster.RoomClients[1].Client.LeaveRoom();
        cluster.WaitFor(() => cluster.Server.RoomCount == 0, "empty room closes");
    }

    /// <summary>
    /// Provokes each refusal in turn. JoinFailures adds up per client, so the waits compare with a
    /// running count and the asserts pick the matching index.
    /// </summary>
    [Fact]
    public void Join_failures_carry_a_reason()
    {
        using var cluster = TestCluster.ForRoomClients(4);
        cluster.ConnectAll();
        cluster.RoomClients[0].Client.JoinRoom("nowhere");
        cluster.WaitFor(() => cluster.RoomClients[0].JoinFailures.Count == 1);
        Assert.Equal(JoinFailureReason.RoomNotFound, cluster.RoomClients[0].JoinFailures[0].Reason);
        // A refused join leaves the client connected, which lets the same client create the next
        // room.
        Assert.Equal(ClientState.Connected, cluster.RoomClients[0].Client.State);

        cluster.RoomClients[0].Client.CreateRoom("duo", new RoomOptions { MaxPlayers = 2 });
        cluster.WaitFor(() => cluster.RoomClients[0].Client.InRoom);
        cluster.RoomClients[1].Client.JoinRoom("duo");
        cluster.WaitFor(() => cluster.RoomClients[1].Client.InRoom);
        cluster.RoomClients[2].Client.JoinRoom("duo");
        cluster.WaitFor(() => cluster.RoomClients[2].JoinFailures.Count == 1);
        Assert.Equal(JoinFailureReason.RoomFull, cluster.RoomClients[2].JoinFailures[0].Reason);

        cluster.RoomClients[2].Client.CreateRoom("duo");
        cluster.WaitFor(() => cluster.RoomClients[2].JoinFailures.Count == 2);
        Assert.Equal(JoinFailureReason.RoomNameTaken, cluster.RoomClients[2].JoinFailures[1].Reason);

        cluster.RoomClients[0].Client.SetRoomFlags(isOpen: false, isVisible: true);
        // Frees one of the two seats. Otherwise the room would be full as well as closed, and the
        // reason would not be clear.
        cluster.RoomClients[1].Client.LeaveRoom();
        cluster.WaitFor(() => cluster.RoomClients[0].Room.PlayerCount == 1);
        cluster.RoomClients[3].Client.JoinRoom("duo");
        cluster.WaitFor(() => cluster.RoomClients[3].JoinFailures.Count == 1);
        Assert.Equal(JoinFailureReason.RoomClosed, cluster.RoomClients[3].JoinFailures[0].Reason);

        // The same call covers both cases: the first client finds no "solo" and creates it, the
        // second finds it and joins, which makes two players.
        cluster.RoomClients[3].Client.JoinOrCreateRoom("solo");
        cluster.WaitFor(() => cluster.RoomClients[3].Client.InRoom);
        cluster.RoomClients[2].Client.JoinOrCreateRoom("solo");
        cluster.WaitFor(() => cluster.RoomClients[2].Client.InRoom);
        Assert.Equal(2, cluster.RoomClients[2].Room.PlayerCount);
    }

    /// <summary>
    /// Removes the master twice, once by leaving the room and once by disconnecting, and a plain
    /// member in between.
    /// </summary>
    [Fact]
    public void Master_moves_to_the_longest_present_player()
    {
        using var cluster = TestCluster.ForRoomClients(4);
        cluster.JoinAll();
        Assert.All(cluster.RoomClients, c => Assert.Equal(1, c.Room.MasterActorNumber));
        cluster.RoomClients[0].Client.LeaveRoom();
        cluster.WaitFor(() => cluster.RoomClients[1].Client.IsMasterClient);
        // Client 0 has left the room, so only the remaining three are asked.
        Assert.All(cluster.RoomClients.Skip(1), c =>
        {
            Assert.Equal(2, c.Room.MasterActorNumber);
            Assert.True(c.Saw("MasterChanged:2"));
        });
        // a non-master leaving changes nothing
        cluster.RoomClients[2].Client.Disconnect();
        cluster.WaitFor(() => cluster.RoomClients[3].Room.PlayerCount == 2);
        Assert.Equal(2, cluster.RoomClients[3].Room.MasterActorNumber);
        // Still just the change to actor 2; the departure of actor 3 must not raise another.
        Assert.Single(cluster.RoomClients[3].Events, e => e.StartsWith("MasterChanged"));
        cluster.RoomClients[1].Client.Disconnect();
        cluster.WaitFor(() => cluster.RoomClients[3].Client.IsMasterClient);
    }

    /// <summary>
    /// Covers how properties merge, which changes show at once, how a key is removed, and that room
    /// properties and nicknames spread the same way.
    /// </summary>
    [Fact]
    public void Properties_are_partial_shared_and_read_back()
    {
        using var cluster = TestCluster.ForRoomClients(3);
        cluster.JoinAll();
        var me = cluster.RoomClients[1];
        Assert.Equal(0, me.Client.LocalPlayer!.GetProperty("Kills").AsInt); // never set reads as 0
        me.Client.SetLocalPlayerProperties(new Dictionary<string, NetValue> { ["Kills"] = 0, ["Deaths"] = 0, ["curVehicleViewId"] = 0 });
        // Read before any frame has run: the local player sees its own write immediately.
        Assert.Equal(0, me.Client.LocalPlayer.GetProperty("Kills").AsInt);
        me.Client.SetLocalPlayerProperties(new Dictionary<string, NetValue> { ["Kills"] = 1 });
        // Two writes to one key without a frame in between. The later value must win locally, and
        // still stand after the frames below have carried both to the server.
        me.Client.SetLocalPlayerProperties(new Dictionary<string, NetValue> { ["Kills"] = 2 });
        Assert.Equal(2, me.Client.LocalPlayer.GetProperty("Kills").AsInt);
        cluster.RunFrames(5);
        Assert.Equal(2, me.Client.LocalPlayer.GetProperty("Kills").AsInt);
        foreach (var c in cluster.RoomClients)
        {
            var p = c.Room.GetPlayer(me.Actor)!;
            Assert.Equal(2, p.GetProperty("Kills").AsInt);
            // Deaths was not in the later updates and keeps its value, because an update touches
            // only the keys it names.
            Assert.Equal(0, p.GetProperty("Deaths").AsInt);
            // The loop includes the client that made the change, so it gets the event too.
            Assert.True(c.Saw($"PlayerProps:{me.Actor}:Kills"));
        }
        // Writing Null removes the key, which is why the check looks for its absence and not for a
        // zero.
        me.Client.SetLocalPlayerProperties(new Dictionary<string, NetValue> { ["Deaths"] = NetValue.Null });
        cluster.RunFrames(3);
        Assert.False(cluster.RoomClients[0].Room.GetPlayer(me.Actor)!.CustomProperties.ContainsKey("Deaths"));

        cluster.RoomClients[0].Client.SetRoomProperties(new Dictionary<string, NetValue> { ["Weather"] = "rain" });
        cluster.RunFrames(3);
        Assert.All(cluster.RoomClients, c => Assert.Equal("rain", c.Room.GetProperty("Weather").AsString));

        // Setting the name while in a room reaches the others with no further call. Client 0 is
        // actor 1, the number looked up below.
        cluster.RoomClients[0].Client.NickName = "Renamed";
        cluster.RunFrames(3);
        Assert.Equal("Renamed", cluster.RoomClients[2].Room.GetPlayer(1)!.NickName);
    }

    /// <summary>
    /// The client learns the cause of the refusal, and the server must not keep the peer in its
    /// count.
    /// </summary>
    [Fact]
    public void Wrong_application_id_is_refused_with_a_cause()
    {
        using var cluster = TestCluster.ForRoomClients(1);
        cluster.Connect(cluster.RoomClients[0], appId: "someone-else");
        cluster.WaitFor(() => cluster.RoomClients[0].Disconnects.Count == 1);
        Assert.Equal(DisconnectCause.InvalidApplicationId, cluster.RoomClients[0].Disconnects[0].Cause);
        Assert.Equal(0, cluster.Server.PeerCount);
    }

    /// <summary>
    /// Both the cause and the free text given to Shutdown have to arrive, and the clients must no
    /// longer hold a room.
    /// </summary>
    [Fact]
    public void Server_shutdown_tells_clients_why()
    {
        using var cluster = TestCluster.ForRoomClients(2);
        cluster.JoinAll();
        cluster.Server.Shutdown("maintenance");
        cluster.WaitFor(() => cluster.RoomClients.All(c => c.Disconnects.Count == 1));
        Assert.All(cluster.RoomClients, c =>
        {
            Assert.Equal(DisconnectCause.ServerShutdown, c.Disconnects[0].Cause);
            Assert.Equal("maintenance", c.Disconnects[0].Message);
            Assert.Null(c.Client.CurrentRoom);
        });
    }

    /// <summary>
    /// Disconnect does not raise its event inside the call, so code that disconnects is not
    /// re-entered by its own handler. The single frame that follows delivers it.
    /// </summary>
    [Fact]
    public void Local_disconnect_raises_the_event_in_the_next_poll()
    {
        using var cluster = TestCluster.ForRoomClients(2);
        cluster.JoinAll();
        cluster.RoomClients[0].Client.Disconnect();
        Assert.Empty(cluster.RoomClients[0].Disconnects);
        cluster.RunFrame();
        Assert.Equal(DisconnectCause.ClientRequest, cluster.RoomClients[0].Disconnects.Single().Cause);
        // The other client has to notice the departure as well, which shows in its becoming
        // master.
        cluster.WaitFor(() => cluster.RoomClients[1].Client.IsMasterClient);
    }
}
