using Skirmish.Engine.UI;
using Skirmish.Game.Content;
using Skirmish.Game.Core;
using Skirmish.Game.Lobby;
using Skirmish.Net.Client;
using Skirmish.Net.Discovery;
using Skirmish.Net.Hosting;
using Skirmish.Net.Protocol;
using Skirmish.Net.Server;
using Skirmish.Net.Transport;
using Skirmish.TestKit;

namespace Skirmish.Game.Tests.Lobby;

[Trait("Category", "udp")]
public sealed class LanBrowserTests
{
    [Fact]
    public void The_room_browser_lists_a_game_found_on_a_loopback_address_and_choosing_it_connects_there()
    {
        using var lanServer = EmbeddedServer.Start(new ServerSettings { Port = 0, ServerName = "Den", DiscoveryPort = 0, DiscoveryBindAddress = "127.0.0.1" },
            transport: new LiteNetTransportOptions { BindAddress = "127.0.0.1" });
        using var lanHost = new RoomClient();
        lanHost.Connect(new ClientSettings { Port = lanServer.Port, NickName = "h", GameVersion = GameContent.Version });
        RealTime.WaitUntil(() =>
        {
            lanHost.Service();
            if (lanHost.State == ClientState.Connected)
                lanHost.CreateRoom("Night raid", new RoomOptions
                {
                    MaxPlayers = 8,
                    CustomProperties = new Dictionary<string, NetValue> { [PropiertiesKeys.MapKey] = Names.Scenes.CityNight, [PropiertiesKeys.GameMode] = 0 },
                    LobbyPropertyKeys = [PropiertiesKeys.MapKey, PropiertiesKeys.GameMode],
                });
            return lanHost.InRoom;
        }, "the LAN host's room");

        using var g = new GameCluster(1);
        g.ConnectThroughMenu(0);
        ClientSettings? asked = null;
        g[0].Run(() => ConnectionConfig.Discovery = new LanDiscoverySettings { Addresses = ["127.0.0.1"], Port = lanServer.DiscoveryPort });
        g.Cluster.ConnectRequested = (_, s) => asked = s;
        var list = g.Get<ServerList>(0);
        ServerButton? entry = null;
        RealTime.WaitUntil(() =>
        {
            lanHost.Service();
            entry = g[0].Run(() => list.buttons_list.Select(b => b.GetComponent<ServerButton>()).FirstOrDefault(b => b?.lan_game is not null));
            return entry is not null;
        }, "the LAN game listed", () => g.Cluster.RunFrame());
        Assert.Contains("Night raid", entry!.room_name_text!.text);
        Assert.Contains("Den", entry.room_name_text.text);
        Assert.Equal(Names.Scenes.CityNight, entry.map_name_text!.text);
        Assert.Equal("1/8", entry.players_text!.text);

        // Choosing it leaves the cluster's server and connects to the one that answered.
        g[0].Run(entry.JoinRoom);
        g.Require(() => asked is not null, "a connection to the LAN server");
        Assert.Equal(("127.0.0.1", lanServer.Port, false), (asked!.Host, asked.Port, asked.HostIfUnreachable));
        g[0].Run(() => g[0].Context.Network.Client.Connect(asked));
        RealTime.WaitUntil(() => { lanHost.Service(); return g[0].Context.Network.Client.CurrentRoom?.Name == "Night raid"; },
            "in the LAN room", () => g.Cluster.RunFrame());
        g[0].Run(() => g[0].Context.Network.Client.Disconnect());
    }
}
