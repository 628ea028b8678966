using System.Numerics;
using Skirmish.Net.Client;
using Skirmish.Net.Protocol;
using Skirmish.Net.Server;
using Skirmish.TestKit;

namespace Skirmish.Net.Tests.Referee;

public class RefereeSeatTests
{
    /// <summary>Players in "arena" (the first created it) on a server with referees, and the room's referee seated.</summary>
    private static (TestCluster Cluster, SeatBook Book, TestRoomClient Referee) Refereed(int players, RoomOptions? options = null,
        ClusterTransport transport = ClusterTransport.InProcess)
    {
        var book = new SeatBook();
        var cluster = TestCluster.ForRoomClients(players, transport, referees: book);
        cluster.JoinAll(options: options);
        var referee = SeatReferee(cluster, book.Seats.Single());
        return (cluster, book, referee);
    }

    private static TestRoomClient SeatReferee(TestCluster cluster, Net.Referee.RefereeSeat seat)
    {
        var referee = cluster.AddRoomClient("referee");
        referee.Client.Connected += () => referee.Client.JoinAsReferee(seat.RoomName, seat.Ticket);
        referee.Client.Connect(cluster.SettingsFor(referee), seat.Gate.Open());
        cluster.WaitFor(() => referee.Client.InRoom, "the referee takes its seat");
        return referee;
    }

    [Fact]
    public void The_referee_is_master_but_no_player_sees_or_counts_it()
    {
        var (cluster, _, referee) = Refereed(2, new RoomOptions { MaxPlayers = 3 });
        using var _ = cluster;
        var (first, second) = (cluster.RoomClients[0], cluster.RoomClients[1]);
        cluster.RunFrames(3);

        foreach (var p in new[] { first, second })
        {
            Assert.Equal(referee.Actor, p.Room.MasterActorNumber);
            Assert.False(p.Client.IsMasterClient);
            Assert.Equal([first.Actor, second.Actor], p.Room.Players.Select(x => x.ActorNumber));
            Assert.DoesNotContain(p.Events, e => e == $"PlayerJoined:{referee.Actor}");
        }
        Assert.True(referee.Client.IsMasterClient);
        Assert.Equal(2, cluster.Server.RoomPlayerCounts["arena"]);
        Assert.Equal((2, 1), (cluster.Server.PeerCount, cluster.Server.RefereeLinkCount));

        // A third player fits a room of three: the referee holds no place in it; a fourth does not.
        var third = cluster.AddRoomClient();
        cluster.Connect(third);
        cluster.WaitFor(() => third.Client.State == ClientState.Connected, "third connects");
        third.Client.JoinLobby();
        cluster.WaitFor(() => third.Client.RoomList.Any(r => r.Name == "arena"), "the lobby lists the room");
        Assert.Equal(2, third.Client.RoomList.Single(r => r.Name == "arena").PlayerCount);
        third.Client.JoinRoom("arena");
        cluster.WaitFor(() => third.Client.InRoom, "third joins");
        Assert.Equal(3, third.Room.PlayerCount);
        var fourth = cluster.AddRoomClient();
        cluster.Connect(fourth);
        cluster.WaitFor(() => fourth.Client.State == ClientState.Connected, "fourth connects");
        fourth.Client.JoinRoom("arena");
        cluster.WaitFor(() => fourth.JoinFailures.Count == 1, "fourth is refused");
        Assert.Equal(JoinFailureReason.RoomFull, fourth.JoinFailures[0].Reason);

        // Calls to the master reach the referee alone; the referee's room objects reach everyone.
        second.Client.SendRpc(1, "SpawnObjectMaster", RpcTarget.Master, "Barrel", new Vector3(1, 2, 3));
        var barrel = referee.Client.Instantiate("Barrel", Vector3.Zero, Quaternion.Identity, roomObject: true)!.ViewId;
        cluster.WaitFor(() => referee.Rpcs.Count == 1 && third.Room.Objects.ContainsKey(barrel), "the call and the object arrive");
        Assert.Equal(second.Actor, referee.Rpcs[0].SenderActorNumber);
        Assert.Empty(first.Rpcs);
        Assert.Equal(referee.Actor, third.Room.GetController(barrel));
    }

