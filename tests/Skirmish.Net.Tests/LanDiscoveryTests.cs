/*
 * Runs a server with discovery on real loopback sockets and checks what a LanDiscovery probe
 * learns from it. HostWithRoom starts the server and puts a client inside a room with a listed
 * map; each test then sends one probe and polls through Until. The polling lambdas also service
 * the host client, so its connection keeps running during the wait.
 */
using Skirmish.Net.Client;
using Skirmish.Net.Discovery;
using Skirmish.Net.Hosting;
using Skirmish.Net.Protocol;
using Skirmish.Net.Server;
using Skirmish.Net.Transport;

namespace Skirmish.Net.Tests;

public class LanDiscoveryTests
{
    private static EmbeddedServer HostWithRoom(out RoomClient host)
    {
        // Port 0 asks the system for a free port, for game and discovery traffic alike, so the
        // tests read server.Port and server.DiscoveryPort afterwards.
        var server = EmbeddedServer.Start(new ServerSettings { Port = 0, ServerName = "Den", DiscoveryPort = 0, DiscoveryBindAddress = "127.0.0.1" },
            transport: new LiteNetTransportOptions { BindAddress = "127.0.0.1" });
        host = new RoomClient();
        host.Connect(new ClientSettings { Port = server.Port, NickName = "h", GameVersion = "v1" });
        // A lambda cannot capture an out parameter, so the polling closure works on this local.
        var c = host;
        Until(() =>
        {
            c.Service();
            if (c.State == ClientState.Connected)
                c.CreateRoom("Night raid", new RoomOptions { MaxPlayers = 8, CustomProperties = new Dictionary<string, NetValue> { ["Map"] = "City_Night" }, LobbyPropertyKeys = ["Map"] });
            return c.InRoom;
        });
        return server;
    }

    /// <summary>Real sockets need real time; bounded so that a lost answer fails the test instead of hanging it.</summary>
    private static bool Until(Func<bool> done, int tries = 5000)
    {
        for (var i = 0; i < tries; i++)
        {
            if (done()) return true;
            Thread.Sleep(1);
        }
        return done();
    }

    [Fact]
    public void A_server_answers_with_its_name_rooms_map_players_and_game_port()
    {
        using var server = HostWithRoom(out var host);
        using var _ = host;
        using var lan = new LanDiscovery(new LanDiscoverySettings { Addresses = ["127.0.0.1"], Port = server.DiscoveryPort });
        lan.Probe(ServerSettings.DefaultApplicationId, "v1");
        Assert.True(Until(() => { host.Service(); return lan.Poll(); }), "an answer");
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
        // The outcome is ignored because silence is a valid result here; 300 tries with a 1 ms
        // sleep bound the time given to an answer before the list is checked.
        Until(() => { host.Service(); return lan.Poll(); }, tries: 300);
        Assert.Empty(lan.Games);
    }
}
