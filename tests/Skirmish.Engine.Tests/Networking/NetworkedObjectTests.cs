/*
 * Exercises networked objects across several clients in one process: creation, remote calls, state
 * streams, ownership, late joining and destruction. Room connects the clients and puts them into
 * one room, and Content gives each the same templates and scenes, so that an object created by
 * name on one can be built on the others. Tests act through Run on one client, let the cluster run
 * frames to carry messages, and then look at the copies on the other clients. Probe records what
 * reached each copy.
 */
using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Hosting;
using Skirmish.Engine.Networking;
using Skirmish.Engine.Scene;
using Skirmish.Net.Client;
using Skirmish.Net.Protocol;
using Skirmish.TestKit;

namespace Skirmish.Engine.Tests.Networking;

public sealed class NetworkedObjectTests
{
    /// <summary>A networked test object: remote calls record where they ran, state streams three fields.</summary>
    private sealed class Probe : Component, IStreamObserver
    {
        public readonly List<string> Calls = new();
        public bool Flag;
        public int Number;
        public string Label = "";

        /// <summary>
        /// Callers pass only damage and from; the RpcInfo at the end is filled in on the side that
        /// runs the call.
        /// </summary>
        [RemoteCallable]
        public void Hit(float damage, string from, RpcInfo info) => Calls.Add($"Hit {damage} {from} from {info.SenderActorNumber}");

        [RemoteCallable]
        public void Ping() => Calls.Add("Ping");

        [RemoteCallable]
        public void Kinds(int n, float f, string? s, RpcInfo info) => Calls.Add($"Kinds {n} {f} {s ?? "null"} {info.IsLocal}");

        [RemoteCallable]
        public void Pose(Vector3 p, Quaternion q, bool b, Vector2 v, int n) => Calls.Add($"Pose {p} {q.Y:F2} {b} {v} {n}");

        /// <summary>
        /// Has no RemoteCallable mark, so a remote call by this name must be refused although the
        /// method is public.
        /// </summary>
        public void Secret() => Calls.Add("Secret");

        /// <summary>
        /// The same code serves the sending and the receiving side, as each field goes by
        /// reference. Fields carry no names here, so their order is what matches them up.
        /// </summary>
        public void OnSerializeView(NetStream stream)
        {
            stream.Serialize(ref Flag);
            stream.Serialize(ref Number);
            stream.Serialize(ref Label);
        }
    }

    private static void Content(EngineContext ctx)
    {
        ctx.Templates.Register("Ball", () =>
        {
            var go = new GameObject("Ball");
            go.AddComponent<NetworkView>();
            go.AddComponent<Probe>();
            go.AddComponent<NetworkTransformSync>();
            return go;
        });
        ctx.Scenes.Register("Lobby", () => { });
        ctx.Scenes.Register("Arena", () => new GameObject("arena floor"));
    }

    /// <summary>
    /// Clients enter one at a time, each waiting for the one before, so actor numbers are fixed:
    /// cluster[0] is actor 1 and the master, cluster[1] is actor 2. The caller disposes the
    /// cluster.
    /// </summary>
    private static TestCluster Room(int players)
    {
        var cluster = TestCluster.InProcess(players, Content);
        cluster.ConnectAll();
        cluster[0].Run(() => Network.CreateRoom("r", new RoomOptions { MaxPlayers = 8 }));
        Assert.True(cluster.RunUntil(() => cluster[0].Context.Network.Client.InRoom));
        for (int i = 1; i < players; i++)
        {
            var c = cluster[i];
            c.Run(() => Network.JoinRoom("r"));
            Assert.True(cluster.RunUntil(() => c.Context.Network.Client.InRoom));
        }
        return cluster;
    }

    /// <summary>
    /// Searches within the given client, so the same call finds a different copy on each host, or
    /// null while none has arrived.
    /// </summary>
    private static T? Find<T>(HeadlessHost host) where T : class => host.Run(() => EngineObject.FindObjectOfType<T>());

