using Skirmish.Engine.Scene;
using Skirmish.Net.Client;
using Skirmish.Net.Hosting;
using Skirmish.Net.Server;
using Skirmish.Net.Transport;
using Skirmish.TestKit;

namespace Skirmish.Engine.Tests.Networking;

/// <summary>A join that the server hands over to another shard keeps its loading screen up the whole way.</summary>
[Trait("Category", "udp")]
public sealed class HandOverLoadingTests
{
    [Fact]
    public void Following_a_hand_over_to_the_rooms_shard_shows_the_move_and_loads_the_map_to_the_end()
    {
        var log = new RecordingNetLog();
        using var server = ShardedServer.Start(new ServerSettings { Port = 0, RoomListIntervalSeconds = 0.05 }, 2, log,
            new LiteNetTransportOptions { ManualMode = true, BindAddress = "127.0.0.1" });
        // Two rooms made one after the other from shard 0 land on different shards.
        var makers = new List<RoomClient>();
        for (int i = 0; i < 2; i++)
        {
            var maker = new RoomClient(log);
            makers.Add(maker);
            maker.Connect(new ClientSettings { Port = server.Shards[0].Port, GameVersion = "1.0", NickName = $"m{i}" },
                new LiteNetTransport(new LiteNetTransportOptions { UpdateTimeMs = 5 }));
            RealTime.WaitUntil(() => maker.State == ClientState.Connected, $"m{i} connects", () => makers.ForEach(m => m.Service()));
            maker.CreateRoom($"room {i}");
            RealTime.WaitUntil(() => maker.InRoom, $"m{i} makes room {i}", () => makers.ForEach(m => m.Service()));
        }
        int far = makers.FindIndex(m => m.Settings.Port == server.Shards[1].Port);
        Assert.True(far >= 0, "no room went to the second shard");

        using var host = TestHosts.Create("player");
        var loading = host.Context.Scenes.Loading;
        loading.ShowsFor = name => name == "Map";
        host.Context.Scenes.Register("Menu", () => new GameObject("menu"));
        host.Context.Scenes.Register("Map", () => new GameObject("map"));
        host.Context.Scenes.LoadNow("Menu");
        host.Context.Network.RoomSceneFor = _ => "Map";
        var steps = new List<(string Step, float Fraction)>();
        loading.Changed += l => steps.Add((l.Step, l.Fraction));
        var network = host.Context.Network;
        network.Connect(new ClientSettings { Port = server.Shards[0].Port, GameVersion = "1.0", NickName = "player" },
            new LiteNetTransport(new LiteNetTransportOptions { UpdateTimeMs = 5 }));
        void Pump() { host.Tick(); makers.ForEach(m => m.Service()); }
        RealTime.WaitUntil(() => network.Client.State == ClientState.Connected, "the player connects", Pump);

        network.Client.JoinRoom($"room {far}");
        RealTime.WaitUntil(() => host.Context.Scenes.CurrentName == "Map" && !loading.Active, "the player reaches the map", Pump);

        Assert.Equal(server.Shards[1].Port, network.Client.Settings.Port);
        var order = steps.Select(s => s.Step).Distinct().ToList();
        Assert.Equal(["Joining the room", "Moving to the room's server"], order.Take(2));
        Assert.Equal(("Ready", 1f), steps[^1]);
        foreach (var m in makers) m.Dispose();
        log.ThrowIfUnexpectedErrors();
    }
}
