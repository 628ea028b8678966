namespace Skirmish.Net.Protocol.Messages;

/// <summary>After a rejoin's room state and objects: everything missed has been sent. (empty)</summary>
public readonly record struct RoomSyncedMessage : IMessage<RoomSyncedMessage>
{
    /// <inheritdoc />
    public static MessageKind Kind => MessageKind.RoomSynced;

    /// <inheritdoc />
    public void Write(PacketWriter w) => w.WriteKind(Kind);

    /// <inheritdoc />
    public static RoomSyncedMessage Read(ref PacketReader r) => default;
}
