/*
 * Sets up the room the networking tests start in and gives them two helpers for looking at a
 * client. Room connects everyone, lets client 0 create the room and then brings in the others,
 * waiting for each join to finish before the next, so that client i becomes actor i + 1.
 */
using Skirmish.Engine.Core;
using Skirmish.Engine.Hosting;
using Skirmish.Engine.Networking;
using Skirmish.Engine.Scene;
using Skirmish.Net.Client;
using Skirmish.TestKit;

namespace Skirmish.Engine.Tests.Networking;

/// <summary>A cluster whose clients all sit in one room; client 0 (actor 1) is the master.</summary>
internal static class RoomFixture
{
    /// <summary>
    /// The caller owns the returned cluster and has to dispose it.
    /// </summary>
    public static TestCluster Room(int players, Action<EngineContext> content, RoomOptions? options = null)
    {
        var cluster = TestCluster.InProcess(players, content);
        cluster.ConnectAll();
        cluster[0].Run(() => Network.CreateRoom("r", options ?? new RoomOptions { MaxPlayers = 8 }));
        Assert.True(cluster.RunUntil(() => cluster[0].Context.Network.Client.InRoom));
        for (int i = 1; i < players; i++)
        {
            var c = cluster[i];
            c.Run(() => Network.JoinRoom("r"));
            Assert.True(cluster.RunUntil(() => c.Context.Network.Client.InRoom));
        }
        return cluster;
    }

    public static T? Find<T>(HeadlessHost host) where T : class => host.Run(() => EngineObject.FindObjectOfType<T>());

    /// <summary>
    /// Applies no filter by level: any message whose text contains the fragment, case included,
    /// counts.
    /// </summary>
    public static int Warnings(HeadlessHost host, string fragment) =>
        host.Context.Log.Messages().Count(m => m.Contains(fragment, StringComparison.Ordinal));
}
