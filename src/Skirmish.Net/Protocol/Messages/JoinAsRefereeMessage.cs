namespace Skirmish.Net.Protocol.Messages;

/// <summary>Take a room's referee seat: n room, 16 bytes ticket (given to the process's referee host alone).</summary>
public readonly record struct JoinAsRefereeMessage(string Room, RejoinToken Ticket) : IMessage<JoinAsRefereeMessage>
{
    /// <inheritdoc />
    public static MessageKind Kind => MessageKind.JoinAsReferee;

    /// <inheritdoc />
    public void Write(PacketWriter w)
    {
        w.WriteKind(Kind);
        w.WriteString(Room);
        Ticket.Write(w);
    }

    /// <inheritdoc />
    public static JoinAsRefereeMessage Read(ref PacketReader r)
    {
        var room = r.ReadRequiredName("room name");
        var ticket = RejoinToken.Read(ref r);
        return new(room, ticket);
    }
}
