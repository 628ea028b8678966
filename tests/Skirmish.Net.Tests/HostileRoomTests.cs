/*
 * Runs a game server and its clients together in a test cluster and checks how the server answers
 * requests that go past a room's rules or limits. Ordinary room clients go through the client
 * library, whose own checks can stop a call locally; a raw peer writes packets by hand, so the
 * server alone has to judge them. A request and its answer travel only while the cluster runs
 * frames, so the tests send, run a few frames, then read what the clients recorded: refusals, join
 * failures, events and their copy of the room. Expected outcomes are a refusal with a reason, a
 * sender that stays connected, and unchanged room state for the others.
 */
using System.Numerics;
using Skirmish.Net.Client;
using Skirmish.Net.Protocol;
using Skirmish.Net.Server;
using Skirmish.Net.Tests.Helpers;
using Skirmish.TestKit;

namespace Skirmish.Net.Tests;

public class HostileRoomTests
{
    /// <summary>
    /// Shared by the client-made and the hand-written room, so both start with the same rules. Map
    /// and GameMode have values at creation and are therefore fixed afterwards. Banner is
    /// lobby-listed without a value, which leaves it open to a later update that can run into the
    /// lobby bound.
    /// </summary>
    private static readonly RoomOptions Match = new()
    {
        CustomProperties = new Dictionary<string, NetValue> { ["Map"] = "City_Night", ["GameMode"] = 0 },
        LobbyPropertyKeys = ["Map", "GameMode", "Banner"],
    };

    /// <summary>
    /// Writes a room creation without the client library. The order and type of the writes are the
    /// wire layout, so a change to the creation message has to be repeated here. The peer that
    /// creates the room is its master, which the master cases below rely on.
    /// </summary>
    private static void CreateRaw(RawPeer raw, string name)
    {
        var w = new PacketWriter();
        w.WriteKind(MessageKind.CreateRoom);
        w.WriteString(name);
        w.WriteVarUInt(8);
        w.WriteBool(true);
        w.WriteBool(true);
        w.WriteProperties(Match.CustomProperties);
        w.WriteStrings(Match.LobbyPropertyKeys!.ToArray());
        w.WriteProperties(null);
        w.WriteBool(false);
        w.WriteVarUInt(0);
        raw.Send(w.Span);
    }

    /// <summary>
    /// Sends the update straight to the server. The client's own SetRoomProperties returns false
    /// for a non-master or a creation key and would never let those cases out.
    /// </summary>
    private static void SetRoomProperties(RawPeer raw, Dictionary<string, NetValue> changes)
    {
        var w = new PacketWriter();
        w.WriteKind(MessageKind.SetRoomProperties);
        w.WriteProperties(changes);
        raw.Send(w.Span);
    }

    /// <summary>
    /// Finds the newest refusal by its first byte, the message kind, and decodes the rest. The
    /// tuple's elements are evaluated left to right, so their order must stay the order on the
    /// wire: operation, view id, reason. Gives null when no refusal has arrived.
    /// </summary>
    private static (MessageKind Operation, int ViewId, string Reason)? LastRefusal(RawPeer raw)
    {
        var m = raw.Received.LastOrDefault(b => b[0] == (byte)MessageKind.Refused);
        if (m is null) return null;
        var r = new PacketReader(m.AsSpan(1));
        return ((MessageKind)r.ReadByte(), (int)r.ReadVarUInt(), r.ReadString());
    }