    [Fact]
    public void A_call_only_the_master_may_send_is_dropped_from_anyone_else_and_counted()
    {
        var book = new SeatBook { CallRules = new(new Dictionary<string, Net.Referee.CallSender> { ["carFree"] = Net.Referee.CallSender.Master }) };
        using var cluster = TestCluster.ForRoomClients(2, referees: book);
        cluster.JoinAll();
        var (first, second) = (cluster.RoomClients[0], cluster.RoomClients[1]);
        var referee = SeatReferee(cluster, book.Seats.Single());
        var car = referee.Client.Instantiate("Car", Vector3.Zero, Quaternion.Identity, roomObject: true)!.ViewId;
        cluster.WaitFor(() => first.Room.Objects.ContainsKey(car) && second.Room.Objects.ContainsKey(car), "the car everywhere");

        first.Client.SendRpc(car, "carFree", RpcTarget.All);
        first.Client.SendRpc(car, "carFree", RpcTarget.Master);
        first.Client.SendRpc(car, "carFreeish", RpcTarget.Others); // another name: open
        referee.Client.SendRpc(car, "carFree", RpcTarget.Others);
        cluster.RunFrames(5);
        Assert.Equal(2, cluster.Server.Statistics.RpcsDropped);
        Assert.Equal(["carFreeish", "carFree"], second.RpcNames);
        Assert.Equal([referee.Actor], second.Rpcs.Where(r => r.Method == "carFree").Select(r => r.SenderActorNumber));
        Assert.DoesNotContain("carFree", referee.RpcNames);
    }

    [Fact]
    public void Owner_and_controller_only_calls_are_dropped_by_the_server_from_anyone_else() => OwnerAndControllerRules(ClusterTransport.InProcess);

    [Trait("Category", "udp")]
    [Fact]
    public void Over_udp_the_server_drops_an_owner_only_call_from_another_player() => OwnerAndControllerRules(ClusterTransport.Udp);

    private static void OwnerAndControllerRules(ClusterTransport transport)
    {
        var book = new SeatBook
        {
            CallRules = new(new Dictionary<string, Net.Referee.CallSender>
            {
                ["Shoot"] = Net.Referee.CallSender.Owner, ["Explode"] = Net.Referee.CallSender.Controller,
            }),
        };
        using var cluster = TestCluster.ForRoomClients(3, transport, referees: book);
        cluster.JoinAll();
        var (first, second, third) = (cluster.RoomClients[0], cluster.RoomClients[1], cluster.RoomClients[2]);
        var referee = SeatReferee(cluster, book.Seats.Single());
        var avatar = first.Client.Instantiate("Soldier", Vector3.Zero, Quaternion.Identity)!.ViewId;
        var barrel = referee.Client.Instantiate("Barrel", Vector3.Zero, Quaternion.Identity, roomObject: true)!.ViewId;
        var car = referee.Client.Instantiate("Car", Vector3.Zero, Quaternion.Identity, roomObject: true)!.ViewId;
        const int lamp = 7; // a scene view
        cluster.WaitFor(() => third.Room.Objects.ContainsKey(avatar) && third.Room.Objects.ContainsKey(car), "the objects everywhere");
        // A room object and a scene view handed to a player are that player's to own and control.
        referee.Client.TransferOwnership(car, second.Actor);
        referee.Client.TransferOwnership(lamp, second.Actor);
        cluster.WaitFor(() => third.Room.GetOwner(car) == second.Actor && third.Room.GetOwner(lamp) == second.Actor, "the hand-overs");

        // (sender, view, call, passes)
        var cases = new (TestRoomClient From, int View, string Call, bool Passes)[]
        {
            (first, avatar, "Shoot", true), (second, avatar, "Shoot", false), (referee, avatar, "Shoot", false),
            (first, avatar, "Explode", true), (referee, avatar, "Explode", false),
            (referee, barrel, "Explode", true), (first, barrel, "Explode", false), (referee, barrel, "Shoot", false),
            (second, car, "Shoot", true), (second, car, "Explode", true), (referee, car, "Explode", false),
            (second, lamp, "Shoot", true), (first, lamp, "Explode", false), (referee, lamp, "Shoot", false),
        };
        for (var i = 0; i < cases.Length; i++)
            cases[i].From.Client.SendRpc(cases[i].View, cases[i].Call, RpcTarget.Others, i);
        var passing = cases.Select((c, i) => (c, i)).Where(x => x.c.Passes).Select(x => x.i).ToList();
        cluster.WaitFor(() => third.Rpcs.Count == passing.Count, "the calls that pass");
        cluster.RunFrames(5);
        Assert.Equal(passing, third.Rpcs.Select(r => r.Arguments[0].AsInt).Order()); // senders race each other over UDP
        Assert.Equal(cases.Length - passing.Count, cluster.Server.Statistics.RpcsDropped);
        Assert.True(cluster.ServerLog.Contains($"Dropped remote call 'Shoot' on view {avatar} from"));
        Assert.True(cluster.ServerLog.Contains("only the view's controller may send it"));
    }

