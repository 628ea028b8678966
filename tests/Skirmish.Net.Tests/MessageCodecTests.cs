using System.Numerics;
using Skirmish.Net.Protocol;
using Skirmish.Net.Protocol.Messages;

namespace Skirmish.Net.Tests;

public class MessageCodecTests
{
    /// <summary>
    /// ASCII letters take one byte each, so the string fills the byte limit exactly and a single
    /// extra letter breaks it, as the first malformed case does.
    /// </summary>
    private static readonly string MaxName = new('n', ProtocolLimits.MaxNameBytes);
    private static readonly string MaxString = new('s', ProtocolLimits.MaxStringBytes);
    /// <summary>
    /// Fills the argument limit with alternating types: 0, MaxString, -2, MaxString, -4 and so on,
    /// so zero, negative numbers and strings of full length are all covered.
    /// </summary>
    private static readonly NetValue[] MaxArgs = Enumerable.Range(0, ProtocolLimits.MaxArguments)
        .Select(i => i % 2 == 0 ? (NetValue)(-i) : (NetValue)MaxString).ToArray();
    /// <summary>
    /// Mixes value types and puts a name of maximum length in the key position, so key limits are
    /// exercised along with the values.
    /// </summary>
    private static readonly Dictionary<string, NetValue> Props = new() { ["Map"] = "Forest", [MaxName] = new Vector3(1, -2, 3), ["Kills"] = int.MinValue };
    private static readonly Dictionary<string, NetValue> NoProps = new();
    private static readonly Vector3 Position = new(1.5f, -2, 1e6f);
    private static readonly Quaternion Rotation = Quaternion.CreateFromYawPitchRoll(1, 0.5f, -0.25f);
    private const int MaxActor = ProtocolLimits.MaxActorNumber;

    // Every kind, written and read back by its codec, with the edge values the bounds allow.
    private static readonly Dictionary<string, Action> RoundTrips = new()
    {
        ["Hello"] = () => RoundTrip(new HelloMessage(ProtocolLimits.ProtocolVersion, MaxName, "")),
        ["JoinLobby"] = () => RoundTrip(new JoinLobbyMessage()),
        ["LeaveLobby"] = () => RoundTrip(new LeaveLobbyMessage()),
        ["CreateRoom"] = () => RoundTrip(new CreateRoomMessage("", ProtocolLimits.MaxPlayersPerRoom, true, false, Props,
            Enumerable.Range(0, ProtocolLimits.MaxLobbyKeys).Select(i => $"k{i}").ToList(), NoProps, true, ProtocolLimits.MaxPlayerTtlSeconds)),
        ["JoinRoom"] = () => RoundTrip(new JoinRoomMessage(MaxName, Props)),
        ["LeaveRoom"] = () => RoundTrip(new LeaveRoomMessage()),
        ["Rejoin"] = () => RoundTrip(new RejoinMessage(MaxName, MaxActor, RejoinToken.FromParts(long.MaxValue, 1))),
        ["PlayerActivity"] = () => RoundTrip(new PlayerActivityMessage(MaxActor, true)),
        ["RoomSynced"] = () => RoundTrip(new RoomSyncedMessage()),
        ["SetNickname"] = () => RoundTrip(new SetNicknameMessage("Zoë")),
        ["SetPlayerProperties"] = () => RoundTrip(new SetPlayerPropertiesMessage(new Dictionary<string, NetValue> { ["gone"] = NetValue.Null })),
        ["SetRoomProperties"] = () => RoundTrip(new SetRoomPropertiesMessage(Props)),
        ["SetRoomFlags"] = () => RoundTrip(new SetRoomFlagsMessage(false, true)),
        ["Instantiate"] = () => RoundTrip(new InstantiateMessage(int.MaxValue, MaxName, Position, Rotation, 255, true, MaxArgs)),
        ["Destroy"] = () => RoundTrip(new DestroyMessage(1)),
        ["TransferOwnership"] = () => RoundTrip(new TransferOwnershipMessage(200_001, 0)),
        ["RequestOwnership"] = () => RoundTrip(new RequestOwnershipMessage(int.MaxValue)),
        ["Rpc"] = () => RoundTrip(new RpcMessage(99_999, RpcTarget.Master, MaxName, MaxArgs)),
        ["Streams"] = () => StreamEntries(sender: false),
        ["JoinAsReferee"] = () => RoundTrip(new JoinAsRefereeMessage(MaxName, RejoinToken.FromParts(3, long.MinValue))),
        ["JoinWithTicket"] = () => RoundTrip(new JoinWithTicketMessage(MaxName, new string('f', JoinWithTicketMessage.MaxTicketBytes), Props)),
        ["Welcome"] = () => RoundTrip(new WelcomeMessage(ProtocolLimits.ProtocolVersion)),
        ["LobbyJoined"] = () => RoundTrip(new LobbyJoinedMessage(true)),
        ["RoomList"] = () => RoundTrip(new RoomListMessage(true, 7, uint.MaxValue, 2, 3, [MaxName, "b"],
            [new RoomListEntry(MaxName, 0, ProtocolLimits.MaxPlayersPerRoom, true, Props), new RoomListEntry("x", 3, 4, false, NoProps)])),
        ["RoomJoined"] = () => RoundTrip(new RoomJoinedMessage(MaxName, true, MaxActor, 1, 16, true, false, Props, ["Map"], ["Map", "GameMode"],
            [new PlayerEntry(1, "", NoProps), new PlayerEntry(MaxActor, MaxName, Props)], ProtocolLimits.MaxPlayerTtlSeconds, true, RejoinToken.FromParts(-1, long.MinValue))),
        ["JoinFailed"] = () => RoundTrip(new JoinFailedMessage(JoinFailureReason.TooManyRooms, MaxString)),
        ["RoomLeft"] = () => RoundTrip(new RoomLeftMessage()),
        ["PlayerJoined"] = () => RoundTrip(new PlayerJoinedMessage(new PlayerEntry(MaxActor, MaxName, Props))),
        ["PlayerLeft"] = () => RoundTrip(new PlayerLeftMessage(MaxActor)),
        ["MasterChanged"] = () => RoundTrip(new MasterChangedMessage(1)),
        ["PlayerPropertiesChanged"] = () => RoundTrip(new PlayerPropertiesChangedMessage(2, Props)),
        ["RoomPropertiesChanged"] = () => RoundTrip(new RoomPropertiesChangedMessage(0, NoProps)),
        ["RoomFlagsChanged"] = () => RoundTrip(new RoomFlagsChangedMessage(true, false)),
        ["NicknameChanged"] = () => RoundTrip(new NicknameChangedMessage(3, MaxName)),
        ["ObjectCreated"] = () => RoundTrip(new ObjectCreatedMessage(300_002, 0, MaxActor, MaxName, Position, Rotation, 0, false, [])),
        ["ObjectDestroyed"] = () => RoundTrip(new ObjectDestroyedMessage(int.MaxValue)),
        ["OwnershipChanged"] = () => RoundTrip(new OwnershipChangedMessage(5, MaxActor, 0)),
        ["OwnershipRequested"] = () => RoundTrip(new OwnershipRequestedMessage(100_001, 2)),
        ["RpcReceived"] = () => RoundTrip(new RpcReceivedMessage(7, MaxActor, RpcTarget.Others, MaxName, MaxArgs)),
        ["StreamsReceived"] = () => StreamEntries(sender: true),
        ["Refused"] = () => RoundTrip(new RefusedMessage(MessageKind.Instantiate, 0, "")),
        ["Redirect"] = () => RoundTrip(new RedirectMessage("[::1]:27016", MaxName, "")),
    };