    /// <summary>
    /// The first argument selects the update and labels failures, the second decides who creates
    /// the room, and the third is a fragment expected in the server's reason.
    /// </summary>
    [Theory]
    [InlineData("a non-master", false, "only the master")]
    [InlineData("the master changing the map", true, "cannot change")]
    [InlineData("the master removing the mode", true, "cannot change")]
    [InlineData("the master past 8 KiB", true, "would exceed")]
    [InlineData("the master past the lobby bound", true, "lobby-listed")]
    public void Room_property_updates_past_the_rules_are_refused_without_a_disconnect(string who, bool senderIsMaster, string reason)
    {
        // The last arm takes whatever label is left, so a case renamed only in its InlineData
        // would quietly run the lobby-bound update. The 8 KiB case sends k7 and k8, 2,000
        // characters that fit alone; with the 7,000 sent earlier they make 9,000, past 8,192. The
        // total is what gets refused, not the single update.
        var changes = who switch
        {
            "a non-master" => new Dictionary<string, NetValue> { ["Weather"] = "rain" },
            "the master changing the map" => new() { ["Map"] = "Forest" },
            "the master removing the mode" => new() { ["GameMode"] = NetValue.Null },
            "the master past 8 KiB" => Enumerable.Range(7, 2).ToDictionary(i => $"k{i}", _ => (NetValue)new string('x', 1000)),
            _ => new() { ["Banner"] = new string('b', 300) },
        };
        using var cluster = TestCluster.ForRoomClients(1);
        cluster.ConnectAll();
        var honest = cluster.RoomClients[0];
        var raw = new RawPeer(cluster);
        if (senderIsMaster)
        {
            CreateRaw(raw, "r");
            cluster.RunFrames(3);
            honest.Client.JoinRoom("r");
        }
        else
        {
            honest.Client.CreateRoom("r", Match);
            cluster.WaitFor(() => honest.Client.InRoom);
            raw.JoinRoom("r");
        }
        // The honest client must be in the room before the update, or its lack of events at the
        // end would prove nothing.
        cluster.WaitFor(() => honest.Client.CurrentRoom?.PlayerCount == 2, "both in the room");

        if (who == "the master past 8 KiB") // filled in an earlier update that fitted
            SetRoomProperties(raw, Enumerable.Range(0, 7).ToDictionary(i => $"k{i}", _ => (NetValue)new string('x', 1000)));
        cluster.RunFrames(3);
        // The filling update was accepted and announced to the room; its event has to be dropped
        // here, after frames have delivered it, or the last assertion would take it for the
        // refused one.
        honest.Events.Clear();
        SetRoomProperties(raw, changes);
        cluster.RunFrames(3);

        var refusal = LastRefusal(raw);
        Assert.True(refusal is not null, $"{who} got no refusal: {string.Join(",", raw.Received.Select(m => (MessageKind)m[0]))} {raw.CauseMessage}");
        Assert.Equal(MessageKind.SetRoomProperties, refusal.Value.Operation);
        Assert.Contains(reason, refusal.Value.Reason);
        Assert.False(raw.Closed, $"{who} was disconnected");
        Assert.Equal("City_Night", honest.Room.GetProperty("Map").AsString);
        Assert.Equal(0, honest.Room.GetProperty("GameMode").AsInt);
        Assert.DoesNotContain(honest.Events, e => e.StartsWith("RoomProps"));
    }

    /// <summary>
    /// Here the client library does the refusing: the return value tells whether the request was
    /// let through. Weather is no creation key, so the master may set it and both clients see it.
    /// </summary>
    [Fact]
    public void The_client_keeps_room_properties_master_only_and_creation_keys_fixed()
    {
        using var cluster = TestCluster.ForRoomClients(2);
        cluster.JoinAll("r", Match);
        var (master, guest) = (cluster.RoomClients[0], cluster.RoomClients[1]);
        Assert.False(guest.Client.SetRoomProperties(new Dictionary<string, NetValue> { ["Weather"] = "rain" }));
        Assert.False(master.Client.SetRoomProperties(new Dictionary<string, NetValue> { ["Map"] = "Forest" }));
        Assert.True(master.Client.SetRoomProperties(new Dictionary<string, NetValue> { ["Weather"] = "fog" }));
        cluster.RunFrames(3);
        foreach (var c in cluster.RoomClients)
        {
            Assert.Equal("City_Night", c.Room.GetProperty("Map").AsString);
            Assert.Equal("fog", c.Room.GetProperty("Weather").AsString);
        }
        // Had the Map change been sent, the server would have answered with a refusal, so an empty
        // list shows that the client stopped it.
        Assert.Empty(master.Refusals);
    }

