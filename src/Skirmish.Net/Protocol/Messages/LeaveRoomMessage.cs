/*
 * Signals leaving the room with just the kind byte; Read has no body to decode, so it cannot
 * itself raise a fault.
 */
namespace Skirmish.Net.Protocol.Messages;

/// <summary>Leave the room: (empty).</summary>
public readonly record struct LeaveRoomMessage : IMessage<LeaveRoomMessage>
{
    /// <inheritdoc />
    public static MessageKind Kind => MessageKind.LeaveRoom;

    /// <inheritdoc />
    public void Write(PacketWriter w)
    {
        w.WriteKind(Kind);
    }

    /// <inheritdoc />
    public static LeaveRoomMessage Read(ref PacketReader r) => default;
}
