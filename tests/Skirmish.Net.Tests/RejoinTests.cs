/*
 * Tests what happens to a player whose connection drops in a room with a time to live. The room
 * keeps the seat, marks the player inactive and lets the client come back as the same actor; once
 * the time has run out the player counts as gone. Most tests start from Match, then pause a client
 * and sever its link, change something while it is away, and unpause it to let it return. Pausing
 * comes before severing so that the client cannot return before the test wants it to.
 */
using System.Numerics;
using Skirmish.Net.Client;
using Skirmish.Net.Protocol;
using Skirmish.Net.Protocol.Messages;
using Skirmish.Net.Tests.Helpers;
using Skirmish.TestKit;

namespace Skirmish.Net.Tests;

public class RejoinTests
{
    private static RoomOptions Ttl(int seconds) => new() { PlayerTtlSeconds = seconds };

    /// <summary>Three players in "arena"; the second has an avatar, scores and the car's seat, the master a barrel.</summary>
    private static (TestCluster Cluster, int Avatar, int Car, int Barrel) Match(int ttlSeconds)
    {
        var cluster = TestCluster.ForRoomClients(3);
        cluster.JoinAll(options: Ttl(ttlSeconds));
        var (master, player) = (cluster.RoomClients[0], cluster.RoomClients[1]);
        var avatar = player.Client.Instantiate("Soldier", Vector3.One, Quaternion.Identity)!.ViewId;
        var car = master.Client.Instantiate("Car", Vector3.Zero, Quaternion.Identity, roomObject: true)!.ViewId;
        var barrel = master.Client.Instantiate("Barrel", Vector3.UnitX, Quaternion.Identity, roomObject: true)!.ViewId;
        // Lets the new objects spread before the car among them is handed over.
        cluster.RunFrames(5);
        master.Client.TransferOwnership(car, player.Actor);
        player.Client.SetLocalPlayerProperties(new Dictionary<string, NetValue> { ["kills"] = 3, ["deaths"] = 1, ["curVehicleViewId"] = car });
        // Three objects are the avatar, the car and the barrel. Waiting on the watcher, which made
        // none of these changes, shows that they went through the server.
        cluster.WaitFor(() => cluster.RoomClients[2].Room.Objects.Count == 3 && cluster.RoomClients[2].Room.GetOwner(car) == player.Actor
            && cluster.RoomClients[2].Room.GetPlayer(player.Actor)!.GetProperty("kills").AsInt == 3, "match set up");
        return (cluster, avatar, car, barrel);
    }

    /// <summary>
    /// Drops the player, changes the room behind its back, and checks that after the return its
    /// seat, objects and properties are intact and everything missed has been made up.
    /// </summary>
    [Fact]
    public void A_drop_within_the_time_to_live_comes_back_as_the_same_actor_and_catches_up()
    {
        var (cluster, avatar, car, barrel) = Match(ttlSeconds: 30);
        using var _ = cluster;
        var (master, player, watcher) = (cluster.RoomClients[0], cluster.RoomClients[1], cluster.RoomClients[2]);
        // Taken before the cut, as the number that the returning player must still have.
        var actor = player.Actor;

        player.Paused = true;
        cluster.Sever(player);
        cluster.WaitFor(() => watcher.Room.GetPlayer(actor)?.IsInactive == true, "the others see the player away");
        // An away player still counts as a member, and still owns both its own avatar and the room
        // object given to it.
        Assert.Equal(3, watcher.Room.PlayerCount);
        Assert.Equal(actor, watcher.Room.GetOwner(avatar));
        Assert.Equal(actor, watcher.Room.GetOwner(car));

        // What the player misses: a new crate, the barrel gone, a room property, another's score.
        var crate = master.Client.Instantiate("Crate", Vector3.UnitY, Quaternion.Identity, roomObject: true)!.ViewId;
        master.Client.Destroy(barrel);
        master.Client.SetRoomProperties(new Dictionary<string, NetValue> { ["round"] = 2 });
        watcher.Client.SetLocalPlayerProperties(new Dictionary<string, NetValue> { ["kills"] = 5 });
        // Gives the server time to take in the changes while the player is still away.
        cluster.RunFrames(10);

        player.Paused = false;
        cluster.WaitFor(() => player.Saw("Reconnected"), "the player is back");
        Assert.True(player.Client.InRoom);
        Assert.False(player.Client.IsReconnecting);
        Assert.Equal(actor, player.Actor);
        Assert.Equal("c1", player.Room.LocalPlayer.NickName);
        Assert.Equal(3, player.Room.LocalPlayer.GetProperty("kills").AsInt);
        Assert.Equal(car, player.Room.LocalPlayer.GetProperty("curVehicleViewId").AsInt);
        Assert.True(player.Room.IsMine(avatar));
        Assert.True(player.Room.IsMine(car));
        // The crate was added and the barrel removed while the player was away. Both sides are
        // sorted because the order of the keys does not matter.
        Assert.Equal(new[] { avatar, car, crate }.Order(), player.Room.Objects.Keys.Order());
        Assert.Equal(2, player.Room.GetProperty("round").AsInt);
        Assert.Equal(5, player.Room.GetPlayer(watcher.Actor)!.GetProperty("kills").AsInt);
        // Caught up by events, not by a second join: the game's scene stays as it was.
        Assert.Single(player.Events, e => e.StartsWith("RoomJoined"));
        Assert.DoesNotContain(player.Events, e => e.StartsWith("Disconnected"));
        Assert.Contains($"ObjectCreated:{crate}:Crate", player.Events);
        Assert.Contains($"ObjectDestroyed:{barrel}", player.Events);

        cluster.WaitFor(() => watcher.Room.GetPlayer(actor)?.IsInactive == false, "the others see the player back");
        // Its objects are its own again on the server: it streams them and the others receive it.
        player.Client.SendStream(car, [1, 2, 3]);
        cluster.WaitFor(() => watcher.Streams.Any(s => s.ViewId == car && s.Sender == actor), "the car streams again");
    }

