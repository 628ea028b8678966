/*
 * Checks which senders a remote call handler accepts. Every client holds a copy of the Guarded
 * object, whose Calls list shows what got through and from which actor; a refused remote call
 * leaves the list unchanged and writes a warning on the receiving client. The theory walks the
 * Cases table through a room of three, while the other tests cover local delivery, repeated
 * refusals, a sender outside the room and play without a room. Actor N is client N - 1, because
 * RoomFixture brings the clients in one after another.
 */
using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Networking;
using Skirmish.Engine.Scene;
using Skirmish.Net.Protocol;
using static Skirmish.Engine.Tests.Networking.RoomFixture;

namespace Skirmish.Engine.Tests.Networking;

public sealed class RemoteCallSenderTests
{
    /// <summary>One handler per sender rule; each records the actor that got through.</summary>
    private sealed class Guarded : Component
    {
        public readonly List<string> Calls = new();

        [RemoteCallable] public void ByAnyone(RpcInfo info) => Calls.Add($"{nameof(ByAnyone)} {info.SenderActorNumber}");
        [RemoteCallable(From = Sender.Owner)] public void ByOwner(RpcInfo info) => Calls.Add($"{nameof(ByOwner)} {info.SenderActorNumber}");
        [RemoteCallable(From = Sender.Controller)] public void ByController(RpcInfo info) => Calls.Add($"{nameof(ByController)} {info.SenderActorNumber}");
        [RemoteCallable(From = Sender.Master)] public void ByMaster(RpcInfo info) => Calls.Add($"{nameof(ByMaster)} {info.SenderActorNumber}");
    }

    private static void Content(EngineContext ctx) => ctx.Templates.Register("Guarded", () =>
    {
        var go = new GameObject("Guarded");
        go.AddComponent<NetworkView>();
        go.AddComponent<Guarded>();
        return go;
    });

