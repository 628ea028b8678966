using System.Buffers.Binary;
using System.Numerics;
using Skirmish.Net.Server;
using Skirmish.Net.Tests.Helpers;
using Skirmish.TestKit;

namespace Skirmish.Net.Tests;

public class StreamDeliveryTests
{
    private static byte[] Entry(int size, int sequence)
    {
        var b = new byte[size];
        BinaryPrimitives.WriteInt32LittleEndian(b, sequence);
        return b;
    }

    private static int Count(TestRoomClient c, int viewId) => c.Streams.Count(s => s.ViewId == viewId);

    private static int Last(TestRoomClient c, int viewId) =>
        c.Streams.LastOrDefault(s => s.ViewId == viewId) is { } s ? BinaryPrimitives.ReadInt32LittleEndian(s.Payload) : -1;

    [Trait("Category", "udp")]
    [Theory]
    [InlineData(530, 1, 530)]  // two players streaming entries of half a datagram
    [InlineData(976, 1, 40)]   // a small stream beside one at the limit, from two players
    [InlineData(976, 0, 40)]   // the same from one player (client batches split too)
    public void Every_entry_within_the_limit_arrives_over_udp(int firstSize, int secondSender, int secondSize)
    {
        // Rates high enough that neither the message limit nor the relay budget plays a part here.
        var settings = new ServerSettings { Port = 0, MaxMessagesPerSecond = 100_000, MessageBurst = 100_000, StreamBytesPerSecondPerSender = 100_000_000 };
        using var cluster = TestCluster.ForRoomClients(3, ClusterTransport.Udp, settings);
        cluster.JoinAll();
        var views = new[]
        {
            (Sender: cluster.RoomClients[0], Size: firstSize, View: cluster.RoomClients[0].Client.Instantiate("A", Vector3.Zero, Quaternion.Identity)!.ViewId),
            (Sender: cluster.RoomClients[secondSender], Size: secondSize, View: cluster.RoomClients[secondSender].Client.Instantiate("B", Vector3.Zero, Quaternion.Identity)!.ViewId),
        };
        var watcher = cluster.RoomClients[2];
        cluster.WaitFor(() => watcher.Room.Objects.Count == 2, "objects reach the watcher");

        const int entries = 150;
        for (var i = 0; i < entries; i++)
        {
            foreach (var v in views) Assert.True(v.Sender.Client.SendStream(v.View, Entry(v.Size, i)));
            cluster.RunFrame();
        }
        // Loopback keeps every datagram on a quiet machine; a machine busy with other work may still
        // drop one from a full socket buffer, which is UDP's right. The faults this guards against
        // lost most entries of a stream, or all of one beside another.
        const int atLeast = entries * 97 / 100;
        // Sequenced: once an entry is in, an older one still on its way is dropped, so the last entry in ends the stream.
        // Should the last entry itself be lost, the wait ends once enough are in and five seconds have passed.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        cluster.WaitFor(() => views.All(v => Last(watcher, v.View) == entries - 1)
            || (waited.Elapsed.TotalSeconds > 5 && views.All(v => Count(watcher, v.View) >= atLeast)), "the last entry or enough of them");

        foreach (var v in views)
        {
            var seqs = watcher.Streams.Where(s => s.ViewId == v.View).Select(s => BinaryPrimitives.ReadInt32LittleEndian(s.Payload)).ToList();
            Assert.InRange(seqs.Count, atLeast, entries);
            Assert.Equal(seqs.Order(), seqs); // in the order sent, none twice
            Assert.Equal(seqs.Distinct().Count(), seqs.Count);
            Assert.All(watcher.Streams.Where(s => s.ViewId == v.View), s => Assert.Equal(v.Size, s.Payload.Length));
        }
    }

    [Fact]
    public void One_members_flood_is_held_to_its_budget_and_never_crowds_out_another()
    {
        var settings = new ServerSettings { Port = 0, MaxMessagesPerSecond = 100_000, MessageBurst = 100_000, StreamBytesPerSecondPerSender = 20_000 };
        using var cluster = TestCluster.ForRoomClients(3, settings: settings);
        cluster.JoinAll();
        var (flooder, honest, watcher) = (cluster.RoomClients[0], cluster.RoomClients[1], cluster.RoomClients[2]);
        var big = flooder.Client.Instantiate("Big", Vector3.Zero, Quaternion.Identity)!.ViewId;
        var small = honest.Client.Instantiate("Small", Vector3.Zero, Quaternion.Identity)!.ViewId;
        cluster.RunFrames(3);

        const int frames = 120; // two seconds of 60 frames
        for (var i = 0; i < frames; i++)
        {
            for (var k = 0; k < 10; k++) Assert.True(flooder.Client.SendStream(big, Entry(960, i * 10 + k))); // 576 KB/s
            honest.Client.SendStream(small, Entry(40, i));
            cluster.RunFrame();
        }
        cluster.RunFrames(3);

        Assert.Equal(frames, Count(watcher, small));
        // 2 s at 20,000 B/s plus a quarter-second burst, at 968 B charged per entry
        var relayed = Count(watcher, big);
        Assert.InRange(relayed, 30, 45000 / 968 + 1);
        Assert.Equal(relayed, Count(honest, big));
        Assert.True(cluster.Server.Statistics.StreamsOverBudget > 1000);
        Assert.True(flooder.Client.InRoom);
    }
}