    /// <summary>
    /// Shows that the server keeps an object's latest stream payload and gives it both to a
    /// returning player and to a new one, even when the sender itself is away.
    /// </summary>
    [Fact]
    public void The_last_state_of_an_away_players_objects_reaches_those_who_come_back_or_join()
    {
        var (cluster, _, _, _) = Match(ttlSeconds: 30);
        using var __ = cluster;
        var (player, watcher) = (cluster.RoomClients[1], cluster.RoomClients[2]);
        var box = watcher.Client.Instantiate("Box", Vector3.Zero, Quaternion.Identity)!.ViewId;
        watcher.Client.SendStream(box, [1]);
        // The player must have [1] before it drops, so that [2] is clearly something it missed.
        cluster.WaitFor(() => player.Streams.Any(s => s.ViewId == box));

        player.Paused = true;
        cluster.Sever(player);
        cluster.RunFrames(5);
        watcher.Client.SendStream(box, [2]); // missed by the player, and the watcher's last word
        cluster.RunFrames(5);
        watcher.Paused = true;
        // With the watcher cut off as well, nobody present can send [2] again; it has to come from
        // the server.
        cluster.Sever(watcher);
        var late = cluster.AddRoomClient("late");
        cluster.Connect(late);
        cluster.WaitFor(() => late.Client.State == ClientState.Connected);
        late.Client.JoinRoom("arena");
        player.Paused = false;
        cluster.WaitFor(() => player.Saw("Reconnected") && late.Client.InRoom);
        cluster.RunFrames(5);

        // Last, because the player also holds the [1] from before the drop. The late client gets
        // just the latest payload, hence Single below.
        Assert.Equal([2], player.Streams.Last(s => s.ViewId == box).Payload);
        Assert.Equal([2], late.Streams.Single(s => s.ViewId == box).Payload);
    }

    /// <summary>
    /// Outlasts the time to live: four seconds away against the two allowed. The per-player avatar
    /// goes, the room's car stays, and the returning client is refused.
    /// </summary>
    [Fact]
    public void After_the_time_to_live_the_actor_is_gone_and_its_objects_follow_the_room_rules()
    {
        var (cluster, avatar, car, _) = Match(ttlSeconds: 2);
        using var __ = cluster;
        var (player, watcher) = (cluster.RoomClients[1], cluster.RoomClients[2]);
        var actor = player.Actor;

        player.Paused = true;
        cluster.Sever(player);
        cluster.RunSeconds(4);
        // Null, not merely inactive: the seat itself is gone.
        Assert.Null(watcher.Room.GetPlayer(actor));
        Assert.Contains($"PlayerLeft:{actor}", watcher.Events);
        Assert.False(watcher.Room.Objects.ContainsKey(avatar));
        Assert.Equal(0, watcher.Room.GetOwner(car)); // a room object falls back to the room

        player.Paused = false;
        cluster.WaitFor(() => player.Client.State == ClientState.Disconnected, "the player gives up");
        // The client tries to rejoin, is turned down and ends with this cause, reported exactly
        // once.
        Assert.Equal(DisconnectCause.RejoinFailed, player.Disconnects.Single().Cause);
    }

