using Skirmish.Game.Content;
using Skirmish.Game.Core;
using Skirmish.Game.Referee;
using Skirmish.Net.Client;
using Skirmish.Net.Hosting;
using Skirmish.Net.Protocol;
using Skirmish.Net.Server;
using Skirmish.TestKit;

namespace Skirmish.Game.Tests.Referee;

[Trait("Category", "udp")]
public sealed class HostedRefereeTests
{
    [Theory]
    [InlineData("0.0.1-old", false)]
    [InlineData(null, true)]
    public void Only_rooms_of_the_games_own_version_wait_for_a_referee(string? version, bool refereed)
    {
        using var referees = new RefereeHost(new RefereeHostOptions { Workers = 0 });
        using var cluster = TestCluster.ForRoomClients(1, referees: referees, gameVersion: version ?? GameContent.Version);
        cluster.JoinAll();
        var player = cluster.RoomClients[0];
        // An older or newer client's room is not played by this game's code: its creator is master at once.
        Assert.Equal(!refereed, player.Client.IsMasterClient);
        Assert.Equal(refereed ? 1 : 0, referees.Count);
    }

    [Fact]
    public void A_server_on_real_udp_seats_a_referee_from_its_worker_threads_and_lets_it_go_with_the_room()
    {
        var log = new RecordingNetLog();
        using var referees = new RefereeHost(new RefereeHostOptions { Workers = 2 }, log);
        using var server = EmbeddedServer.Start(new ServerSettings { Port = 0, Referee = true }, log, new Net.Transport.LiteNetTransportOptions
            { BindAddress = "127.0.0.1", ManualMode = true }, referees: referees);
        using var player = new RoomClient(log);
        player.Connect(new ClientSettings { Host = "127.0.0.1", Port = server.Port, GameVersion = GameContent.Version, NickName = "P1" });
        RealTime.WaitUntil(() => player.State == ClientState.Connected, "the player connects", player.Service);
        player.CreateRoom("arena", new RoomOptions
        {
            CustomProperties = new Dictionary<string, NetValue> { [PropiertiesKeys.MapKey] = Names.Scenes.Forest },
        });
        RealTime.WaitUntil(() => player.InRoom, "the room is made", player.Service);
        var master = player.CurrentRoom!.MasterActorNumber;
        Assert.NotEqual(player.LocalActorNumber, master);

        // The referee's own calls reach the player: the master's work is running on a worker.
        RealTime.WaitUntil(() => player.CurrentRoom!.Objects.Values.Any(o => o.ControllerActorNumber == master), "the referee's room objects", player.Service);
        Assert.Equal(1, referees.Count);
        Assert.Equal(1, player.CurrentRoom!.PlayerCount);
        Assert.False(player.IsMasterClient);

        // Settled, it moves from the starter thread to a worker and goes on there: its parked vehicles keep streaming.
        RealTime.WaitUntil(() => referees.Starting == 0, "the referee moves to a worker", player.Service);
        var streams = 0;
        player.StreamReceived += (_, sender, _) => { if (sender == master) streams++; };
        RealTime.WaitUntil(() => streams > 10, "the referee's streams from its worker", player.Service);

        player.LeaveRoom();
        RealTime.WaitUntil(() => referees.Count == 0, "the referee goes with the room", player.Service);
        Assert.Equal(0, referees.Faults);
        log.ThrowIfUnexpectedErrors();
    }
}
