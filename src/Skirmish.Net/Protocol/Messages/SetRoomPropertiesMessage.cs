/*
 * Carries only the room properties to change; a null value asks for its key's removal, and Read
 * fails the reader on empty or duplicate keys.
 */
namespace Skirmish.Net.Protocol.Messages;

/// <summary>Partial update of the room's properties: props.</summary>
public readonly record struct SetRoomPropertiesMessage(IReadOnlyDictionary<string, NetValue> Changes) : IMessage<SetRoomPropertiesMessage>
{
    /// <inheritdoc />
    public static MessageKind Kind => MessageKind.SetRoomProperties;

    /// <inheritdoc />
    public void Write(PacketWriter w)
    {
        w.WriteKind(Kind);
        w.WriteProperties(Changes);
    }

    /// <inheritdoc />
    public static SetRoomPropertiesMessage Read(ref PacketReader r) => new(r.ReadProperties());
}
