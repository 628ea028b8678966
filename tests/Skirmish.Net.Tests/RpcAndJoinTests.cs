/*
 * Runs a test server with room clients and checks what each client sees of remote calls, object
 * creation, joining and misuse. Each test builds a TestCluster, calls JoinAll, acts through a
 * client, then pumps frames or waits, because sending alone delivers nothing to the other side.
 * Assertions read what the clients recorded in Rpcs, Streams and Events, where order matters as
 * much as content. The last two tests use a RawPeer that writes its own packets, and check that
 * the server drops that peer and leaves the other clients in the room.
 */
using System.Numerics;
using Skirmish.Net.Client;
using Skirmish.Net.Protocol;
using Skirmish.Net.Tests.Helpers;
using Skirmish.TestKit;

namespace Skirmish.Net.Tests;

public class RpcAndJoinTests
{
    [Fact]
    public void Rpc_targets_all_others_master()
    {
        using var cluster = TestCluster.ForRoomClients(3);
        cluster.JoinAll();
        // Client 1 sends because client 0 is the master. Sender, master and bystander are then
        // three different clients, and each target gives a different set of receivers.
        var shooter = cluster.RoomClients[1];
        var avatar = shooter.Client.Instantiate("MyPlayer", Vector3.Zero, Quaternion.Identity)!;
        cluster.RunFrames(3);

        // "all": the sender's layer runs it locally; the server relays to every other client only
        Assert.True(shooter.Client.SendRpc(avatar.ViewId, "TakeDamage", RpcTarget.All, 10f, "Zombie"));
        Assert.True(shooter.Client.SendRpc(avatar.ViewId, "Death", RpcTarget.Others));
        Assert.True(shooter.Client.SendRpc(1, "SpawnObjectMaster", RpcTarget.Master, "Car", new Vector3(1, 0, 2)));
        cluster.RunFrames(3);
        Assert.Empty(shooter.Rpcs);
        // The lists also check order: each client must see the calls in the order they were sent.
        // Client 2 differs from client 0 only by lacking the call aimed at the master.
        Assert.Equal(["TakeDamage", "Death", "SpawnObjectMaster"], cluster.RoomClients[0].RpcNames);
        Assert.Equal(["TakeDamage", "Death"], cluster.RoomClients[2].RpcNames);
        var damage = cluster.RoomClients[2].Rpcs[0];
        Assert.Equal(avatar.ViewId, damage.ViewId);
        Assert.Equal(shooter.Actor, damage.SenderActorNumber);
        Assert.Equal("c1", damage.Sender!.NickName);
        Assert.Equal([10f, "Zombie"], damage.Arguments);
        // Index 2 is the master-only call, the third one client 0 received. Its argument 0 is
        // "Car" and its argument 1 the vector.
        Assert.Equal(new Vector3(1, 0, 2), cluster.RoomClients[0].Rpcs[2].Arguments[1].AsVector3);

        // a call to the master from the master comes back to it
        cluster.RoomClients[0].Client.SendRpc(1, "SpawnObjectMaster", RpcTarget.Master, "Bonus", Vector3.Zero);
        cluster.RunFrames(3);
        // One of the two came from the shooter earlier and one from the master itself. A count of
        // 1 would mean the master's own call was lost on the way back.
        Assert.Equal(2, cluster.RoomClients[0].RpcNames.Count(n => n == "SpawnObjectMaster"));
    }

