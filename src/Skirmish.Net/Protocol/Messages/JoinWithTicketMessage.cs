namespace Skirmish.Net.Protocol.Messages;

/// <summary>Join a room with the one-time ticket a redirect gave: n room, s ticket, props player.</summary>
public readonly record struct JoinWithTicketMessage(string Room, string Ticket, IReadOnlyDictionary<string, NetValue> PlayerProperties) : IMessage<JoinWithTicketMessage>
{
    /// <summary>Longest ticket text accepted (tickets are 32 hex digits).</summary>
    public const int MaxTicketBytes = 64;

    /// <inheritdoc />
    public static MessageKind Kind => MessageKind.JoinWithTicket;

    /// <inheritdoc />
    public void Write(PacketWriter w)
    {
        w.WriteKind(Kind);
        w.WriteString(Room);
        w.WriteString(Ticket);
        w.WriteProperties(PlayerProperties);
    }

    /// <inheritdoc />
    public static JoinWithTicketMessage Read(ref PacketReader r)
    {
        var room = r.ReadRequiredName("room name");
        var ticket = r.ReadString(MaxTicketBytes);
        var playerProperties = r.ReadProperties();
        return new(room, ticket, playerProperties);
    }
}