    /// <summary>
    /// Provokes two kinds of refusal side by side, to show that they are limited and summed up
    /// separately.
    /// </summary>
    [Fact]
    public void Refusals_are_logged_a_few_in_full_then_counted_under_their_reason()
    {
        var log = new RecordingNetLog();
        using var cluster = TestCluster.ForRoomClients(2, settings: new ServerSettings { Port = 0, MaxObjectsPerPlayer = 1 }, serverLog: log);
        // Two seats for two clients leave the room full, so the late client's joins all fail with
        // RoomFull.
        cluster.JoinAll(options: new RoomOptions { MaxPlayers = 2 });
        var late = cluster.AddRoomClient("late");
        cluster.ConnectAll();
        const int tries = 8;
        for (var i = 0; i < tries; i++)
        {
            cluster.RoomClients[0].Client.Instantiate("Barrel", Vector3.Zero, Quaternion.Identity);
            late.Client.JoinRoom("arena");
            cluster.RunFrames(2);
        }
        // The quota of one lets the first barrel through, so 8 tries give 7 object refusals,
        // against 8 failed joins.
        Assert.Equal(tries - 1, cluster.RoomClients[0].Refusals.Count);
        Assert.Equal(tries, late.JoinFailures.Count);

        var full = cluster.Server.PeerLog.FullLinesPerInterval;
        // Summary lines begin differently, so the prefix counts only refusals logged in full.
        Assert.Equal(full, log.Lines.Count(l => l.Message.StartsWith("Refused Instantiate", StringComparison.Ordinal)));
        Assert.Equal(full, log.Lines.Count(l => l.Message.StartsWith("Join failed", StringComparison.Ordinal)));
        // The summary comes once the interval has passed, so the run goes a little beyond it. If 3
        // lines were logged in full, the summaries would count 7 - 3 = 4 creations and 8 - 3 = 5
        // joins. The wait follows IntervalSeconds but the expected text says 10 s, so a changed
        // interval needs the text changed too.
        cluster.RunSeconds(cluster.Server.PeerLog.IntervalSeconds + 1.5);
        Assert.Contains(log.Lines, l => l.Message == $"… and {tries - 1 - full} more object creations refused: the player's object quota in the last 10 s");
        Assert.Contains(log.Lines, l => l.Message == $"… and {tries - full} more room joins and creations refused: RoomFull in the last 10 s");
    }

    /// <summary>
    /// Reaches the two limits one after the other: three objects per player first, then six in the
    /// room.
    /// </summary>
    [Fact]
    public void Objects_past_the_player_quota_or_the_room_limit_are_refused_and_the_owner_stays()
    {
        using var cluster = TestCluster.ForRoomClients(3, settings: new ServerSettings { Port = 0, MaxObjectsPerRoom = 6, MaxObjectsPerPlayer = 3 });
        cluster.JoinAll();
        var (owner, intruder, other) = (cluster.RoomClients[0], cluster.RoomClients[1], cluster.RoomClients[2]);
        // Instantiate returns a local object at once, before the server has judged it, so even the
        // fourth has a view id to compare. ToList makes the four calls happen here, ahead of the
        // frames; a lazy query would put them off. Room objects count towards their creator's
        // quota as well.
        var spam = Enumerable.Range(0, 4).Select(_ => intruder.Client.Instantiate("Barrel", Vector3.Zero, Quaternion.Identity, roomObject: true)!).ToList();
        cluster.RunFrames(3);
        var refused = Assert.Single(intruder.Refusals);
        Assert.Equal((MessageKind.Instantiate, spam[3].ViewId), (refused.Operation, refused.ViewId));
        Assert.Contains("most objects one player", refused.Reason);
        Assert.False(intruder.Room.Objects.ContainsKey(spam[3].ViewId)); // its local copy is gone too

        // Three from this player and the three kept from the intruder fill the room to exactly 6.
        for (var i = 0; i < 3; i++) other.Client.Instantiate("Barrel", Vector3.Zero, Quaternion.Identity);
        cluster.RunFrames(3);
        Assert.Equal(6, owner.Room.Objects.Count);

        // The owner has no objects yet, so its own quota cannot be the cause: this refusal comes
        // from the room limit.
        var one = owner.Client.Instantiate("MyPlayer", Vector3.Zero, Quaternion.Identity)!;
        cluster.RunFrames(3);
        Assert.Contains("maximum of 6 objects", Assert.Single(owner.Refusals).Reason);
        Assert.True(owner.Client.InRoom);
        Assert.Empty(owner.Disconnects);
        Assert.All(cluster.RoomClients, c => Assert.False(c.Room.Objects.ContainsKey(one.ViewId)));

        other.Client.LeaveRoom(); // its per-player objects go, and room for the owner's comes back
        cluster.RunFrames(3);
        var again = owner.Client.Instantiate("MyPlayer", Vector3.Zero, Quaternion.Identity)!;
        cluster.RunFrames(3);
        Assert.True(intruder.Room.Objects.ContainsKey(again.ViewId));
    }

