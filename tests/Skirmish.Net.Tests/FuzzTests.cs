/*
 * Plays a normal two-client room for 1500 frames while up to eight raw peers at a time send
 * damaged messages to the same server. ValidClientMessages supplies well-formed packets, which the
 * loop cuts, flips or extends, or replaces with noise. Client a numbers its calls and sends one
 * stream per frame, so the final checks on client b can tell whether anything was lost, repeated
 * or reordered.
 */
using System.Numerics;
using Skirmish.Net.Client;
using Skirmish.Net.Logging;
using Skirmish.Net.Protocol;
using Skirmish.Net.Tests.Helpers;
using Skirmish.Net.Transport;
using Skirmish.TestKit;

namespace Skirmish.Net.Tests;

public class FuzzTests
{
    [Fact]
    public void Random_and_truncated_messages_never_disturb_a_room_that_plays_on()
    {
        var log = new RecordingNetLog();
        using var cluster = TestCluster.ForRoomClients(2, serverLog: log);
        cluster.JoinAll();
        var a = cluster.RoomClients[0];
        var b = cluster.RoomClients[1];
        var avatar = a.Client.Instantiate("MyPlayer", Vector3.Zero, Quaternion.Identity)!;
        cluster.RunFrames(3);

        var valid = ValidClientMessages(avatar.ViewId);
        // The fixed seed repeats the same sequence of random choices in each run, which helps when
        // reproducing a failure.
        var rng = new Random(1234);
        var peers = new List<RawPeer>();
        var sentRpcs = 0;
        var w = new NetStreamWriter();
        for (var frame = 0; frame < 1500; frame++)
        {
            // Adds at most one peer per frame while fewer than eight are open. Closed peers stay
            // in the list and are filtered out, so dropped ones get replaced.
            if (peers.Count(p => !p.Closed) < 8)
            {
                // About three peers in four say hello, and half of them all ask to join the room,
                // so damaged messages arrive in different connection states.
                var p = new RawPeer(cluster, hello: rng.Next(4) != 0);
                if (rng.Next(2) == 0) p.JoinRoom("arena");
                peers.Add(p);
            }
            foreach (var p in peers.Where(p => !p.Closed))
            {
                byte[] msg;
                switch (rng.Next(4))
                {
                    // Lengths run from 0 to 63, so an empty message is possible.
                    case 0: msg = new byte[rng.Next(0, 64)]; rng.NextBytes(msg); break;                    // noise
                    // The cut length is at most v.Length - 1, so at least one byte is missing; a
                    // one-byte message such as JoinLobby becomes empty.
                    case 1: { var v = valid[rng.Next(valid.Count)]; msg = v[..rng.Next(v.Length)]; break; } // truncated
                    // Works on a clone, since flipping in place would spoil the shared sample for
                    // later frames. Example: shift 1 turns 0x05 into 0x07.
                    case 2: { msg = (byte[])valid[rng.Next(valid.Count)].Clone(); msg[rng.Next(msg.Length)] ^= (byte)(1 << rng.Next(8)); break; } // bit flip
                    // Appends one to seven zero bytes after a complete message.
                    default: { var v = valid[rng.Next(valid.Count)]; msg = [.. v, .. new byte[rng.Next(1, 8)]]; break; } // trailing junk
                }
                p.Send(msg, rng.Next(3) == 0 ? NetDelivery.Sequenced : NetDelivery.Reliable);
            }
            // The second argument is the running number that the assertion on b.Rpcs compares with
            // 0, 1, 2 and so on.
            a.Client.SendRpc(avatar.ViewId, "PostMassage", RpcTarget.Others, $"hello {sentRpcs}", sentRpcs);
            sentRpcs++;
            w.Reset(); w.Write(frame);
            a.Client.SendStream(avatar.ViewId, w.Written);
            cluster.RunFrame();
        }
        cluster.RunFrames(5);

        Assert.True(a.Client.InRoom && b.Client.InRoom);
        // Comparing whole sequences fails on a missing, repeated or reordered call, not just on a
        // wrong count.
        Assert.Equal(Enumerable.Range(0, sentRpcs), b.Rpcs.Where(r => r.Method == "PostMassage" && r.SenderActorNumber == a.Actor).Select(r => r.Arguments[1].AsInt));
        Assert.Equal(1500, b.Streams.Count(s => s.ViewId == avatar.ViewId));
        Assert.True(b.Room.Objects.ContainsKey(avatar.ViewId));
        Assert.Equal(a.Actor, b.Room.MasterActorNumber);
        // Guards the test itself: with few violations counted, the damaged input would not have
        // been reaching the server's checks.
        Assert.True(cluster.Server.Statistics.Violations > 100, $"{cluster.Server.Statistics.Violations} violations");
        Assert.DoesNotContain(log.Lines, l => l.Level == NetLogLevel.Error);
        Assert.DoesNotContain(b.Disconnects, _ => true);

        // and the server still serves newcomers
        var late = cluster.AddRoomClient("late");
        cluster.Connect(late);
        cluster.WaitFor(() => late.Client.State == ClientState.Connected);
        late.Client.JoinRoom("arena");
        cluster.WaitFor(() => late.Client.InRoom);
        Assert.True(late.Room.Objects.ContainsKey(avatar.ViewId));
    }

