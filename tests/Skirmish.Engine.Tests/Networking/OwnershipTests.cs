/*
 * Runs several in-process clients in one room and checks who may hand a networked view to another
 * actor. Client 0 is actor 1, the master, and creates a room object called Car; the other clients
 * then get their own copies, and ownership changes reach those only as frames run, hence the
 * RunUntil waits. A refused transfer shows up twice, as a false return and as an entry in the
 * Watcher beside the view.
 */
using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Networking;
using Skirmish.Engine.Scene;
using static Skirmish.Engine.Tests.Networking.RoomFixture;

namespace Skirmish.Engine.Tests.Networking;

public sealed class OwnershipTests
{
    private sealed class Watcher : NetworkBehaviour
    {
        public readonly List<(int Target, OwnershipRefusal Reason)> Refused = new();
        public override void OnOwnershipTransferFailed(NetworkView view, int targetActor, OwnershipRefusal reason) => Refused.Add((targetActor, reason));
    }

    /// <summary>
    /// Runs once for each client's context, because every client builds its copy of the car from
    /// its own template list.
    /// </summary>
    private static void Content(EngineContext ctx) => ctx.Templates.Register("Car", () =>
    {
        var go = new GameObject("Car");
        go.AddComponent<NetworkView>();
        go.AddComponent<Watcher>();
        return go;
    });

    [Fact]
    public void A_controller_hands_a_view_to_a_player_in_the_room_and_a_refusal_is_reported()
    {
        using var cluster = Room(3, Content);
        GameObject car = null!;
        cluster[0].Run(() => car = Network.InstantiateRoomObject("Car", Vector3.Zero, Quaternion.Identity)!);
        Assert.True(cluster.RunUntil(() => cluster.Clients.All(c => Find<NetworkView>(c) is not null)));
        var view = car.GetComponent<NetworkView>()!;
        var watcher = car.GetComponent<Watcher>()!;

        // A room of three has actors 1 to 3, so 42 is refused at once, before any further frame
        // runs.
        Assert.False(cluster[0].Run(() => view.TransferOwnership(42)));
        Assert.Equal([(42, OwnershipRefusal.TargetNotInRoom)], watcher.Refused);
        Assert.Equal(1, Warnings(cluster[0], "not handed to actor 42: actor 42 is not in the room"));

        Assert.True(cluster[0].Run(() => view.TransferOwnership(2)));
        var copy = Find<NetworkView>(cluster[1])!;
        Assert.True(cluster.RunUntil(() => copy.isMine));
        Assert.False(view.isMine);

        // The master no longer controls it, and its owner is here: it may not hand it on or take it.
        Assert.False(cluster[0].Run(() => view.TakeBack()));
        // Actor 3 is neither owner nor master, so even naming itself as the target is refused.
        Assert.False(cluster[2].Run(() => Find<NetworkView>(cluster[2])!.TransferOwnership(3)));
        // The last entry is read because the earlier refusal for actor 42 is still in the list.
        Assert.Equal(OwnershipRefusal.OwnerPresent, watcher.Refused[^1].Reason);
        Assert.Equal(OwnershipRefusal.NotController, Find<Watcher>(cluster[2])!.Refused[^1].Reason);
    }

    [Fact]
    public void When_the_owner_of_a_room_object_leaves_the_master_controls_it_again()
    {
        using var cluster = Room(2, Content);
        GameObject car = null!;
        cluster[0].Run(() => car = Network.InstantiateRoomObject("Car", Vector3.Zero, Quaternion.Identity)!);
        Assert.True(cluster.RunUntil(() => Find<NetworkView>(cluster[1]) is not null));
        var view = car.GetComponent<NetworkView>()!;
        Assert.True(cluster[0].Run(() => view.TransferOwnership(2)));
        Assert.True(cluster.RunUntil(() => Find<NetworkView>(cluster[1])!.isMine));

        cluster[1].Run(() => Network.LeaveRoom());
        // Control falls back to the master through the departure alone; client 0 makes no call
        // before this wait.
        Assert.True(cluster.RunUntil(() => view.isMine));
        Assert.True(cluster[0].Run(() => view.TakeBack())); // nothing left to take: already the room's
        Assert.Equal(0, view.OwnerActorNr);
        Assert.Empty(car.GetComponent<Watcher>()!.Refused);
    }
}