    [Fact]
    public void Calls_read_through_the_shared_buffer_keep_their_own_arguments()
    {
        using var cluster = TestCluster.ForRoomClients(2);
        cluster.JoinAll();
        var sender = cluster.RoomClients[1];
        var view = sender.Client.Instantiate("MyPlayer", Vector3.Zero, Quaternion.Identity)!;
        cluster.RunFrames(3);
        // Seen inside the handler, while the buffer is live: a longer call, then a shorter one
        // over it, then the first strings again, which come from the cache.
        var seen = new List<string>();
        // The text is built inside the handler, so it shows the arguments as they stand during the
        // call. The recorded Rpcs are checked separately, after later calls have been read.
        cluster.RoomClients[0].Client.RpcReceived += c => seen.Add(c.ToString());
        sender.Client.SendRpc(view.ViewId, "Hit", RpcTarget.Others, 3, "Zombie", new Vector3(1, 2, 3));
        sender.Client.SendRpc(view.ViewId, "Heal", RpcTarget.Others, "Orc");
        // Same method and string as the first call but another number and vector, so values left
        // over from it would show up as 3 or <1, 2, 3>.
        sender.Client.SendRpc(view.ViewId, "Hit", RpcTarget.Others, 4, "Zombie", Vector3.UnitX);
        // No arguments at all: this must print as Hit(), although the call before it carried
        // three.
        sender.Client.SendRpc(view.ViewId, "Hit", RpcTarget.Others);
        cluster.RunFrames(3);
        Assert.Equal([$"Hit(3, \"Zombie\", <1, 2, 3>) on #{view.ViewId} from {sender.Actor}", $"Heal(\"Orc\") on #{view.ViewId} from {sender.Actor}",
            $"Hit(4, \"Zombie\", <1, 0, 0>) on #{view.ViewId} from {sender.Actor}", $"Hit() on #{view.ViewId} from {sender.Actor}"], seen);
        // Compares references, not text. Calls 0 and 2 must share one "Hit" string and one
        // "Zombie" string even though "Heal" and "Orc" were read between them.
        Assert.Same(cluster.RoomClients[0].Rpcs[0].Method, cluster.RoomClients[0].Rpcs[2].Method);
        Assert.Same(cluster.RoomClients[0].Rpcs[0].Arguments[1].AsString, cluster.RoomClients[0].Rpcs[2].Arguments[1].AsString);
    }

    [Fact]
    public void Out_of_bounds_rpcs_are_not_sent()
    {
        using var cluster = TestCluster.ForRoomClients(2);
        cluster.JoinAll();
        // Each of these four calls breaks one bound: a float that is not finite, a method name of
        // 65 characters, 17 arguments, and a string of 2000 characters. The refusal is the false
        // return value, not an exception.
        Assert.False(cluster.RoomClients[0].Client.SendRpc(1, "X", RpcTarget.All, float.NaN));
        Assert.False(cluster.RoomClients[0].Client.SendRpc(1, new string('m', 65), RpcTarget.All));
        // The array is already of NetValue, so it fills the argument list as seventeen separate
        // values instead of being one argument.
        Assert.False(cluster.RoomClients[0].Client.SendRpc(1, "X", RpcTarget.All, Enumerable.Range(0, 17).Select(i => (NetValue)i).ToArray()));
        Assert.False(cluster.RoomClients[0].Client.SendRpc(1, "X", RpcTarget.All, new string('s', 2000)));
        cluster.RunFrames(3);
        Assert.Empty(cluster.RoomClients[1].Rpcs);
        // A refused call costs the sender nothing: it is still in the room, as it would not be if
        // the server had judged the call a violation.
        Assert.True(cluster.RoomClients[0].Client.InRoom);
    }

