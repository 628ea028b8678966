using System.Numerics;
using Skirmish.Engine.Networking;
using Skirmish.Engine.Scene;
using Skirmish.TestKit;

namespace Skirmish.Engine.Tests.Networking;

[Trait("Category", "udp")]
public sealed class UdpClusterTests
{
    [Fact]
    public void Two_game_clients_meet_in_a_room_over_real_udp()
    {
        using var cluster = TestCluster.Udp(2, ctx => ctx.Templates.Register("Marker", () =>
        {
            var go = new GameObject("Marker");
            go.AddComponent<NetworkView>();
            go.AddComponent<NetworkTransformSync>();
            return go;
        }));
        cluster.ConnectAll();
        cluster[0].Run(() => Network.CreateRoom("udp room"));
        Assert.True(cluster.RunUntil(() => cluster[0].Context.Network.Client.InRoom));
        cluster[1].Run(() => Network.JoinRoom("udp room"));
        Assert.True(cluster.RunUntil(() => cluster[1].Context.Network.Client.InRoom));

        GameObject marker = null!;
        cluster[1].Run(() => marker = Network.Instantiate("Marker", new Vector3(3, 0, 0), Quaternion.Identity)!);
        Assert.True(cluster.RunUntil(() => cluster[0].Run(() => GameObject.Find("Marker(Clone)")) is not null));
        cluster[1].Run(() => marker.transform.position = new Vector3(9, 0, 0));
        // The copy may approach 9 gradually, so the wait accepts anything above 8.99 instead of
        // testing for equality.
        Assert.True(cluster.RunUntil(() => cluster[0].Run(() => GameObject.Find("Marker(Clone)")!.transform.position.X) > 8.99f));
        Assert.Equal(["P1", "P2"], cluster[0].Run(() => Network.PlayerList.Select(p => p.NickName).ToArray()));
    }
}
