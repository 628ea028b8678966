using Skirmish.Net.Client;
using Skirmish.Net.Discovery;
using Skirmish.Net.Hosting;
using Skirmish.Net.Protocol;
using Skirmish.Net.Server;
using Skirmish.Net.Transport;
using Skirmish.TestKit;

namespace Skirmish.Net.Tests;

[Trait("Category", "udp")]
public class LanDiscoveryTests
{
    private static EmbeddedServer HostWithRoom(out RoomClient host)
    {
        var server = EmbeddedServer.Start(new ServerSettings { Port = 0, ServerName = "Den", DiscoveryPort = 0, DiscoveryBindAddress = "127.0.0.1" },
            transport: new LiteNetTransportOptions { BindAddress = "127.0.0.1" });
        host = new RoomClient();
        host.Connect(new ClientSettings { Port = server.Port, NickName = "h", GameVersion = "v1" });
        var c = host;
        RealTime.WaitUntil(() => c.InRoom, "the host's room", () =>
        {
            c.Service();
            if (c.State == ClientState.Connected)
                c.CreateRoom("Night raid", new RoomOptions { MaxPlayers = 8, CustomProperties = new Dictionary<string, NetValue> { ["Map"] = "City_Night" }, LobbyPropertyKeys = ["Map"] });
        });
        return server;
    }

    /// <summary>
    /// Probes now and returns a step that probes again each second, as the browser does: a datagram
    /// can be lost on a busy machine, and one lost probe must not fail the test.
    /// </summary>
    private static Action Reprobe(LanDiscovery lan, string appId, string version)
    {
        var since = System.Diagnostics.Stopwatch.StartNew();
        lan.Probe(appId, version);
        return () =>
        {
            if (since.ElapsedMilliseconds < 1000) return;
            since.Restart();
            lan.Probe(appId, version);
        };
    }

    [Fact]
    public void A_server_answers_with_its_name_rooms_map_players_and_game_port()
    {
        using var server = HostWithRoom(out var host);
        using var _ = host;
        using var lan = new LanDiscovery(new LanDiscoverySettings { Addresses = ["127.0.0.1"], Port = server.DiscoveryPort });
        var probe = Reprobe(lan, ServerSettings.DefaultApplicationId, "v1");
        RealTime.WaitUntil(() => lan.Games.Count > 0, "an answer", () => { host.Service(); lan.Poll(); probe(); });
        var game = Assert.Single(lan.Games);
        Assert.Equal(new LanGame("Den", "Night raid", "City_Night", 1, 8, "127.0.0.1", server.Port), game);
    }

    [Theory]
    [InlineData("another-app", "v1")]
    [InlineData(ServerSettings.DefaultApplicationId, "v2")]
    public void Other_applications_get_no_answer_and_other_versions_see_no_rooms(string appId, string version)
    {
        using var server = HostWithRoom(out var host);
        using var _ = host;
        using var lan = new LanDiscovery(new LanDiscoverySettings { Addresses = ["127.0.0.1"], Port = server.DiscoveryPort });
        lan.Probe(appId, version);
        // The server answers probes in the order they came: once a later, proper one is answered, any answer to the first has been sent.
        using var witness = new LanDiscovery(new LanDiscoverySettings { Addresses = ["127.0.0.1"], Port = server.DiscoveryPort });
        var probe = Reprobe(witness, ServerSettings.DefaultApplicationId, "v1");
        RealTime.WaitUntil(() => witness.Games.Count > 0, "the answer to a later probe", () => { host.Service(); lan.Poll(); witness.Poll(); probe(); });
        lan.Poll();
        Assert.Empty(lan.Games);
    }
}