    [Fact]
    public void Late_joiner_gets_objects_properties_and_master_before_anything_else()
    {
        // Everything up to the late client's arrival builds room state: a room property,
        // properties of two players, a room object and two avatars. The late client must learn all
        // of it from the join alone.
        using var cluster = TestCluster.ForRoomClients(2);
        cluster.JoinAll();
        var master = cluster.RoomClients[0];
        master.Client.SetRoomProperties(new Dictionary<string, NetValue> { ["Map"] = "City_Night" });
        master.Client.SetLocalPlayerProperties(new Dictionary<string, NetValue> { ["Kills"] = 4 });
        cluster.RoomClients[1].Client.SetLocalPlayerProperties(new Dictionary<string, NetValue> { ["curVehicleViewId"] = 0 });
        var car = master.Client.Instantiate("Car", Vector3.One, Quaternion.Identity, roomObject: true)!;
        var av0 = master.Client.Instantiate("MyPlayer", Vector3.Zero, Quaternion.Identity)!;
        var av1 = cluster.RoomClients[1].Client.Instantiate("MyPlayer", Vector3.Zero, Quaternion.Identity)!;
        cluster.RunFrames(3);
        Assert.False(cluster.RoomClients[1].Client.TransferOwnership(car.ViewId, cluster.RoomClients[1].Actor)); // only its controller may hand it on

        var late = cluster.AddRoomClient("late");
        cluster.Connect(late);
        cluster.WaitFor(() => late.Client.State == ClientState.Connected);
        NetRoom? atJoin = null;
        // Subscribed before JoinRoom is called, so the event cannot be missed. It keeps the room
        // object that the handler was given.
        late.Client.RoomJoined += r => atJoin = r;
        late.Client.JoinRoom("arena");
        // meanwhile the room keeps playing
        cluster.WaitFor(() => late.Client.InRoom);
        // Sent only once the late client is in the room, so it is among the receivers, yet the
        // call must still come after the objects it may refer to.
        master.Client.SendRpc(av0.ViewId, "carTaken", RpcTarget.All);
        cluster.RunFrames(5);

        Assert.NotNull(atJoin);
        Assert.Equal("City_Night", atJoin!.GetProperty("Map").AsString);
        Assert.Equal(4, atJoin.GetPlayer(master.Actor)!.GetProperty("Kills").AsInt);
        Assert.Equal(0, atJoin.GetPlayer(cluster.RoomClients[1].Actor)!.GetProperty("curVehicleViewId").AsInt);
        Assert.Equal(master.Actor, atJoin.MasterActorNumber);
        Assert.Equal(3, late.Room.Objects.Count);
        // Drops what was recorded before the join, such as connection events, so that the list
        // starts at RoomJoined. The objects must then follow in the order they were created, with
        // the call last.
        var order = late.Events.SkipWhile(e => !e.StartsWith("RoomJoined")).ToList();
        Assert.Equal([$"RoomJoined:arena", $"ObjectCreated:{car.ViewId}:Car", $"ObjectCreated:{av0.ViewId}:MyPlayer",
            $"ObjectCreated:{av1.ViewId}:MyPlayer", "Rpc:carTaken"], order);
        // The first two clients are actors 1 and 2, so the late one is announced as actor 3.
        Assert.True(cluster.RoomClients[0].Saw("PlayerJoined:3"));
    }

    [Fact]
    public void Held_messages_wait_while_the_scene_loads()
    {
        using var cluster = TestCluster.ForRoomClients(2);
        cluster.JoinAll();
        var avatar = cluster.RoomClients[0].Client.Instantiate("MyPlayer", Vector3.Zero, Quaternion.Identity)!;
        cluster.RunFrames(2);

        var late = cluster.AddRoomClient("late");
        cluster.Connect(late);
        cluster.WaitFor(() => late.Client.State == ClientState.Connected);
        // The hold starts inside the RoomJoined handler, before any later message can be handed
        // out. Starting it after the wait below could let ObjectCreated through first.
        late.Client.RoomJoined += _ => late.Client.HoldMessages(); // start loading the map
        late.Client.JoinRoom("arena");
        cluster.WaitFor(() => late.Client.InRoom);
        cluster.RoomClients[0].Client.SendRpc(avatar.ViewId, "ParticleHit", RpcTarget.Others, Vector3.Zero, Vector3.UnitY, 1);
        var w = new NetStreamWriter();
        w.Write(true);
        cluster.RoomClients[0].Client.SendStream(avatar.ViewId, w.Written);
        // Thirty frames are far more than delivery takes, so an empty Rpcs list afterwards shows
        // that messages are held and not merely late.
        cluster.RunFrames(30);
        Assert.True(late.Client.IsHoldingMessages);
        Assert.Equal("RoomJoined:arena", late.Events.Last());
        Assert.Empty(late.Rpcs);
        // The messages have reached the client and are queued there, not dropped. Without this
        // check, the empty list above could also mean that nothing had arrived.
        Assert.True(late.Client.PendingMessageCount > 0);

        late.Client.ResumeMessages(); // the scene has loaded
        cluster.RunFrames(2);
        // The queue is played back in arrival order, so the avatar exists before the call and the
        // stream that name it.
        Assert.Equal([$"RoomJoined:arena", $"ObjectCreated:{avatar.ViewId}:MyPlayer", "Rpc:ParticleHit"],
            late.Events.SkipWhile(e => !e.StartsWith("RoomJoined")));
        Assert.Single(late.Streams);
    }

