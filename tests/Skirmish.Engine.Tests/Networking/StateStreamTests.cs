using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Networking;
using Skirmish.Engine.Scene;
using static Skirmish.Engine.Tests.Networking.RoomFixture;

namespace Skirmish.Engine.Tests.Networking;

public sealed class StateStreamTests
{
    /// <summary>Writes two ints and reads one back.</summary>
    private sealed class ReadsTooFew : Component, IStreamObserver
    {
        public int Value = 7;
        /// <summary>
        /// The 99 stays unread on the receiver; if blocks ran together, the next component would
        /// take it for its own value.
        /// </summary>
        public void OnSerializeView(NetStream s)
        {
            if (s.IsWriting) { s.Write(Value); s.Write(99); }
            else Value = s.ReadInt();
        }
    }

    /// <summary>Writes one int and tries to read two.</summary>
    private sealed class ReadsTooMany : Component, IStreamObserver
    {
        public int Value = 5;
        public bool Failed;
        public void OnSerializeView(NetStream s)
        {
            // One int is all that gets written, so the second ReadInt below goes past the end of
            // the block, and Failed keeps what the stream reported about it.
            if (s.IsWriting) { s.Write(Value); return; }
            Value = s.ReadInt();
            s.ReadInt();
            Failed = s.Failed;
        }
    }

    /// <summary>
    /// Added last to the object, so a misalignment left by the two observers before it would show
    /// up in its label or point.
    /// </summary>
    private sealed class Tail : Component, IStreamObserver
    {
        public string Label = "";
        public Vector3 Point;
        /// <summary>
        /// Serialize takes each field by ref and serves both directions, so writer and reader share
        /// one field order.
        /// </summary>
        public void OnSerializeView(NetStream s)
        {
            s.Serialize(ref Label);
            s.Serialize(ref Point);
        }
    }

    /// <summary>Counts the snapshots a copy has read.</summary>
    private sealed class Heard : Component, IStreamObserver
    {
        public int Count;
        public void OnSerializeView(NetStream s)
        {
            if (s.IsWriting) s.Write(0);
            else { s.ReadInt(); Count++; }
        }
    }

    private static void Content(EngineContext ctx)
    {
        ctx.Templates.Register("Jumper", () =>
        {
            var go = new GameObject("Jumper");
            go.AddComponent<NetworkView>();
            go.AddComponent<NetworkTransformSync>().SendVelocity = true;
            go.AddComponent<Heard>();
            return go;
        });
        ctx.Templates.Register("Framed", () =>
        {
            var go = new GameObject("Framed");
            go.AddComponent<NetworkView>();
            go.AddComponent<ReadsTooFew>();
            go.AddComponent<ReadsTooMany>();
            go.AddComponent<Tail>();
            return go;
        });
        ctx.Templates.Register("Mover", () =>
        {
            var go = new GameObject("Mover");
            go.AddComponent<NetworkView>();
            go.AddComponent<NetworkTransformSync>();
            return go;
        });
    }

    [Fact]
    public void A_component_that_misreads_its_block_leaves_the_others_intact()
    {
        using var cluster = Room(2, Content);
        GameObject go = null!;
        cluster[0].Run(() => go = Network.Instantiate("Framed", Vector3.Zero, Quaternion.Identity)!);
        go.GetComponent<ReadsTooFew>()!.Value = 11;
        go.GetComponent<ReadsTooMany>()!.Value = 22;
        go.GetComponent<Tail>()!.Label = "last";
        go.GetComponent<Tail>()!.Point = new Vector3(1, 2, 3);

        // All values were set before any further frame ran, so once this label has arrived the
        // values checked below have arrived too.
        Assert.True(cluster.RunUntil(() => Find<Tail>(cluster[1]) is { Label: "last" }));
        var copy = Find<Tail>(cluster[1])!;
        Assert.Equal(new Vector3(1, 2, 3), copy.Point);
        Assert.Equal(11, copy.GetComponent<ReadsTooFew>()!.Value);
        Assert.Equal(22, copy.GetComponent<ReadsTooMany>()!.Value);
        Assert.True(copy.GetComponent<ReadsTooMany>()!.Failed); // its own block ran out, nobody else's
    }