    [Fact]
    public void A_created_object_appears_everywhere_and_remote_calls_reach_their_groups()
    {
        using var cluster = Room(3);
        GameObject ball = null!;
        cluster[1].Run(() => ball = Network.Instantiate("Ball", new Vector3(1, 2, 3), Quaternion.Identity)!);
        Assert.NotNull(ball);
        Assert.Equal("Ball(Clone)", ball.name);
        Assert.True(cluster.RunUntil(() => Find<Probe>(cluster[0]) is not null && Find<Probe>(cluster[2]) is not null));
        Assert.Equal(new Vector3(1, 2, 3), Find<Probe>(cluster[2])!.transform.position);
        Assert.True(ball.GetComponent<NetworkView>()!.isMine);
        Assert.False(Find<NetworkView>(cluster[0])!.isMine);

        var sender = ball.GetComponent<Probe>()!;
        cluster[1].Run(() => ball.GetComponent<NetworkView>()!.RPC("Hit", RpcTarget.All, 15f, "Zed"));
        Assert.Equal(["Hit 15 Zed from 2"], sender.Calls); // the sender runs it at once, before anyone else
        // No frame has run since the call, so nothing can have reached the other clients yet.
        Assert.Empty(Find<Probe>(cluster[0])!.Calls);

        cluster[1].Run(() => ball.GetComponent<NetworkView>()!.RPC("Ping", RpcTarget.Others));
        cluster[1].Run(() => ball.GetComponent<NetworkView>()!.RPC("Ping", RpcTarget.Master));
        // The call is dropped without running anywhere, the sender included, and the log of a
        // receiving client names it.
        cluster[1].Run(() => ball.GetComponent<NetworkView>()!.RPC("Secret", RpcTarget.All));
        cluster.RunFrames(5);

        // Others and Master both include client 0, hence two pings. Client 2 gets only the one for
        // Others, and the sender gets neither.
        Assert.Equal(["Hit 15 Zed from 2", "Ping", "Ping"], Find<Probe>(cluster[0])!.Calls); // client 1 is master
        Assert.Equal(["Hit 15 Zed from 2", "Ping"], Find<Probe>(cluster[2])!.Calls);
        Assert.Equal(["Hit 15 Zed from 2"], sender.Calls);
        Assert.Contains(cluster[0].Context.Log.Messages(), m => m.Contains("'Secret'") && m.Contains("dropped"));
    }

    [Fact]
    public void Every_argument_kind_arrives_intact_here_and_remotely_and_an_unsendable_one_stops_the_call()
    {
        using var cluster = Room(2);
        GameObject ball = null!;
        cluster[1].Run(() => ball = Network.Instantiate("Ball", Vector3.Zero, Quaternion.Identity)!);
        Assert.True(cluster.RunUntil(() => Find<Probe>(cluster[0]) is not null));
        var view = ball.GetComponent<NetworkView>()!;
        var turn = Quaternion.CreateFromYawPitchRoll(1f, 0f, 0f);
        // Announced before the call that logs it, since the last call below is meant to fail.
        cluster.ExpectError("Char cannot be sent");
        cluster[1].Run(() =>
        {
            view.RPC("Kinds", RpcTarget.All, 3, 7, (string?)null); // an int where a float is wanted widens
            view.RPC("Kinds", RpcTarget.All, -1, 2.5f, "x");
            view.RPC("Pose", RpcTarget.All, new Vector3(1, 2, 3), turn, true, new Vector2(4, 5), 6);
            // C# itself would widen a char to the int parameter, but the value is refused before
            // sending. The call runs on neither side, so "never" appears in no list.
            view.RPC("Kinds", RpcTarget.All, 'c', 1f, "never");
        });
        cluster.RunFrames(5);
        // Built with the same formatting as Probe.Pose, so the comparison does not depend on how
        // the culture writes numbers.
        string pose = $"Pose {new Vector3(1, 2, 3)} {turn.Y:F2} True {new Vector2(4, 5)} 6";
        Assert.Equal(["Kinds 3 7 null True", "Kinds -1 2.5 x True", pose], ball.GetComponent<Probe>()!.Calls);
        Assert.Equal(["Kinds 3 7 null False", "Kinds -1 2.5 x False", pose], Find<Probe>(cluster[0])!.Calls);
        Assert.Contains(cluster[1].Context.Log.Messages(), m => m.Contains("'Kinds'") && m.Contains("Char cannot be sent"));
    }

    [Fact]
    public void State_streams_carry_fields_in_order_and_transforms_follow_smoothly()
    {
        using var cluster = Room(2);
        GameObject ball = null!;
        cluster[0].Run(() => ball = Network.Instantiate("Ball", Vector3.Zero, Quaternion.Identity)!);
        var owner = ball.GetComponent<Probe>()!;
        // Set after the object was created, so these values can reach the copy only through the
        // state stream.
        owner.Flag = true;
        owner.Number = -42;
        owner.Label = "crouching";
        // Waiting for Number alone is enough: Flag goes before it and Label after it in the same
        // pass of OnSerializeView.
        Assert.True(cluster.RunUntil(() => Find<Probe>(cluster[1]) is { Number: -42 }));
        var remote = Find<Probe>(cluster[1])!;
        Assert.True(remote.Flag);
        Assert.Equal("crouching", remote.Label);

        // The owner walks at 5 m/s along +X; the copy must move every frame, never backwards.
        float last = remote.transform.position.X;
        int still = 0;
        for (int f = 0; f < 100; f++)
        {
            // The owner moves first and one frame runs after, so each turn of the loop compares
            // one step of the copy.
            cluster[0].Run(() => ball.transform.position += new Vector3(5f * cluster.FrameTime, 0, 0));
            cluster.RunFrames(1);
            float x = remote.transform.position.X;
            Assert.True(x >= last - 1e-4f, $"the copy went back from {last} to {x}");
            // The first 31 frames are left out while the copy gets going. After that, a frame with
            // less than 0.1 mm of progress counts as a stall.
            if (f > 30 && x - last < 1e-4f) still++;
            last = x;
        }
        Assert.Equal(0, still);
        // At 5 m/s, 0.2 to 1.5 m behind means a delay of 0.04 to 0.3 seconds.
        Assert.InRange(ball.transform.position.X - last, 0.2f, 1.5f); // a little behind, as interpolation must be
    }