    /// <summary>
    /// Builds one well-formed sample for each listed message kind. The caller passes the live
    /// avatar's id, so samples such as Destroy and TransferOwnership name an object that exists and
    /// belongs to someone else.
    /// </summary>
    private static List<byte[]> ValidClientMessages(int viewId)
    {
        var list = new List<byte[]>();
        var w = new PacketWriter();
        void Add(Action<PacketWriter> build) { w.Reset(); build(w); list.Add(w.ToArray()); }
        Add(x => { x.WriteKind(MessageKind.Hello); x.WriteByte(1); x.WriteString("1.0"); x.WriteString("n"); });
        Add(x => x.WriteKind(MessageKind.JoinLobby));
        Add(x => { x.WriteKind(MessageKind.CreateRoom); x.WriteString("fz"); x.WriteVarUInt(4); x.WriteBool(true); x.WriteBool(true); x.WriteProperties(new Dictionary<string, NetValue> { ["Map"] = "Forest" }); x.WriteStrings(["Map"]); x.WriteProperties(null); x.WriteBool(false); });
        Add(x => { x.WriteKind(MessageKind.JoinRoom); x.WriteString("arena"); x.WriteProperties(null); });
        Add(x => x.WriteKind(MessageKind.LeaveRoom));
        Add(x => { x.WriteKind(MessageKind.SetPlayerProperties); x.WriteProperties(new Dictionary<string, NetValue> { ["Kills"] = 1, ["n"] = new Vector3(1, 2, 3) }); });
        Add(x => { x.WriteKind(MessageKind.SetRoomProperties); x.WriteProperties(new Dictionary<string, NetValue> { ["GameMode"] = 1 }); });
        Add(x => { x.WriteKind(MessageKind.Instantiate); x.WriteVarUInt(3 * ProtocolLimits.ViewIdsPerActor + 1); x.WriteString("MyPlayer"); x.WriteVector3(Vector3.One); x.WriteQuaternion(Quaternion.Identity); x.WriteByte(0); x.WriteBool(false); x.WriteValues([1, 2f]); });
        Add(x => { x.WriteKind(MessageKind.Destroy); x.WriteVarUInt((uint)viewId); });
        Add(x => { x.WriteKind(MessageKind.TransferOwnership); x.WriteVarUInt((uint)viewId); x.WriteVarUInt(3); });
        Add(x => { x.WriteKind(MessageKind.RequestOwnership); x.WriteVarUInt((uint)viewId); });
        Add(x => { x.WriteKind(MessageKind.Rpc); x.WriteVarUInt((uint)viewId); x.WriteByte(0); x.WriteString("TakeDamage"); x.WriteValues([10f, "Zombie"]); });
        Add(x => { x.WriteKind(MessageKind.Streams); x.WriteVarUInt((uint)viewId); x.WriteBlock([1, 2, 3]); });
        Add(x => { x.WriteKind(MessageKind.SetNickname); x.WriteString("evil"); });
        return list;
    }
}
