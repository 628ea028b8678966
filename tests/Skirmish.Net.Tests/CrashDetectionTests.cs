using System.Numerics;
using Skirmish.Net.Transport;
using Skirmish.TestKit;

namespace Skirmish.Net.Tests;

[Trait("Category", "udp")]
public class CrashDetectionTests
{
    [Fact]
    public void A_master_that_goes_silent_over_udp_is_noticed_and_its_room_carries_on()
    {
        using var cluster = TestCluster.ForRoomClients(3, ClusterTransport.Udp);
        var (master, next, watcher) = (cluster.RoomClients[0], cluster.RoomClients[1], cluster.RoomClients[2]);
        // Manual mode: while paused this client sends nothing at all, not even acknowledgements, as a killed process.
        master.Client.Connect(cluster.SettingsFor(master), new LiteNetTransport(new LiteNetTransportOptions { ManualMode = true, UpdateTimeMs = 5 }));
        cluster.JoinAll();
        var zombie = master.Client.Instantiate("Zombie", Vector3.Zero, Quaternion.Identity, roomObject: true)!.ViewId;
        var avatar = master.Client.Instantiate("Soldier", Vector3.One, Quaternion.Identity)!.ViewId;
        cluster.WaitFor(() => watcher.Room.Objects.Count == 2, "objects everywhere");

        master.Paused = true;
        // Every client hears of it in its own time: wait for both that the checks below read.
        cluster.WaitFor(() => watcher.Room.MasterActorNumber == next.Actor && next.Client.IsMasterClient && next.Room.IsMine(zombie)
            && watcher.Room.GetPlayer(master.Actor)?.IsInactive == true, "the server notices the silence and the master moves on", maxSeconds: 12);
        Assert.True(watcher.Room.GetPlayer(master.Actor)!.IsInactive);
        Assert.True(next.Client.IsMasterClient);
        // The room's objects carry on under the new master; the silent player's avatar waits for it, still.
        Assert.True(next.Room.IsMine(zombie));
        Assert.True(watcher.Room.Objects.ContainsKey(avatar));
        next.Client.SendStream(zombie, [7]);
        cluster.WaitFor(() => watcher.Streams.Any(s => s.ViewId == zombie && s.Sender == next.Actor), "the new master drives the room object");
    }
}