    [Fact]
    public void A_players_objects_leave_with_the_player_while_room_objects_stay_with_the_master()
    {
        using var cluster = Room(3);
        cluster[0].Run(() => Network.Instantiate("Ball", Vector3.Zero, Quaternion.Identity));
        // Both objects come from the same client, so only the way they were created can decide
        // which one outlives its leaving.
        cluster[0].Run(() => Network.InstantiateRoomObject("Ball", Vector3.One, Quaternion.Identity));
        Assert.True(cluster.RunUntil(() => cluster[2].Run(() => EngineObject.FindObjectsOfType<Probe>().Count) == 2));

        cluster[0].Run(() => Network.LeaveRoom());
        Assert.True(cluster.RunUntil(() => cluster[2].Run(() => EngineObject.FindObjectsOfType<Probe>().Count) == 1));
        // One object is left on each remaining client; it must be the room object, now controlled
        // by the new master and by nobody else.
        var kept = Find<NetworkView>(cluster[1])!;
        Assert.True(kept.IsRoomObject);
        Assert.True(cluster[1].Context.Network.Client.IsMasterClient); // the longest-present player took over
        Assert.True(kept.isMine);
        Assert.False(Find<NetworkView>(cluster[2])!.isMine);
    }

    [Fact]
    public void A_late_joiner_loading_a_scene_receives_every_live_object_into_the_new_scene()
    {
        // Room is not used here because the second client must join late, after the scene is
        // loaded and the objects exist.
        var cluster = TestCluster.InProcess(2, ctx =>
        {
            Content(ctx);
            ctx.Templates.Register("Loader", () =>
            {
                var go = new GameObject("Loader");
                go.AddComponent<SceneLoader>();
                return go;
            });
        });
        using var _ = cluster;
        cluster.ConnectAll();
        cluster[0].Run(() => Network.CreateRoom("r"));
        Assert.True(cluster.RunUntil(() => cluster[0].Context.Network.Client.InRoom));
        // The scene is loaded before the objects are made, so that they live in Arena and are not
        // cleared by its loading.
        cluster[0].Run(() => Network.LoadLevel("Arena"));
        cluster.RunFrames(2);
        cluster[0].Run(() =>
        {
            Network.Instantiate("Ball", new Vector3(4, 0, 0), Quaternion.Identity);
            Network.InstantiateRoomObject("Ball", new Vector3(8, 0, 0), Quaternion.Identity);
        });
        cluster.RunFrames(3);

        cluster[1].Context.Scenes.LoadNow("Lobby");
        // The loader is a local object and must exist before the join, or its OnJoinedRoom would
        // not be called.
        cluster[1].Run(() => EngineObject.Instantiate("Loader", Vector3.Zero, Quaternion.Identity));
        cluster[1].Run(() => Network.JoinRoom("r"));
        Assert.True(cluster.RunUntil(() => cluster[1].Run(() => EngineObject.FindObjectsOfType<Probe>().Count) == 2));
        Assert.Equal("Arena", cluster[1].Context.Scenes.CurrentName);
        // Extra frames give a scene load that finishes late the chance to remove the objects
        // before they are counted again.
        cluster.RunFrames(5);
        Assert.Equal(2, cluster[1].Run(() => EngineObject.FindObjectsOfType<Probe>().Count)); // the load did not wipe them
    }

    /// <summary>Loads the room's scene when joining, as the lobby does.</summary>
    private sealed class SceneLoader : NetworkBehaviour
    {
        /// <summary>
        /// Asks for the load from within the join notification, so the scene change and the arrival
        /// of the room's objects fall close together.
        /// </summary>
        public override void OnJoinedRoom() => Network.LoadLevel("Arena");
    }

    [Fact]
    public void Only_the_controller_may_destroy_and_destruction_reaches_everyone()
    {
        using var cluster = Room(2);
        GameObject mine = null!;
        cluster[0].Run(() => mine = Network.Instantiate("Ball", Vector3.Zero, Quaternion.Identity)!);
        Assert.True(cluster.RunUntil(() => Find<Probe>(cluster[1]) is not null));
        var copy = Find<Probe>(cluster[1])!.gameObject;

        Assert.False(cluster[1].Run(() => Network.Destroy(copy)));
        // A refused destroy must also send nothing; these frames would carry such a message to the
        // owner if there were one.
        cluster.RunFrames(3);
        Assert.False(mine.IsDestroyed);

        Assert.True(cluster[0].Run(() => Network.Destroy(mine)));
        Assert.True(cluster.RunUntil(() => copy.IsDestroyed));
    }
}