    /// <summary>The owner walks at 5 m/s along +X while the receiver gets its snapshots in bursts.</summary>
    private static List<float> FollowThroughBursts(bool sendVelocity, int heldFrames, int frames, out float step)
    {
        using var cluster = Room(2, Content);
        GameObject mover = null!;
        cluster[0].Run(() => mover = Network.Instantiate("Mover", Vector3.Zero, Quaternion.Identity)!);
        mover.GetComponent<NetworkTransformSync>()!.SendVelocity = sendVelocity;
        Assert.True(cluster.RunUntil(() => Find<NetworkTransformSync>(cluster[1]) is not null));
        var copy = Find<NetworkTransformSync>(cluster[1])!;
        var receiver = cluster[1].Context.Network.Client;
        // Distance the owner covers in one frame, the yardstick for judging the copy's movement.
        step = 5f * cluster.FrameTime;
        var xs = new List<float>();
        for (int f = 0; f < frames; f++)
        {
            cluster[0].Run(() => mover.transform.position += new Vector3(5f * cluster.FrameTime, 0, 0));
            // Hold the receiver's inbox for a while, then let it all through at once.
            if (heldFrames > 0 && f % (heldFrames + 1) == 0) receiver.HoldMessages();
            else if (heldFrames > 0 && f % (heldFrames + 1) == heldFrames) receiver.ResumeMessages();
            // With heldFrames 3, frames 0, 1 and 2 of each group of four run with the inbox held,
            // and frame 3 runs after its release.
            cluster.RunFrames(1);
            xs.Add(copy.transform.position.X);
        }
        return xs;
    }

    [Fact]
    public void Snapshots_that_arrive_in_bursts_still_play_back_evenly_by_their_send_time()
    {
        // Held up to three frames: within the jitter buffer, so no snapshot is late for its moment.
        var xs = FollowThroughBursts(sendVelocity: false, heldFrames: 3, frames: 240, out float step);
        // The first 120 frames are left out, while playback is still getting under way. From there
        // on a single frame may move the copy at most 1.2 steps forward and only a rounding error
        // back.
        for (int i = 120; i < xs.Count; i++)
        {
            float moved = xs[i] - xs[i - 1];
            Assert.True(moved >= -1e-4f, $"frame {i}: went back by {-moved}");
            Assert.True(moved <= 1.2f * step, $"frame {i}: moved {moved} m, a burst shows through");
        }
        // Indices 120 to 239 span 119 steps, so the copy must have covered more than 95.2 of them.
        Assert.True(xs[^1] - xs[120] > 0.8f * step * (xs.Count - 121)); // it kept up overall
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_stalled_stream_is_carried_on_briefly_only_with_velocity(bool sendVelocity)
    {
        // The receiver hears nothing after frame 100.
        using var cluster = Room(2, Content);
        GameObject mover = null!;
        cluster[0].Run(() => mover = Network.Instantiate("Mover", Vector3.Zero, Quaternion.Identity)!);
        mover.GetComponent<NetworkTransformSync>()!.SendVelocity = sendVelocity;
        Assert.True(cluster.RunUntil(() => Find<NetworkTransformSync>(cluster[1]) is not null));
        var copy = Find<NetworkTransformSync>(cluster[1])!;
        float stalledAt = 0, afterStall = 0, later = 0;
        for (int f = 0; f < 140; f++)
        {
            cluster[0].Run(() => mover.transform.position += new Vector3(5f * cluster.FrameTime, 0, 0));
            // The position is taken before frame 100 runs, so what the copy moves from here on
            // comes from snapshots it already had or from carrying on along the velocity.
            if (f == 100) { cluster[1].Context.Network.Client.HoldMessages(); stalledAt = copy.transform.position.X; }
            cluster.RunFrames(1);
            if (f == 125) afterStall = copy.transform.position.X;
            if (f == 139) later = copy.transform.position.X;
        }
        if (sendVelocity)
        {
            // Playback ran ahead of its last snapshot along the velocity, then held.
            Assert.InRange(afterStall - stalledAt, 0.5f, 5f * (25 * cluster.FrameTime + 0.3f));
            // By frame 125 the carrying on must have ended, so the last 14 frames may show no
            // movement beyond 1 mm.
            Assert.InRange(later - afterStall, -1e-3f, 1e-3f);
        }
        else
        {
            // At 5 m/s, 0.35 s allows 1.75 m in all over the 40 held frames.
            Assert.InRange(later - stalledAt, -1e-3f, 5f * 0.35f); // it only plays out the snapshots it had
        }
    }

    [Fact]
    public void A_teleport_is_not_streamed_as_a_speed_that_flings_the_copy_on()
    {
        using var cluster = Room(2, Content);
        GameObject jumper = null!;
        cluster[0].Run(() => jumper = Network.Instantiate("Jumper", Vector3.Zero, Quaternion.Identity)!);
        Assert.True(cluster.RunUntil(() => Find<Heard>(cluster[1]) is { Count: > 3 }));
        var copy = Find<Heard>(cluster[1])!;
        var to = new Vector3(50f, 0f, 0f);
        int heard = copy.Count;
        cluster[0].Run(() => jumper.transform.position = to);
        // The one snapshot after the jump arrives, then the stream stops: the copy plays on from it alone.
        Assert.True(cluster.RunUntil(() => copy.Count > heard));
        cluster[0].Run(() => jumper.SetActive(false));
        cluster.RunSeconds(1f);
        Assert.True(Vector3.Distance(to, copy.transform.position) < 0.05f, $"the copy stands at {copy.transform.position}, not at {to}");
    }
}
