/*
 * Pins how state streams are written, read and carried. The first tests pass a writer's bytes
 * straight to a reader, which must ask for the same types in the same order. The later ones send
 * such payloads through an in-process cluster and check what the other room clients recorded,
 * including order and size limits.
 */
using System.Numerics;
using Skirmish.Net.Client;
using Skirmish.Net.Protocol;
using Skirmish.Net.Tests.Helpers;
using Skirmish.TestKit;

namespace Skirmish.Net.Tests;

public class StreamFieldTests
{
    [Fact]
    public void Fields_read_back_in_the_order_written()
    {
        var w = new NetStreamWriter();
        var r = new NetStreamReader();
        for (var round = 0; round < 3; round++)
        {
            // One writer and one reader serve all three rounds, so anything left over from an
            // earlier round would break the reads below.
            w.Reset();
            w.Write(true); w.Write(3); w.Write("camo"); // WeaponManager
            w.Write(12.5f); w.Write(0.75f);              // V_LookSync
            w.Write(new Vector3(1, 2, 3)); w.Write(Quaternion.CreateFromYawPitchRoll(1, 0, 0));
            r.Load(w.Written);
            Assert.True(r.ReadBool());
            Assert.Equal(3, r.ReadInt());
            Assert.Equal("camo", r.ReadString());
            Assert.Equal(12.5f, r.ReadFloat());
            Assert.Equal(0.75f, r.ReadFloat());
            Assert.Equal(new Vector3(1, 2, 3), r.ReadVector3());
            Assert.Equal(Quaternion.CreateFromYawPitchRoll(1, 0, 0), r.ReadQuaternion());
            Assert.False(r.HasMore);
            Assert.False(r.Failed);
        }
    }

    [Fact]
    public void Reading_in_another_order_fails_cleanly()
    {
        var w = new NetStreamWriter();
        w.Write(1.5f); w.Write(true);
        var r = new NetStreamReader();
        r.Load(w.Written);
        Assert.False(r.ReadBool());
        Assert.True(r.Failed);
        // The first field really is the float 1.5, yet the result is 0: once a read has failed,
        // asking again with the right type doesn't recover the value.
        Assert.Equal(0f, r.ReadFloat());
        // Three bytes can't hold even the four-byte value of the first float, so this covers
        // truncated input.
        r.Load(w.Written.Slice(0, 3));
        r.ReadFloat();
        Assert.True(r.Failed);
    }

    [Fact]
    public void Repeated_strings_reuse_the_previous_instance()
    {
        var w = new NetStreamWriter();
        w.Write("default");
        var r = new NetStreamReader();
        r.Load(w.Written);
        var first = r.ReadString();
        r.Load(w.Written);
        // Passing the previous string lets the reader hand it back when the text is unchanged.
        // Assert.Same compares references, so an equal but newly allocated string would fail.
        Assert.Same(first, r.ReadString(first));
    }

    [Fact]
    public void Streams_arrive_at_the_others_in_field_order()
    {
        using var cluster = TestCluster.ForRoomClients(3);
        cluster.JoinAll();
        var owner = cluster.RoomClients[0];
        var avatar = owner.Client.Instantiate("MyPlayer", Vector3.Zero, Quaternion.Identity)!;
        cluster.RunFrames(3);
        var w = new NetStreamWriter();
        for (var i = 0; i < 5; i++)
        {
            w.Reset();
            w.Write(i % 2 == 0); w.Write(i); w.Write("camo" + i);
            Assert.True(owner.Client.SendStream(avatar.ViewId, w.Written));
            cluster.RunFrame();
        }
        cluster.RunFrames(3);
        foreach (var c in cluster.RoomClients.Skip(1))
        {
            var mine = c.Streams.Where(s => s.ViewId == avatar.ViewId).ToList();
            Assert.Equal(5, mine.Count);
            var r = new NetStreamReader();
            for (var i = 0; i < 5; i++)
            {
                r.Load(mine[i].Payload);
                Assert.Equal(i % 2 == 0, r.ReadBool());
                Assert.Equal(i, r.ReadInt());
                Assert.Equal("camo" + i, r.ReadString());
                Assert.Equal(owner.Actor, mine[i].Sender);
            }
        }
        // The sender gets no echo of its own streams.
        Assert.Empty(owner.Streams);
    }

    [Fact]
    public void Many_streams_in_one_frame_are_split_into_datagrams_that_fit()
    {
        using var cluster = TestCluster.ForRoomClients(2);
        cluster.JoinAll();
        var ids = Enumerable.Range(0, 30).Select(_ => cluster.RoomClients[0].Client.Instantiate("Prop", Vector3.Zero, Quaternion.Identity)!.ViewId).ToList();
        cluster.RunFrames(3);
        var payload = new byte[200];
        foreach (var id in ids) Assert.True(cluster.RoomClients[0].Client.SendStream(id, payload));
        cluster.RunFrames(3);
        // 30 payloads of 200 bytes make 6,000 bytes, too much for one ordinary datagram. Comparing
        // the id lists shows that splitting loses, repeats and reorders nothing.
        Assert.Equal(ids, cluster.RoomClients[1].Streams.Select(s => s.ViewId));
        // One byte over the limit is refused with false rather than an exception.
        Assert.False(cluster.RoomClients[0].Client.SendStream(ids[0], new byte[ProtocolLimits.MaxStreamPayloadBytes + 1]));
    }
}
