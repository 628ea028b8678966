/*
 * Encodes and decodes both room flags as a full state, not a delta; Read starts after the kind
 * that Write puts first.
 */
namespace Skirmish.Net.Protocol.Messages;

/// <summary>The room's flags changed: b open, b visible.</summary>
public readonly record struct RoomFlagsChangedMessage(bool IsOpen, bool IsVisible) : IMessage<RoomFlagsChangedMessage>
{
    /// <inheritdoc />
    public static MessageKind Kind => MessageKind.RoomFlagsChanged;

    /// <inheritdoc />
    public void Write(PacketWriter w)
    {
        w.WriteKind(Kind);
        w.WriteBool(IsOpen);
        w.WriteBool(IsVisible);
    }

    /// <inheritdoc />
    public static RoomFlagsChangedMessage Read(ref PacketReader r)
    {
        // A byte other than 0 or 1 fails the reader and yields false.
        var isOpen = r.ReadBool();
        var isVisible = r.ReadBool();
        return new(isOpen, isVisible);
    }
}