    /// <summary>
    /// Each row has a label and an offset added to the player's actor number. With the player as
    /// actor 2, offset 1 names actor 3, the watcher. The label "another room" also switches the
    /// room name in the test.
    /// </summary>
    public static TheoryData<string, int> Forgeries => new()
    {
        { "a made-up token", 0 },
        { "another player's actor", 1 },
        { "another room", 0 },
    };

    /// <summary>
    /// Sends a rejoin message from a raw peer while the real player is away, and checks both the
    /// refusal and that the seat is left untouched.
    /// </summary>
    [Theory]
    [MemberData(nameof(Forgeries))]
    public void A_forged_rejoin_is_refused_and_the_seat_stays_for_its_owner(string what, int actorOffset)
    {
        var (cluster, avatar, _, _) = Match(ttlSeconds: 30);
        using var __ = cluster;
        var (player, watcher) = (cluster.RoomClients[1], cluster.RoomClients[2]);
        var actor = player.Actor;
        player.Paused = true;
        cluster.Sever(player);
        cluster.WaitFor(() => watcher.Room.GetPlayer(actor)?.IsInactive == true);

        var thief = new RawPeer(cluster);
        var w = new PacketWriter();
        // RejoinToken.New() makes a fresh token in each case, so none of the messages carries the
        // one that belongs to the player.
        new RejoinMessage(what == "another room" ? "elsewhere" : "arena", actor + actorOffset, RejoinToken.New()).Write(w);
        thief.Send(w.Span);
        cluster.RunFrames(5);
        var answer = thief.Received.Last();
        // The first byte of an answer is the message kind, the second the reason for the failure.
        Assert.Equal((byte)MessageKind.JoinFailed, answer[0]);
        Assert.Equal((byte)JoinFailureReason.RejoinRefused, answer[1]);
        // The refused attempt must neither revive the seat nor free it; the owner is still away
        // and still has its avatar.
        Assert.True(watcher.Room.GetPlayer(actor)!.IsInactive);
        Assert.Equal(actor, watcher.Room.GetOwner(avatar));

        player.Paused = false;
        cluster.WaitFor(() => player.Saw("Reconnected"), "the owner still gets its seat back");
        Assert.Equal(actor, player.Actor);
        thief.Dispose();
    }

    /// <summary>
    /// Cuts the clients off one after another and follows the master role, which passes over
    /// players who are away and is not handed back on return.
    /// </summary>
    [Fact]
    public void The_master_is_never_a_player_who_is_away()
    {
        using var cluster = TestCluster.ForRoomClients(3);
        cluster.JoinAll(options: Ttl(30));
        var (a, b, c) = (cluster.RoomClients[0], cluster.RoomClients[1], cluster.RoomClients[2]);

        a.Paused = true;
        cluster.Sever(a);
        cluster.WaitFor(() => c.Room.MasterActorNumber == b.Actor, "the master moves to the next present player");
        b.Paused = true;
        cluster.Sever(b);
        cluster.WaitFor(() => c.Room.MasterActorNumber == c.Actor, "and past another who is away");

        a.Paused = false;
        cluster.WaitFor(() => a.Saw("Reconnected"));
        Assert.Equal(c.Actor, a.Room.MasterActorNumber); // coming back does not take the master back
        c.Paused = true;
        cluster.Sever(c);
        // Client b is still away, so the role goes from c to a, although b comes next after a in
        // join order.
        cluster.WaitFor(() => a.Room.MasterActorNumber == a.Actor, "the one present player is master");

        // With everyone away there is no master; the first back becomes it.
        a.Paused = true;
        cluster.Sever(a);
        cluster.RunFrames(5);
        foreach (var x in new[] { a, b, c }) x.Paused = false;
        // Client a was away twice in this test and so needs two entries; b and c need one each.
        cluster.WaitFor(() => a.Events.Count(e => e == "Reconnected") == 2 && b.Saw("Reconnected") && c.Saw("Reconnected"), "all back");
        // Which client gets back first is left open. The test takes a's answer and asks only that
        // all agree on it and that this player is present.
        var master = a.Room.MasterActorNumber;
        Assert.NotEqual(0, master);
        Assert.All(new[] { a, b, c }, x => Assert.Equal(master, x.Room.MasterActorNumber));
        Assert.All(new[] { a, b, c }, x => Assert.False(x.Room.GetPlayer(master)!.IsInactive));
    }
}
