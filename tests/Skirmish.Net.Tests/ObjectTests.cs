/*
 * Runs several clients against one server inside a TestCluster and checks who may create, move,
 * stream to and destroy networked objects. Client calls answer at once from local state, while the
 * other clients learn of a change only as the cluster runs frames, so each test acts, runs frames
 * and then compares the rooms the clients hold. Client 0 is the first master. An object belongs
 * either to a player, and vanishes with its current owner, or to the room, and is then controlled
 * by the master unless handed to someone.
 */
using System.Numerics;
using Skirmish.Net.Client;
using Skirmish.Net.Protocol;
using Skirmish.Net.Tests.Helpers;
using Skirmish.TestKit;

namespace Skirmish.Net.Tests;

public class ObjectTests
{
    /// <summary>
    /// Creates an object on client 1, follows it to clients 0 and 2, then destroys it. The first
    /// asserts stand before any frame has run, so they can rest only on what the creator knows
    /// locally.
    /// </summary>
    [Fact]
    public void Instantiate_returns_at_once_and_reaches_the_others()
    {
        using var cluster = TestCluster.ForRoomClients(3);
        cluster.JoinAll();
        var a = cluster.RoomClients[1];
        var avatar = a.Client.Instantiate("MyPlayer", new Vector3(1, 2, 3), Quaternion.Identity, 0, [7, "x"])!;
        // The view id carries the number of the actor that made it, so the owner can be worked out
        // from the id alone.
        Assert.Equal(a.Actor, ProtocolLimits.ActorOfViewId(avatar.ViewId));
        Assert.True(avatar.IsMine);
        Assert.False(avatar.IsRoomObject);
        // The creator already has the object as a return value; the call itself raises no creation
        // event on it.
        Assert.DoesNotContain(a.Events, e => e.StartsWith("ObjectCreated"));
        cluster.RunFrames(3);
        foreach (var c in new[] { cluster.RoomClients[0], cluster.RoomClients[2] })
        {
            var seen = c.Room.Objects[avatar.ViewId];
            Assert.Equal("MyPlayer", seen.TemplateName);
            Assert.Equal(new Vector3(1, 2, 3), seen.Position);
            Assert.Equal([7, "x"], seen.Data);
            Assert.Equal(a.Actor, seen.OwnerActorNumber);
            Assert.False(seen.IsMine);
        }
        Assert.True(a.Client.Destroy(avatar.ViewId));
        cluster.RunFrames(3);
        Assert.All(cluster.RoomClients, c => Assert.False(c.Room.Objects.ContainsKey(avatar.ViewId)));
        Assert.True(cluster.RoomClients[0].Saw($"ObjectDestroyed:{avatar.ViewId}"));
    }

    /// <summary>
    /// Sets objects of both kinds side by side, lets their creator leave and then the master, and
    /// checks after each departure what remains and who controls it.
    /// </summary>
    [Fact]
    public void A_players_objects_vanish_with_it_while_room_objects_stay()
    {
        using var cluster = TestCluster.ForRoomClients(3);
        cluster.JoinAll();
        var master = cluster.RoomClients[0];
        var leaver = cluster.RoomClients[1];
        var avatar = leaver.Client.Instantiate("MyPlayer", Vector3.Zero, Quaternion.Identity)!;
        var explosion = leaver.Client.Instantiate("Explosion1", Vector3.Zero, Quaternion.Identity)!;
        var bonus = master.Client.Instantiate("Bonus", Vector3.One, Quaternion.Identity, 0, [2, 5], roomObject: true)!;
        // Made by the leaver but as a room object, so its creator gets no control over it: the
        // transfer the leaver tries below returns false.
        var car = leaver.Client.Instantiate("Car", Vector3.One, Quaternion.Identity, roomObject: true)!;
        cluster.RunFrames(3);
        Assert.False(leaver.Client.TransferOwnership(car.ViewId, leaver.Actor)); // the master controls room objects
        Assert.True(master.Client.TransferOwnership(car.ViewId, leaver.Actor));
        cluster.RunFrames(3);
        Assert.Equal(leaver.Actor, cluster.RoomClients[2].Room.Objects[car.ViewId].OwnerActorNumber);

        // Kept before leaving, because the expected event text needs the number the player had
        // while in the room.
        var leaverActor = leaver.Actor;
        leaver.Client.LeaveRoom();
        cluster.WaitFor(() => cluster.RoomClients[2].Saw($"PlayerLeft:{leaverActor}"));
        foreach (var c in new[] { master, cluster.RoomClients[2] })
        {
            Assert.False(c.Room.Objects.ContainsKey(avatar.ViewId));
            Assert.False(c.Room.Objects.ContainsKey(explosion.ViewId));
            Assert.True(c.Room.Objects.ContainsKey(bonus.ViewId));
            // Owner 0 means the room itself. The controller is then the master, so the car
            // survives although the leaver owned it at the time.
            Assert.Equal(0, c.Room.Objects[car.ViewId].OwnerActorNumber);
            Assert.Equal(master.Actor, c.Room.Objects[car.ViewId].ControllerActorNumber);
            // the objects go before the player-left notice
            Assert.True(c.Events.IndexOf($"ObjectDestroyed:{avatar.ViewId}") < c.Events.IndexOf($"PlayerLeft:{leaverActor}"));
        }
        Assert.True(master.Room.Objects[car.ViewId].IsMine);

        // the master leaves too: room objects follow the new master
        master.Client.Disconnect();
        // Only client 2 is left, so it must become master; it then controls and may destroy the
        // bonus it never made.
        cluster.WaitFor(() => cluster.RoomClients[2].Client.IsMasterClient);
        Assert.True(cluster.RoomClients[2].Room.Objects[bonus.ViewId].IsMine);
        Assert.True(cluster.RoomClients[2].Client.Destroy(bonus.ViewId));
    }

