using Skirmish.Net.Protocol;
using Skirmish.Net.Protocol.Messages;

namespace Skirmish.Net.Tests;

public class MessageTableTests
{
    // A nickname message as it arrives, optionally with bytes after its body, and what each table hands on.
    [Theory]
    [InlineData(true, 0, "ann")]
    [InlineData(true, 2, null)]
    [InlineData(false, 2, "ann")]
    public void A_message_reaches_the_handler_of_its_own_kind_and_a_whole_message_table_refuses_bytes_left_over(bool whole, int extra, string? expected)
    {
        string? got = null;
        int others = 0;
        var table = new MessageTable<int>(whole)
            .On<SetNicknameMessage>((_, m) => got = m.NickName)
            .On<LeaveRoomMessage>((_, _) => others++);
        var w = new PacketWriter();
        new SetNicknameMessage("ann").Write(w);
        for (int i = 0; i < extra; i++) w.WriteByte(7);
        var bytes = w.Span.ToArray();

        var r = new PacketReader(bytes.AsSpan(1));
        Assert.True(table.Dispatch((MessageKind)bytes[0], 0, ref r));
        Assert.Equal(expected, got);
        Assert.Equal(expected is null, !r.Ok);
        Assert.Equal(0, others);
    }

    [Fact]
    public void A_kind_without_a_handler_is_reported_and_a_kind_is_handled_once_at_most()
    {
        var table = new MessageTable<int>(wholeMessages: true).On<LeaveRoomMessage>((_, _) => { });
        var r = new PacketReader(ReadOnlySpan<byte>.Empty);
        Assert.False(table.Dispatch(MessageKind.JoinLobby, 0, ref r));
        Assert.Throws<InvalidOperationException>(() => table.OnRaw(MessageKind.LeaveRoom, (int _, ref PacketReader _, ReadOnlySpan<byte> _) => { }));
    }
}