    [Fact]
    public void Out_of_range_view_id_disconnects_only_the_sender()
    {
        using var cluster = TestCluster.ForRoomClients(2);
        cluster.JoinAll();
        var raw = new RawPeer(cluster);
        raw.JoinRoom("arena");
        // Waiting for a count of 3 makes sure the raw peer is a member, and so has its actor
        // number, before it sends the bad packet.
        cluster.WaitFor(() => cluster.RoomClients[0].Room.PlayerCount == 3);
        var w = new PacketWriter();
        w.WriteKind(MessageKind.Instantiate);
        // An actor's ids start at its number times ViewIdsPerActor. Offset 5 from 1 *
        // ViewIdsPerActor therefore lies in actor 1's block, while actor 3's block starts at 3 *
        // ViewIdsPerActor.
        w.WriteVarUInt((uint)(1 * ProtocolLimits.ViewIdsPerActor + 5)); // actor 1's range, sender is actor 3
        // The fields must be written in this order, since the packet carries no names for them.
        // The rest is well formed, so the view id is the only reason left to refuse it.
        w.WriteString("MyPlayer");
        w.WriteVector3(Vector3.Zero);
        w.WriteQuaternion(Quaternion.Identity);
        w.WriteByte(0);
        w.WriteBool(false);
        w.WriteValues([]);
        raw.Send(w.Span);
        cluster.WaitFor(() => raw.Closed);
        Assert.Equal(DisconnectCause.ProtocolViolation, raw.Cause);
        Assert.Contains("outside", raw.CauseMessage);
        cluster.RunFrames(3);
        // The count falls from 3 back to 2: the offender is removed from the room, and the two
        // regular clients keep playing.
        Assert.Equal(2, cluster.RoomClients[0].Room.PlayerCount);
        Assert.All(cluster.RoomClients, c => Assert.True(c.Client.InRoom));
        Assert.True(((RecordingNetLog)cluster.ServerLog).Contains("outside actor 3's range"));
    }

    [Fact]
    public void Flooding_peer_is_rate_limited()
    {
        // The loop below sends 300 messages at once, 200 more than the burst of 100. At 50 a
        // second that excess would need another 4 seconds, so the limit is passed even on a slow
        // machine.
        using var cluster = TestCluster.ForRoomClients(1, settings: new Server.ServerSettings { Port = 0, MaxMessagesPerSecond = 50, MessageBurst = 100 });
        cluster.JoinAll();
        var raw = new RawPeer(cluster);
        for (var i = 0; i < 300; i++)
        {
            var w = new PacketWriter();
            w.WriteKind(MessageKind.JoinLobby);
            raw.Send(w.Span);
        }
        cluster.WaitFor(() => raw.Closed);
        Assert.Equal(DisconnectCause.RateLimited, raw.Cause);
        // The limit applies to the flooding peer alone; the client already in the room keeps its
        // connection.
        Assert.True(cluster.RoomClients[0].Client.InRoom);
    }
}