    public static TheoryData<string> Failures => new() { "drops", "leaves", "never comes" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Without_its_referee_the_room_falls_back_to_the_longest_present_player(string failure)
    {
        var book = new SeatBook();
        using var cluster = TestCluster.ForRoomClients(2, referees: book);
        cluster.JoinAll(options: new RoomOptions { PlayerTtlSeconds = 30 });
        var (first, second) = (cluster.RoomClients[0], cluster.RoomClients[1]);
        var reserved = first.Room.MasterActorNumber;
        Assert.NotEqual(first.Actor, reserved);
        Assert.False(first.Client.IsMasterClient);
        int barrel = 0;
        if (failure != "never comes")
        {
            var referee = SeatReferee(cluster, book.Seats.Single());
            barrel = referee.Client.Instantiate("Barrel", Vector3.Zero, Quaternion.Identity, roomObject: true)!.ViewId;
            cluster.RunFrames(3);
            if (failure == "drops") { referee.Paused = true; ((Net.Referee.RefereeLink)referee.Client.Transport!).Dispose(); }
            else referee.Client.LeaveRoom();
        }
        else cluster.RunSeconds(cluster.Server.Settings.RefereeJoinTimeoutSeconds + 1.5);

        cluster.WaitFor(() => first.Client.IsMasterClient && second.Room.MasterActorNumber == first.Actor, "the first player is master");
        Assert.True(first.Saw($"MasterChanged:{first.Actor}"));
        Assert.True(cluster.ServerLog.Contains($"actor {first.Actor} is master now"));
        Assert.Equal(2, second.Room.PlayerCount);
        if (barrel != 0) Assert.Equal(first.Actor, second.Room.GetController(barrel)); // room objects follow the master
        // A seat given up stays given up: the late ticket no longer opens it.
        Assert.Equal(0, cluster.Server.RefereeActorOf(cluster.GameVersion, "arena"));
    }

    [Fact]
    public void The_room_closes_with_its_last_player_and_lets_the_referee_go()
    {
        var (cluster, book, referee) = Refereed(1);
        using var _ = cluster;
        cluster.RoomClients[0].Client.LeaveRoom();
        cluster.WaitFor(() => !referee.Client.IsConnected, "the referee is let go");
        Assert.Equal(DisconnectCause.ClosedByServer, ProtocolDisconnect(referee));
        Assert.Equal(["arena"], book.Closed);
        Assert.Equal(0, cluster.Server.RoomCount);
        Assert.Equal(1, cluster.Server.PeerCount);
        Assert.Equal(0, cluster.Server.RefereeLinkCount);
    }

    private static DisconnectCause ProtocolDisconnect(TestRoomClient c) => c.Disconnects.Single().Cause;

    [Fact]
    public void A_ticket_claims_its_seat_once_and_a_wrong_one_never()
    {
        var book = new SeatBook();
        using var cluster = TestCluster.ForRoomClients(1, referees: book);
        cluster.JoinAll();
        var seat = book.Seats.Single();
        var forger = cluster.AddRoomClient("forger");
        forger.Client.Connected += () => forger.Client.JoinAsReferee("arena", RejoinToken.FromParts(1, 2));
        forger.Client.Connect(cluster.SettingsFor(forger), seat.Gate.Open());
        cluster.WaitFor(() => forger.JoinFailures.Count == 1, "a forged ticket is refused");
        SeatReferee(cluster, seat);
        var second = cluster.AddRoomClient("second");
        second.Client.Connected += () => second.Client.JoinAsReferee("arena", seat.Ticket);
        second.Client.Connect(cluster.SettingsFor(second), seat.Gate.Open());
        cluster.WaitFor(() => second.JoinFailures.Count == 1, "the used ticket is refused");
        Assert.Equal(1, cluster.Server.RoomPlayerCounts["arena"]);
    }

    [Trait("Category", "udp")]
    [Fact]
    public void A_client_over_udp_can_never_take_the_referee_seat_even_with_its_ticket()
    {
        var book = new SeatBook();
        using var cluster = TestCluster.ForRoomClients(2, ClusterTransport.Udp, referees: book);
        cluster.ConnectAll();
        var (creator, attacker) = (cluster.RoomClients[0], cluster.RoomClients[1]);
        creator.Client.CreateRoom("arena");
        cluster.WaitFor(() => creator.Client.InRoom, "the room is made");
        var seat = book.Seats.Single();

        attacker.Client.JoinAsReferee("arena", seat.Ticket);
        cluster.WaitFor(() => !attacker.Client.IsConnected, "the attacker is thrown out");
        Assert.Equal(DisconnectCause.ProtocolViolation, attacker.Disconnects.Single().Cause);
        Assert.Equal(1, cluster.Server.Statistics.Unauthorized);

        // The seat still waits for the real referee.
        var referee = SeatReferee(cluster, seat);
        cluster.WaitFor(() => creator.Room.MasterActorNumber == referee.Actor && referee.Client.IsMasterClient, "the referee is master");
        Assert.False(creator.Client.IsMasterClient);
    }
}