    // Actor 1 is the master, actor 2 created the object; actor 3 is a bystander.
    public static readonly TheoryData<bool, string, int, bool> Cases = new()
    {
        // player object owned by actor 2
        { false, nameof(Guarded.ByAnyone), 3, true },
        { false, nameof(Guarded.ByOwner), 2, true },
        { false, nameof(Guarded.ByOwner), 1, false },
        { false, nameof(Guarded.ByOwner), 3, false },
        { false, nameof(Guarded.ByController), 2, true },
        { false, nameof(Guarded.ByController), 1, false },
        { false, nameof(Guarded.ByMaster), 1, true },
        { false, nameof(Guarded.ByMaster), 2, false },
        // room object: no owner, the master controls it
        { true, nameof(Guarded.ByOwner), 2, false },
        { true, nameof(Guarded.ByOwner), 1, false },
        { true, nameof(Guarded.ByController), 1, true },
        { true, nameof(Guarded.ByController), 2, false },
        { true, nameof(Guarded.ByMaster), 1, true },
        { true, nameof(Guarded.ByMaster), 3, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_dispatcher_runs_a_call_only_for_the_senders_its_handler_allows(bool roomObject, string method, int senderActor, bool runs)
    {
        using var cluster = Room(3, Content);
        // Client 1 creates the object in both cases, so a room object is made by someone who is
        // not the master; having created it gives actor 2 neither owner nor controller rights.
        cluster[1].Run(() => roomObject
            ? Network.InstantiateRoomObject("Guarded", Vector3.Zero, Quaternion.Identity)
            : Network.Instantiate("Guarded", Vector3.Zero, Quaternion.Identity));
        Assert.True(cluster.RunUntil(() => cluster.Clients.All(c => Find<Guarded>(c) is not null)));

        var sender = cluster[senderActor - 1];
        // Others leaves out the sender's own copy, so what is tested here is the check made by the
        // receivers.
        sender.Run(() => Find<Guarded>(sender)!.GetComponent<NetworkView>()!.RPC(method, RpcTarget.Others));
        cluster.RunFrames(4);

        for (int i = 0; i < 3; i++)
        {
            // With sender actor 3, for example, clients 0 and 1 are checked and index 2 is
            // skipped.
            if (i == senderActor - 1) continue;
            var calls = Find<Guarded>(cluster[i])!.Calls;
            if (runs) Assert.Equal([$"{method} {senderActor}"], calls);
            else Assert.Empty(calls);
        }
        if (!runs)
        {
            // Picks a client other than the sender: client 1 when the master sent the call,
            // otherwise client 0.
            var receiver = cluster[senderActor == 1 ? 1 : 0];
            Assert.Equal(1, Warnings(receiver, $"from actor {senderActor}, who"));
        }
    }

    [Fact]
    public void A_local_call_obeys_the_rule_and_a_refused_sender_is_logged_once_per_rule()
    {
        using var cluster = Room(3, Content);
        cluster[1].Run(() => Network.Instantiate("Guarded", Vector3.Zero, Quaternion.Identity));
        Assert.True(cluster.RunUntil(() => cluster.Clients.All(c => Find<Guarded>(c) is not null)));
        var owner = Find<Guarded>(cluster[1])!;
        var bystander = Find<Guarded>(cluster[2])!;

        // All runs here first, but only where this client passes the rule.
        cluster[1].Run(() => owner.GetComponent<NetworkView>()!.RPC(nameof(Guarded.ByOwner), RpcTarget.All));
        // Actor 3 does not own the object, so its own copy must not run the call, even though All
        // includes it.
        cluster[2].Run(() => bystander.GetComponent<NetworkView>()!.RPC(nameof(Guarded.ByOwner), RpcTarget.All));
        // Checked before any more frames run, so these results come from the local calls.
        Assert.Equal([$"{nameof(Guarded.ByOwner)} 2"], owner.Calls);
        Assert.Empty(bystander.Calls);

        // Five refusals under the same rule must add up to one warning; the ByMaster call that
        // follows breaks a different rule and gets a warning of its own.
        for (int i = 0; i < 5; i++)
            cluster[2].Run(() => bystander.GetComponent<NetworkView>()!.RPC(nameof(Guarded.ByOwner), RpcTarget.Others));
        cluster[2].Run(() => bystander.GetComponent<NetworkView>()!.RPC(nameof(Guarded.ByMaster), RpcTarget.Others));
        cluster.RunFrames(4);
        // Still the single entry from the owner's local call: nothing sent by actor 3 ran here.
        Assert.Equal([$"{nameof(Guarded.ByOwner)} 2"], owner.Calls);
        Assert.Equal(1, Warnings(cluster[1], "'ByOwner' on 'Guarded(Clone)' (view") );
        Assert.Equal(1, Warnings(cluster[1], "'ByMaster' on 'Guarded(Clone)' (view"));
    }

    [Fact]
    public void A_call_from_someone_not_in_the_room_is_dropped_whatever_the_rule()
    {
        using var cluster = Room(2, Content);
        cluster[1].Run(() => Network.Instantiate("Guarded", Vector3.Zero, Quaternion.Identity));
        Assert.True(cluster.RunUntil(() => Find<Guarded>(cluster[0]) is not null));
        var copy = Find<Guarded>(cluster[0])!;
        var view = copy.GetComponent<NetworkView>()!;
        // Calling a dispatcher directly lets the test name a sender, actor 7, that a room of two
        // does not have.
        var dispatcher = new RemoteCallDispatcher(cluster[0].Context.Log);

        cluster[0].Run(() => dispatcher.Invoke(view, nameof(Guarded.ByAnyone), [], new RpcInfo(7, null, false)));
        // ByAnyone sets no sender rule, so it is the room membership check that stopped the call.
        Assert.Empty(copy.Calls);
        Assert.Equal(1, Warnings(cluster[0], "from actor 7, who is not in the room"));
    }

    [Fact]
    public void Outside_a_room_every_rule_lets_the_local_call_through()
    {
        // A lone host without a cluster or a room, so no actor has been given the role of owner or
        // master.
        using var host = TestKit.TestHosts.Create("offline");
        Guarded g = null!;
        host.Run(() =>
        {
            Content(host.Context);
            g = EngineObject.Instantiate("Guarded", Vector3.Zero, Quaternion.Identity)!.GetComponent<Guarded>()!;
            foreach (var m in new[] { nameof(Guarded.ByOwner), nameof(Guarded.ByController), nameof(Guarded.ByMaster) })
                g.GetComponent<NetworkView>()!.RPC(m, RpcTarget.All);
        });
        // The sender number is 0 without a room, and the three calls run in the order they were
        // made.
        Assert.Equal(["ByOwner 0", "ByController 0", "ByMaster 0"], g.Calls);
    }
}
