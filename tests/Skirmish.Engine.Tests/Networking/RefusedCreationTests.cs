/*
 * Checks what a client sees when the server turns down an object it has already created locally.
 * The server allows one object per player, so of two crates made by client 0 the first stands and
 * the second is taken away when the refusal arrives, leaving a log line. The other client must end
 * up with a single view, and the refused owner must remain in the room.
 */
using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Networking;
using Skirmish.Engine.Scene;
using Skirmish.Net.Client;
using Skirmish.Net.Server;
using Skirmish.TestKit;

namespace Skirmish.Engine.Tests.Networking;

public sealed class RefusedCreationTests
{
    [Fact]
    public void An_object_the_server_refuses_is_removed_here_with_a_log_line_and_its_owner_plays_on()
    {
        using var cluster = TestCluster.InProcess(2, ctx =>
        {
            ctx.Templates.Register("Crate", () =>
            {
                var go = new GameObject("Crate");
                go.AddComponent<NetworkView>();
                return go;
            });
        }, new ServerSettings { Port = 0, MaxObjectsPerPlayer = 1 });
        cluster.ConnectAll();
        cluster[0].Run(() => Network.CreateRoom("r", new RoomOptions()));
        Assert.True(cluster.RunUntil(() => cluster[0].Context.Network.Client.InRoom));
        cluster[1].Run(() => Network.JoinRoom("r"));
        Assert.True(cluster.RunUntil(() => cluster[1].Context.Network.Client.InRoom));

        GameObject first = null!, second = null!;
        cluster[0].Run(() =>
        {
            first = Network.Instantiate("Crate", Vector3.Zero, Quaternion.Identity)!;
            second = Network.Instantiate("Crate", Vector3.One, Quaternion.Identity)!;
        });
        Assert.NotNull(second); // made at once, as creation always is
        // These frames carry the request to the server and the refusal back; until then the second
        // crate exists locally.
        cluster.RunFrames(5);

        Assert.True(second.IsDestroyed);
        Assert.False(first.IsDestroyed);
        Assert.Contains(cluster[0].Context.Log.Messages(), m => m.Contains("refused to create") && m.Contains("Crate"));
        Assert.Equal(1, cluster[1].Run(() => EngineObject.FindObjectsOfType<NetworkView>().Count));
        Assert.True(cluster[0].Context.Network.Client.InRoom);
    }
}