    /// <summary>
    /// Four first joins, twelve rejoins and one more make 17 admissions with only 5 actor numbers,
    /// so numbers of departed players have to be reused. The 16 seats never run out, and the master
    /// stays throughout to keep the room open.
    /// </summary>
    [Fact]
    public void A_room_with_a_free_seat_admits_players_however_many_have_come_and_gone()
    {
        using var cluster = TestCluster.ForRoomClients(4, settings: new ServerSettings { Port = 0, ActorNumberLimit = 5 });
        cluster.JoinAll("r", new RoomOptions { MaxPlayers = 16 });
        var (master, creator, churn, honest) = (cluster.RoomClients[0], cluster.RoomClients[1], cluster.RoomClients[2], cluster.RoomClients[3]);
        // A room object outlives its creator's leaving, which is what keeps the creator's number
        // taken. That leaves four numbers for the three players at the end.
        var kept = creator.Client.Instantiate("Barrel", Vector3.One, Quaternion.Identity, roomObject: true)!;
        cluster.RunFrames(3);
        var creatorActor = creator.Actor;
        creator.Client.LeaveRoom();
        honest.Client.LeaveRoom();
        cluster.RunFrames(3);

        for (var i = 0; i < 12; i++)
        {
            churn.Client.LeaveRoom();
            cluster.WaitFor(() => churn.Client.State == ClientState.Connected);
            churn.Client.JoinRoom("r");
            // Waiting for either outcome lets a failed join reach the assertion, which names the
            // cycle and the failure, instead of ending as a bare timeout.
            cluster.WaitFor(() => churn.Client.InRoom || churn.JoinFailures.Count > 0, "churn rejoins");
            Assert.True(churn.Client.InRoom, $"cycle {i}: {churn.JoinFailures.LastOrDefault()}");
        }
        honest.Client.JoinRoom("r");
        cluster.WaitFor(() => honest.Client.InRoom || honest.JoinFailures.Count > 0);
        Assert.True(honest.Client.InRoom, honest.JoinFailures.LastOrDefault()?.Message);

        // The departed creator's number stays out of use while its room object lives in its id range.
        var actors = new[] { master.Actor, churn.Actor, honest.Actor };
        Assert.Equal(3, actors.Distinct().Count());
        Assert.DoesNotContain(creatorActor, actors);
        Assert.All(actors, a => Assert.InRange(a, 1, 5));
        // A reused number must not mix up objects: the new one belongs to the returned player,
        // while the kept one still names its departed creator.
        var mine = honest.Client.Instantiate("MyPlayer", Vector3.Zero, Quaternion.Identity)!;
        cluster.RunFrames(3);
        Assert.Equal(honest.Actor, master.Room.Objects[mine.ViewId].OwnerActorNumber);
        Assert.Equal(creatorActor, master.Room.Objects[kept.ViewId].CreatorActorNumber);
        Assert.True(honest.Room.Objects.ContainsKey(kept.ViewId));
    }

    /// <summary>
    /// Three clients share one address with a limit of two rooms, so the third creation fails. The
    /// fourth client connects separately and succeeds, which shows that the count is per address
    /// and not for the whole server.
    /// </summary>
    [Fact]
    public void Rooms_created_from_one_address_are_bounded_and_free_again_when_they_close()
    {
        using var cluster = TestCluster.ForRoomClients(4, settings: new ServerSettings { Port = 0, MaxRoomsPerAddress = 2 });
        for (var i = 0; i < 3; i++) cluster.ConnectFrom(cluster.RoomClients[i], "203.0.113.7");
        cluster.Connect(cluster.RoomClients[3]);
        cluster.WaitFor(() => cluster.RoomClients.All(c => c.Client.State == ClientState.Connected));
        for (var i = 0; i < 4; i++) cluster.RoomClients[i].Client.CreateRoom($"room {i}");
        cluster.RunFrames(3);

        Assert.True(cluster.RoomClients[0].Client.InRoom && cluster.RoomClients[1].Client.InRoom && cluster.RoomClients[3].Client.InRoom);
        Assert.Equal(JoinFailureReason.TooManyRooms, Assert.Single(cluster.RoomClients[2].JoinFailures).Reason);

        // This client was alone in its room, so leaving closes it. The frames let the server
        // handle that before the next creation asks for the slot.
        cluster.RoomClients[0].Client.LeaveRoom();
        cluster.RunFrames(3);
        cluster.RoomClients[2].Client.CreateRoom("room 2");
        cluster.WaitFor(() => cluster.RoomClients[2].Client.InRoom, "a slot of the address is free again");
    }

