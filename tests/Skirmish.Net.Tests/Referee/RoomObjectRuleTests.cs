using System.Numerics;
using Skirmish.Net.Protocol;
using Skirmish.Net.Referee;
using Skirmish.TestKit;

namespace Skirmish.Net.Tests.Referee;

public class RoomObjectRuleTests
{
    private static readonly RemoteCallRules Rules = new([], ["Zombie", "Bonus"]);

    private static (TestCluster Cluster, TestRoomClient Referee) Refereed(int players, ClusterTransport transport = ClusterTransport.InProcess)
    {
        var book = new SeatBook { CallRules = Rules };
        var cluster = TestCluster.ForRoomClients(players, transport, referees: book);
        cluster.JoinAll();
        var seat = book.Seats.Single();
        var referee = cluster.AddRoomClient("referee");
        referee.Client.Connected += () => referee.Client.JoinAsReferee(seat.RoomName, seat.Ticket);
        referee.Client.Connect(cluster.SettingsFor(referee), seat.Gate.Open());
        cluster.WaitFor(() => referee.Client.InRoom, "the referee takes its seat");
        return (cluster, referee);
    }

    [Theory]
    [InlineData(ClusterTransport.InProcess)]
    [InlineData(ClusterTransport.Udp)]
    public void Room_objects_come_from_the_master_alone_and_only_of_the_rooms_templates(ClusterTransport transport)
    {
        var (cluster, referee) = Refereed(2, transport);
        using var _ = cluster;
        var (cheat, other) = (cluster.RoomClients[0], cluster.RoomClients[1]);

        var horde = Enumerable.Range(0, 20).Select(_ => cheat.Client.Instantiate("Zombie", Vector3.Zero, Quaternion.Identity, roomObject: true)!.ViewId).ToList();
        cluster.WaitFor(() => cheat.Refusals.Count == 20, "every zombie refused");
        Assert.All(cheat.Refusals, r => Assert.Equal(MessageKind.Instantiate, r.Operation));
        Assert.Equal(horde, cheat.Refusals.Select(r => r.ViewId));
        Assert.Contains("master", cheat.Refusals[0].Reason);
        Assert.Equal(20, cluster.Server.Statistics.Unauthorized);
        Assert.True(cheat.Client.InRoom);

        // The master's zombie reaches everyone; a template no room holds does not, even from the master.
        var zombie = referee.Client.Instantiate("Zombie", Vector3.Zero, Quaternion.Identity, roomObject: true)!.ViewId;
        var avatar = referee.Client.Instantiate("MyPlayer", Vector3.Zero, Quaternion.Identity, roomObject: true)!.ViewId;
        cluster.WaitFor(() => other.Room.Objects.ContainsKey(zombie) && referee.Refusals.Count == 1, "the zombie and the refusal");
        Assert.Equal(avatar, referee.Refusals[0].ViewId);
        Assert.Contains("'MyPlayer'", referee.Refusals[0].Reason);
        cluster.RunFrames(3);
        foreach (var c in new[] { cheat, other, referee })
        {
            Assert.DoesNotContain(c.Room.Objects.Keys, horde.Contains);
            Assert.False(c.Room.Objects.ContainsKey(avatar));
        }
        Assert.Single(cheat.Room.Objects);
        // Per-player objects of any template stay each player's business.
        var own = cheat.Client.Instantiate("MyPlayer", Vector3.Zero, Quaternion.Identity)!.ViewId;
        cluster.WaitFor(() => other.Room.Objects.ContainsKey(own), "the player's own avatar");
    }

    [Fact]
    public void Refused_room_objects_are_logged_under_one_aggregated_line()
    {
        var (cluster, _) = Refereed(1);
        using var _c = cluster;
        var cheat = cluster.RoomClients[0];
        for (var i = 0; i < 10; i++) cheat.Client.Instantiate("Zombie", Vector3.Zero, Quaternion.Identity, roomObject: true);
        cluster.WaitFor(() => cheat.Refusals.Count == 10, "the refusals");
        cluster.RunSeconds(cluster.Server.PeerLog.IntervalSeconds + 1.5);
        Assert.Contains(cluster.ServerLog.Lines, l => l.Message == "… and 7 more object creations refused: room objects come from the master in the last 10 s");
    }
}
