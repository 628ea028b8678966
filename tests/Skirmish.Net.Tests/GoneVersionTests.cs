using Skirmish.Net.Server;
using Skirmish.Net.Server.Sharding;
using Skirmish.TestKit;

namespace Skirmish.Net.Tests;

/// <summary>A game version leaves nothing on the server once its last room and lobby member are gone.</summary>
public class GoneVersionTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_version_is_forgotten_with_its_last_room_and_its_lobby_still_sees_rooms_that_come_later(bool sharded)
    {
        var shards = new ShardDirectory(1);
        var local = new LocalRoomDirectory();
        using var cluster = TestCluster.ForRoomClients(3, directory: sharded ? shards.Views[0] : local);
        int Versions() => sharded ? shards.VersionCount : local.VersionCount;
        var (maker, watcher, passer) = (cluster.RoomClients[0], cluster.RoomClients[1], cluster.RoomClients[2]);
        cluster.Connect(maker, gameVersion: "kept");
        cluster.Connect(watcher, gameVersion: "kept");
        cluster.Connect(passer, gameVersion: "passing");
        cluster.WaitFor(() => cluster.RoomClients.All(c => c.Client.State == Client.ClientState.Connected), "all connect");
        watcher.Client.JoinLobby();
        passer.Client.JoinLobby();
        cluster.WaitFor(() => watcher.RoomLists.Count > 0 && passer.RoomLists.Count > 0, "both lobbies answer");

        // The passing version's player makes a room from the lobby and goes: nothing of it may stay.
        passer.Client.CreateRoom("brief");
        cluster.WaitFor(() => passer.Client.InRoom, "the passing room is made");
        passer.Client.Disconnect();
        cluster.WaitFor(() => cluster.Server.PeerCount == 2, "the passer is gone");
        Assert.Equal(0, Versions());
        Assert.Equal(1, cluster.Server.RoomListCount); // the watcher's version only

        // The kept version loses its only room while the watcher listens, then gets new ones.
        foreach (var name in new[] { "first", "second" })
        {
            maker.Client.CreateRoom(name);
            cluster.WaitFor(() => watcher.Client.RoomList.Any(r => r.Name == name), $"the watcher sees '{name}'");
            maker.Client.LeaveRoom();
            cluster.WaitFor(() => watcher.Client.RoomList.Count == 0, $"the watcher sees '{name}' close");
            Assert.Equal(0, Versions());
        }
    }
}