    /// <summary>
    /// Only the names are passed as theory data; the test looks the action up again. An entry added
    /// to RoundTrips thus becomes a separately reported case without further work.
    /// </summary>
    public static TheoryData<string> Kinds => new(RoundTrips.Keys);

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_kind_reads_back_what_it_wrote(string kind) => RoundTrips[kind]();

    /// <summary>
    /// Looks for enum names without an entry in RoundTrips. The comparison is by string, so a
    /// misspelt key counts as a missing kind.
    /// </summary>
    [Fact]
    public void Every_message_kind_has_a_codec_case() =>
        Assert.Empty(Enum.GetNames<MessageKind>().Except(RoundTrips.Keys));

    [Fact]
    public void A_relayed_call_reads_as_the_call_that_was_sent()
    {
        var sent = new RpcMessage(123_456, RpcTarget.Others, "TakeDamage", [10f, "Zombie", new Vector3(1, 2, 3)]);
        var w = new PacketWriter();
        sent.Write(w);
        // The first byte is the message kind, which the reader does not expect, so reading starts
        // at the second.
        var r = new PacketReader(w.Span[1..]);
        // Check validates the whole call but returns only the range that holds the method name and
        // arguments, counted from the start of the reader's span. That is why the same [1..] slice
        // is taken again before the range is applied.
        var methodAndArgs = RpcMessage.Check(ref r, out var viewId, out var target);
        Assert.True(r.ExpectEnd(), r.Error);

        var relay = new PacketWriter();
        // The method and argument bytes are passed on as they were written, without being decoded;
        // view id, target and the sender, 42 here, are written anew around them.
        RpcReceivedMessage.WriteRelay(relay, viewId, 42, target, w.Span[1..][methodAndArgs]);
        var back = Read<RpcReceivedMessage>(relay.ToArray(), out var error);
        Assert.Null(error);
        Assert.Equal((sent.ViewId, 42, sent.Target, sent.Method), (back.ViewId, back.Sender, back.Target, back.Method));
        Assert.Equal(sent.Args, back.Args);
    }

