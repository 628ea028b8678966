/*
 * Signals leaving a room by its kind alone, so Read consumes nothing and returns default even if
 * the reader has failed.
 */
namespace Skirmish.Net.Protocol.Messages;

/// <summary>Left the room: (empty).</summary>
public readonly record struct RoomLeftMessage : IMessage<RoomLeftMessage>
{
    /// <inheritdoc />
    public static MessageKind Kind => MessageKind.RoomLeft;

    /// <inheritdoc />
    public void Write(PacketWriter w)
    {
        w.WriteKind(Kind);
    }

    /// <inheritdoc />
    public static RoomLeftMessage Read(ref PacketReader r) => default;
}
