using Skirmish.Net.Hosting;
using System.Net;
using System.Net.Sockets;
using Skirmish.Net.Client;
using Skirmish.Net.Server;
using Skirmish.Net.Transport;
using Skirmish.Server.Metrics;
using Skirmish.TestKit;

namespace Skirmish.Net.Tests.Metrics;

public class ServerMetricsTests
{
    [Fact]
    public void The_endpoint_serves_what_the_server_handled_and_nothing_else()
    {
        var network = new InProcessNetwork();
        var metered = new MeteredTransport(new InProcessTransport(network));
        var time = 0.0;
        using var server = new RoomServer(metered, new ServerSettings { Port = 0 }, new RecordingNetLog(), clock: () => time);
        server.Start();
        var metrics = new ServerMetrics(() => server.PeerCount, () => server.RoomCount, () => server.Statistics, null) { Transport = metered };
        using var client = new RoomClient();
        client.Connect(new ClientSettings { Host = "127.0.0.1", Port = server.Port, GameVersion = "1.0", NickName = "ann" }, new InProcessTransport(network));
        for (var i = 0; i < 20 && !client.InRoom; i++)
        {
            if (client.State == ClientState.Connected) client.CreateRoom("alpha");
            server.Poll();
            client.Service();
            time += 1.0 / 60;
        }
        Assert.True(client.InRoom);

        var port = FreePorts.Tcp();
        using var endpoint = new MetricsEndpoint(metrics, "127.0.0.1", port, new RecordingNetLog());
        using var http = new HttpClient();
        var text = http.GetStringAsync($"http://127.0.0.1:{port}/metrics").Result;

        var lines = text.Split('\n');
        Assert.Contains("skirmish_players 1", lines);
        Assert.Contains("skirmish_rooms 1", lines);
        // Hello and create: every received message is counted and timed once.
        Assert.Contains($"skirmish_messages_received_total {metered.MessagesReceived}", lines);
        Assert.Equal(2, metered.MessagesReceived);
        Assert.Contains("skirmish_relay_handling_seconds_count 2", lines);
        Assert.Contains("skirmish_relay_handling_seconds_bucket{le=\"+Inf\"} 2", lines);
        Assert.Contains("skirmish_refused_total{reason=\"connection\"} 0", lines);
        Assert.Equal(HttpStatusCode.NotFound, http.GetAsync($"http://127.0.0.1:{port}/other").Result.StatusCode);
        Assert.Matches(@"^metrics players=1 rooms=1 msg_in_per_s=[\d.]+ ", metrics.LogLine());
    }

    [Fact]
    public void Several_shards_add_up_and_each_shows_on_its_own()
    {
        var network = new InProcessNetwork();
        // The last three values are players, rooms and busy seconds. The totals given to
        // ServerMetrics below match their sums: 5 + 7 = 12 players and 2 + 3 = 5 rooms.
        var shards = new List<ShardStatus> { new(0, 27015, 5, 2, 1.5), new(1, 27016, 7, 3, 2.25) };
        var metrics = new ServerMetrics(() => 12, () => 5, () => null, null) { Shards = () => shards };
        // Shard 1 is metered first, so servers[0] belongs to shard 1. A mix-up of list position
        // and shard number would put the client's message on the wrong shard.
        var transports = new[] { metrics.Meter(1, new InProcessTransport(network)), metrics.Meter(0, new InProcessTransport(network)) };
        var handler = new RecordingNetLog();
        var servers = transports.Select(t => new RoomServer(t, new ServerSettings { Port = 0 }, handler)).ToList();
        foreach (var s in servers) s.Start();
        using var client = new RoomClient();
        client.Connect(new ClientSettings { Host = "127.0.0.1", Port = servers[0].Port, GameVersion = "1.0", NickName = "ann" }, new InProcessTransport(network));
        // Stops once connected, so the client's greeting is the only message: 1 in total, 1 for
        // shard 1 and 0 for shard 0.
        for (var i = 0; i < 10 && client.State != ClientState.Connected; i++)
        {
            foreach (var s in servers) s.Poll();
            client.Service();
        }

        var lines = metrics.Render().Split('\n');
        Assert.Contains("skirmish_messages_received_total 1", lines);
        Assert.Contains("skirmish_relay_handling_seconds_count 1", lines);
        Assert.Contains("skirmish_shard_rooms{shard=\"1\"} 3", lines);
        Assert.Contains("skirmish_shard_players{shard=\"0\"} 5", lines);
        Assert.Contains("skirmish_shard_busy_seconds_total{shard=\"1\"} 2.25", lines);
        Assert.Contains("skirmish_shard_messages_received_total{shard=\"1\"} 1", lines);
        Assert.Contains("skirmish_shard_messages_received_total{shard=\"0\"} 0", lines);
        Assert.Matches(@" shard0_players=5 shard0_rooms=2 shard0_busy_pct=[\d.]+ shard1_players=7 shard1_rooms=3 ", metrics.LogLine());
        foreach (var s in servers) s.Dispose();
    }
}