    /// <summary>
    /// Each row gives a label, the message bytes and the reader that must return an error. Unsigned
    /// values above int.MaxValue stand for negative ids: 0x8000_0000 would read as int.MinValue and
    /// uint.MaxValue as -1. In the varint FF FF FF FF 1F the first four bytes carry 28 bits,
    /// leaving room for four more; 1F has a fifth bit set, which would be bit 32.
    /// </summary>
    public static TheoryData<string, byte[], Func<byte[], string?>> Malformed => new()
    {
        { "name one byte over", Body(MessageKind.Hello, w => { w.WriteByte(2); w.WriteString(MaxName + "x"); w.WriteString(""); }), Error<HelloMessage> },
        { "empty game version", Body(MessageKind.Hello, w => { w.WriteByte(2); w.WriteString(""); w.WriteString("p"); }), Error<HelloMessage> },
        { "one argument too many", Body(MessageKind.Rpc, w => { w.WriteVarUInt(5); w.WriteByte(0); w.WriteString("M"); w.WriteValues([.. MaxArgs, 1]); }), Error<RpcMessage> },
        { "unknown call target", Body(MessageKind.Rpc, w => { w.WriteVarUInt(5); w.WriteByte(3); w.WriteString("M"); w.WriteValues([]); }), Error<RpcMessage> },
        { "negative sender", Body(MessageKind.RpcReceived, w => { w.WriteVarUInt(5); w.WriteVarUInt(uint.MaxValue); w.WriteByte(0); w.WriteString("M"); w.WriteValues([]); }), Error<RpcReceivedMessage> },
        { "actor past the highest", Body(MessageKind.PlayerLeft, w => w.WriteVarUInt(MaxActor + 1)), Error<PlayerLeftMessage> },
        { "varint past 32 bits", Body(MessageKind.MasterChanged, w => w.WriteRaw([0xFF, 0xFF, 0xFF, 0xFF, 0x1F])), Error<MasterChangedMessage> },
        { "varint of six bytes", Body(MessageKind.PlayerLeft, w => w.WriteRaw([0x80, 0x80, 0x80, 0x80, 0x80, 0x01])), Error<PlayerLeftMessage> },
        { "view id 0", Body(MessageKind.ObjectDestroyed, w => w.WriteVarUInt(0)), Error<ObjectDestroyedMessage> },
        { "negative view id", Body(MessageKind.Destroy, w => w.WriteVarUInt(0x8000_0000)), Error<DestroyMessage> },
        { "negative refused view id", Body(MessageKind.Refused, w => { w.WriteByte(11); w.WriteVarUInt(0x8000_0000); w.WriteString(""); }), Error<RefusedMessage> },
        { "room for too many players", Body(MessageKind.CreateRoom, w => new CreateRoomMessage("r", 0, true, true, NoProps, [], NoProps, false).Write(w), maxPlayers: ProtocolLimits.MaxPlayersPerRoom + 1), Error<CreateRoomMessage> },
        { "huge player count", Body(MessageKind.RoomJoined, w => new RoomJoinedMessage("r", false, 1, 1, 4, true, true, NoProps, [], [], [], 0, false, default).Write(w), players: uint.MaxValue), Error<RoomJoinedMessage> },
        { "room list name too long", Body(MessageKind.RoomList, w => new RoomListMessage(false, 0, 1, 0, 1, [], [new RoomListEntry(MaxName + "x", 1, 2, true, NoProps)]).Write(w)), Error<RoomListMessage> },
        { "truncated object", Body(MessageKind.ObjectCreated, w => new ObjectCreatedMessage(5, 1, 1, "Crate", Position, Rotation, 0, false, []).Write(w), cut: 3), Error<ObjectCreatedMessage> },
        { "stream payload over the limit", Body(MessageKind.Streams, w => { StreamsMessage.Begin(w); StreamsMessage.WriteEntry(w, 5, new byte[ProtocolLimits.MaxStreamPayloadBytes + 1]); }), StreamError },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Out_of_bounds_fields_are_rejected(string what, byte[] message, Func<byte[], string?> read) =>
        Assert.True(read(message) is not null, $"{what} was accepted");

    /// <summary>
    /// Compares bytes rather than messages, because arrays, lists and dictionaries do not compare
    /// by content. The second writing must therefore also put properties and list items in the same
    /// order as the first.
    /// </summary>
    private static void RoundTrip<T>(T message) where T : struct, IMessage<T>
    {
        var w = new PacketWriter();
        message.Write(w);
        var bytes = w.ToArray();
        // Read skips the kind byte without looking at it, so it has to be checked here.
        Assert.Equal((byte)T.Kind, bytes[0]);
        var back = Read<T>(bytes, out var error);
        Assert.Null(error);
        var again = new PacketWriter();
        back.Write(again);
        Assert.Equal(bytes, again.ToArray());
    }

    /// <summary>
    /// Writes three entries into one packet and reads them back, in the form with a sender or the
    /// one without. The payloads cover empty, the largest allowed and a short one, so a wrong
    /// length would shift the entries after it.
    /// </summary>
    private static void StreamEntries(bool sender)
    {
        byte[][] payloads = [[], new byte[ProtocolLimits.MaxStreamPayloadBytes], [1, 2, 3]];
        var w = new PacketWriter();
        if (sender) StreamsReceivedMessage.Begin(w); else StreamsMessage.Begin(w);
        for (var i = 0; i < payloads.Length; i++)
        {
            // Gives each payload its own byte value, 2 for the second and 3 for the third, so
            // swapped payloads would be noticed; the empty one has nothing to fill.
            payloads[i].AsSpan().Fill((byte)(i + 1));
            if (sender) StreamsReceivedMessage.WriteEntry(w, int.MaxValue - i, MaxActor - i, payloads[i]);
            else StreamsMessage.WriteEntry(w, int.MaxValue - i, payloads[i]);
        }
        Assert.Equal((byte)(sender ? MessageKind.StreamsReceived : MessageKind.Streams), w.Span[0]);
        var r = new PacketReader(w.Span[1..]);
        for (var i = 0; i < payloads.Length; i++)
        {
            // Preset to the expected value because entries without a sender never assign it. With
            // a sender, the out argument overwrites it, and the comparison below then tests what
            // was read.
            int viewId, actor = MaxActor - i;
            var payload = sender ? StreamsReceivedMessage.ReadEntry(ref r, out viewId, out actor) : StreamsMessage.ReadEntry(ref r, out viewId);
            Assert.True(r.Ok, r.Error);
            Assert.Equal((int.MaxValue - i, MaxActor - i), (viewId, actor));
            Assert.Equal(payloads[i], payload.ToArray());
        }
        // No entry count was written, so the end of the packet is what marks the last entry;
        // nothing may be left over.
        Assert.Equal(0, r.Remaining);
    }

    /// <summary>
    /// Reads a message and also demands that it ends where the packet does, so surplus bytes count
    /// as an error. A message is returned even when reading failed, so callers have to look at
    /// error before using it.
    /// </summary>
    private static T Read<T>(byte[] message, out string? error) where T : struct, IMessage<T>
    {
        var r = new PacketReader(message.AsSpan(1));
        var m = T.Read(ref r);
        r.ExpectEnd();
        error = r.Error;
        return m;
    }

    /// <summary>
    /// Fits Read to the delegate type used in Malformed, keeping the error and dropping the
    /// message.
    /// </summary>
    private static string? Error<T>(byte[] message) where T : struct, IMessage<T>
    {
        Read<T>(message, out var error);
        return error;
    }

    private static string? StreamError(byte[] message)
    {
        // Stops at the first failed entry or at the end of the packet. Without the Ok check, a
        // reader that failed with bytes left could keep the loop going.
        var r = new PacketReader(message.AsSpan(1));
        while (r.Ok && r.Remaining > 0) StreamsMessage.ReadEntry(ref r, out _);
        return r.Error;
    }

    /// <summary>Builds a message by hand; for the codec-written ones, patches one field or cuts the end.</summary>
    private static byte[] Body(MessageKind kind, Action<PacketWriter> write, int? maxPlayers = null, uint? players = null, int cut = 0)
    {
        var w = new PacketWriter();
        write(w);
        var bytes = w.ToArray();
        // Bodies written field by field lack the kind byte and get it here; those written by a
        // codec already start with it. A body written by hand must therefore not begin with the
        // value of its own kind, or it would be left without a prefix.
        if (bytes.Length == 0 || bytes[0] != (byte)kind) bytes = [(byte)kind, .. bytes];
        if (maxPlayers is { } max)
        {
            // CreateRoom: kind, name "r" (2 bytes), then maxPlayers.
            var p = new PacketWriter();
            // The message was written with 0 players, which takes one byte at index 3. That byte
            // is dropped and the new value put in its place, whatever its length.
            p.WriteVarUInt((uint)max);
            bytes = [.. bytes[..3], .. p.Span, .. bytes[4..]];
        }
        if (players is { } count)
        {
            // RoomJoined with nothing after the player count (the last byte, 0).
            var p = new PacketWriter();
            // With uint.MaxValue the last byte becomes FF FF FF FF 0F: a count of over four
            // billion players with no player data behind it.
            p.WriteVarUInt(count);
            bytes = [.. bytes[..^1], .. p.Span];
        }
        // A cut of 0 returns the whole array, since ^0 is its end; 3 drops the last three bytes.
        return bytes[..^cut];
    }
}