    /// <summary>
    /// Follows one room object through its owners: master, holder, a refused hand-over, the room
    /// itself, the master, and the room again.
    /// </summary>
    [Fact]
    public void Hand_overs_to_absent_players_are_refused_and_the_master_takes_back_a_departed_owners_view()
    {
        using var cluster = TestCluster.ForRoomClients(3);
        cluster.JoinAll();
        var (master, holder, leaver) = (cluster.RoomClients[0], cluster.RoomClients[1], cluster.RoomClients[2]);
        var car = master.Client.Instantiate("Car", Vector3.Zero, Quaternion.Identity, roomObject: true)!;
        cluster.RunFrames(3);
        Assert.True(master.Client.TransferOwnership(car.ViewId, holder.Actor));
        cluster.RunFrames(3);

        // The holder hands the car on while its new driver leaves: the server refuses and says who owns it.
        var leaverActor = leaver.Actor;
        leaver.Client.LeaveRoom();
        // No frames run between the leave and this call, so the holder's client has not yet heard
        // of the departure and lets the request through. With frames in between, the server's
        // check might not be reached.
        Assert.True(holder.Client.TransferOwnership(car.ViewId, leaverActor));
        cluster.RunFrames(3);
        var refusal = Assert.Single(holder.Refusals);
        Assert.Equal((MessageKind.TransferOwnership, car.ViewId), (refusal.Operation, refusal.ViewId));
        Assert.Contains("not in the room", refusal.Reason);
        Assert.Equal(holder.Actor, holder.Room.Objects[car.ViewId].OwnerActorNumber);
        Assert.Equal(holder.Actor, master.Room.Objects[car.ViewId].OwnerActorNumber);

        // The holder leaves; the car falls to the room, and the master takes it and gives it back.
        holder.Client.LeaveRoom();
        cluster.RunFrames(3);
        // Owner number 0 stands for the room. Passing 0 to TransferOwnership below gives the car
        // back to it.
        Assert.Equal(0, master.Room.Objects[car.ViewId].OwnerActorNumber);
        Assert.True(master.Client.TransferOwnership(car.ViewId, master.Actor));
        cluster.RunFrames(3);
        Assert.Equal(master.Actor, master.Room.Objects[car.ViewId].OwnerActorNumber);
        Assert.True(master.Client.TransferOwnership(car.ViewId, 0));
        cluster.RunFrames(3);
        Assert.Equal(0, master.Room.Objects[car.ViewId].OwnerActorNumber);
        Assert.Empty(master.Refusals);
    }

    /// <summary>
    /// Covers both sides of the right to destroy: the master may end an abandoned room object,
    /// while a newcomer may not end the master's avatar.
    /// </summary>
    [Fact]
    public void Objects_destroyed_by_their_controller_are_gone_for_late_joiners_and_others_cannot_destroy_them()
    {
        using var cluster = TestCluster.ForRoomClients(3);
        cluster.JoinAll();
        var (master, creator, witness) = (cluster.RoomClients[0], cluster.RoomClients[1], cluster.RoomClients[2]);
        var barrel = creator.Client.Instantiate("Barrel", Vector3.Zero, Quaternion.Identity, roomObject: true)!;
        var avatar = master.Client.Instantiate("MyPlayer", Vector3.Zero, Quaternion.Identity)!;
        cluster.RunFrames(3);
        creator.Client.LeaveRoom();
        cluster.RunFrames(3);
        Assert.True(master.Client.Destroy(barrel.ViewId)); // a room object whose creator left: the master's to end

        var raw = new RawPeer(cluster);
        raw.JoinRoom("arena");
        cluster.RunFrames(3);
        // Joining already brought ObjectCreated messages for what was in the room. Clearing them
        // ensures that the one found below answers the refused destroy.
        raw.Received.Clear();
        raw.SendDestroy(avatar.ViewId);
        cluster.RunFrames(3);
        Assert.Equal(MessageKind.Destroy, LastRefusal(raw)!.Value.Operation);
        Assert.Contains(raw.Received, m => m[0] == (byte)MessageKind.ObjectCreated); // its copy comes back
        Assert.False(raw.Closed);

        var late = cluster.AddRoomClient("late");
        cluster.Connect(late);
        cluster.WaitFor(() => late.Client.State == ClientState.Connected);
        late.Client.JoinRoom("arena");
        cluster.WaitFor(() => late.Client.InRoom);
        cluster.RunFrames(3);
        // The witness learned of the destruction while in the room, the late client from the state
        // it got on joining; both must end up with the same objects.
        foreach (var c in new[] { witness, late })
        {
            Assert.False(c.Room.Objects.ContainsKey(barrel.ViewId));
            Assert.True(c.Room.Objects.ContainsKey(avatar.ViewId));
        }
        // Looking at the final objects alone would miss a barrel that was created and then removed
        // again during the join; the event record would show it.
        Assert.DoesNotContain(late.Events, e => e == $"ObjectCreated:{barrel.ViewId}:Barrel");
    }
}
