/*
 * Pairs changed room properties with the actor that set them; Read leaves failures in the reader,
 * so callers check Ok before using the result.
 */
namespace Skirmish.Net.Protocol.Messages;

/// <summary>The room's properties changed: v actor that set them, props.</summary>
public readonly record struct RoomPropertiesChangedMessage(int Actor, IReadOnlyDictionary<string, NetValue> Changes) : IMessage<RoomPropertiesChangedMessage>
{
    /// <inheritdoc />
    public static MessageKind Kind => MessageKind.RoomPropertiesChanged;

    /// <inheritdoc />
    public void Write(PacketWriter w)
    {
        w.WriteKind(Kind);
        w.WriteVarUInt((uint)Actor);
        w.WriteProperties(Changes);
    }

    /// <inheritdoc />
    public static RoomPropertiesChangedMessage Read(ref PacketReader r)
    {
        var actor = r.ReadActor();
        // Null values stay in the table as entries, because they mark keys to remove.
        var changes = r.ReadProperties();
        return new(actor, changes);
    }
}
