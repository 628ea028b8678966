namespace Skirmish.Net.Protocol.Messages;

/// <summary>Take back a seat held after a drop: n room, v actor, 16 bytes token.</summary>
public readonly record struct RejoinMessage(string Room, int Actor, RejoinToken Token) : IMessage<RejoinMessage>
{
    /// <inheritdoc />
    public static MessageKind Kind => MessageKind.Rejoin;

    /// <inheritdoc />
    public void Write(PacketWriter w)
    {
        w.WriteKind(Kind);
        w.WriteString(Room);
        w.WriteVarUInt((uint)Actor);
        Token.Write(w);
    }

    /// <inheritdoc />
    public static RejoinMessage Read(ref PacketReader r)
    {
        var room = r.ReadRequiredName("room name");
        var actor = r.ReadActor();
        var token = RejoinToken.Read(ref r);
        return new(room, actor, token);
    }
}