    /// <summary>
    /// Moves a per-player object from client 1 to client 2 by request and consent, then proves that
    /// streaming rights and the object's lifetime follow the new owner.
    /// </summary>
    [Fact]
    public void Ownership_transfer_and_request()
    {
        using var cluster = TestCluster.ForRoomClients(3);
        cluster.JoinAll();
        var owner = cluster.RoomClients[1];
        var asker = cluster.RoomClients[2];
        var prop = owner.Client.Instantiate("Prop", Vector3.Zero, Quaternion.Identity)!;
        cluster.RunFrames(3);
        Assert.False(asker.Client.Destroy(prop.ViewId)); // not the owner
        Assert.False(asker.Client.TransferOwnership(prop.ViewId, asker.Actor));
        // A request changes no ownership. It only raises an event at the owner, who has to answer
        // with a transfer.
        Assert.True(asker.Client.RequestOwnership(prop.ViewId));
        cluster.RunFrames(3);
        Assert.True(owner.Saw($"OwnershipRequested:{prop.ViewId}:{asker.Actor}"));
        Assert.True(owner.Client.TransferOwnership(prop.ViewId, asker.Actor));
        // The old owner gives up control inside the call, before any frame has carried the
        // transfer to the others.
        Assert.False(prop.IsMine);
        cluster.RunFrames(3);
        Assert.All(cluster.RoomClients, c => Assert.Equal(asker.Actor, c.Room.Objects[prop.ViewId].OwnerActorNumber));
        Assert.True(asker.Room.Objects[prop.ViewId].IsMine);
        // The event text holds the view id, then the new owner, then the previous one.
        Assert.True(cluster.RoomClients[0].Saw($"Ownership:{prop.ViewId}:{asker.Actor}:{owner.Actor}"));

        // now the new owner streams, the old one cannot
        Assert.False(owner.Client.SendStream(prop.ViewId, [1]));
        Assert.True(asker.Client.SendStream(prop.ViewId, [2]));
        cluster.RunFrames(3);
        // Single also fails if the old owner's payload [1] had got through beside the new owner's
        // [2].
        Assert.Equal([2], cluster.RoomClients[0].Streams.Single().Payload);

        // per-player objects go with their current owner
        asker.Client.LeaveRoom();
        cluster.RunFrames(5);
        Assert.False(cluster.RoomClients[0].Room.Objects.ContainsKey(prop.ViewId));
    }

    /// <summary>
    /// Checks that the server enforces ownership itself, since a client's own refusal would
    /// otherwise hide what the server does.
    /// </summary>
    [Fact]
    public void Server_drops_streams_and_destroys_from_non_owners()
    {
        using var cluster = TestCluster.ForRoomClients(3);
        cluster.JoinAll();
        var prop = cluster.RoomClients[1].Client.Instantiate("Prop", Vector3.Zero, Quaternion.Identity)!;
        cluster.RunFrames(3);
        // bypass the client-side check by talking to the server directly
        var raw = new RawPeer(cluster);
        raw.JoinRoom("arena");
        // The raw peer is the fourth member. Waiting for the count makes sure it is in the room,
        // so its messages are turned down for lack of ownership and not of membership.
        cluster.WaitFor(() => cluster.RoomClients[0].Room.PlayerCount == 4);
        raw.SendStream(prop.ViewId, [9, 9]);
        raw.SendDestroy(prop.ViewId);
        cluster.RunFrames(5);
        Assert.Empty(cluster.RoomClients[0].Streams);
        Assert.True(cluster.RoomClients[0].Room.Objects.ContainsKey(prop.ViewId));
        // One count for the stream and one for the destroy.
        Assert.True(cluster.Server.Statistics.Unauthorized >= 2);
        Assert.True(raw.Connected); // races are not attacks
    }

    /// <summary>
    /// Covers a view that nobody instantiated: it starts under the master's control, can be
    /// transferred like an object, and keeps its new controller for players who join later.
    /// </summary>
    [Fact]
    public void Scene_views_are_controlled_by_the_master_and_can_be_handed_over()
    {
        using var cluster = TestCluster.ForRoomClients(2);
        cluster.JoinAll();
        const int gameManagerView = 1;
        Assert.True(cluster.RoomClients[0].Room.IsMine(gameManagerView));
        Assert.False(cluster.RoomClients[1].Room.IsMine(gameManagerView));
        Assert.True(cluster.RoomClients[0].Client.SendStream(gameManagerView, [1]));
        Assert.False(cluster.RoomClients[1].Client.SendStream(gameManagerView, [1]));
        Assert.True(cluster.RoomClients[0].Client.TransferOwnership(gameManagerView, cluster.RoomClients[1].Actor));
        cluster.RunFrames(3);
        Assert.True(cluster.RoomClients[1].Room.IsMine(gameManagerView));

        var late = cluster.AddRoomClient("late");
        cluster.Connect(late);
        cluster.WaitFor(() => late.Client.State == ClientState.Connected);
        late.Client.JoinRoom("arena");
        cluster.WaitFor(() => late.Client.InRoom);
        cluster.RunFrames(2);
        // The late client was absent during the transfer, so it can know the controller only from
        // the state it received on joining.
        Assert.Equal(cluster.RoomClients[1].Actor, late.Room.GetController(gameManagerView));
    }
}
