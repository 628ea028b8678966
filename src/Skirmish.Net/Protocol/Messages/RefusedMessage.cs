namespace Skirmish.Net.Protocol.Messages;

/// <summary>
/// A request was refused (it stayed within the protocol but not within a shared limit or the sender's
/// rights): byte operation (the request's kind), v viewId (0 when none), s reason.
/// </summary>
public readonly record struct RefusedMessage(MessageKind Operation, int ViewId, string Reason) : IMessage<RefusedMessage>
{
    /// <inheritdoc />
    public static MessageKind Kind => MessageKind.Refused;

    /// <inheritdoc />
    public void Write(PacketWriter w)
    {
        w.WriteKind(Kind);
        w.WriteByte((byte)Operation);
        w.WriteVarUInt((uint)ViewId);
        w.WriteString(Reason);
    }

    /// <inheritdoc />
    public static RefusedMessage Read(ref PacketReader r)
    {
        var operation = (MessageKind)r.ReadByte();
        var viewId = r.ReadUInt(int.MaxValue, "view id");
        var reason = r.ReadString();
        return new(operation, viewId, reason);
    }
}
