/*
 * Carries the open and visible flags together, so a sender changing one must also supply the
 * current value of the other.
 */
namespace Skirmish.Net.Protocol.Messages;

/// <summary>Master only: b open, b visible.</summary>
public readonly record struct SetRoomFlagsMessage(bool IsOpen, bool IsVisible) : IMessage<SetRoomFlagsMessage>
{
    /// <inheritdoc />
    public static MessageKind Kind => MessageKind.SetRoomFlags;

    /// <inheritdoc />
    public void Write(PacketWriter w)
    {
        w.WriteKind(Kind);
        w.WriteBool(IsOpen);
        w.WriteBool(IsVisible);
    }

    /// <inheritdoc />
    public static SetRoomFlagsMessage Read(ref PacketReader r)
    {
        // The order must match Write, since two swapped booleans would still decode without an
        // error.
        var isOpen = r.ReadBool();
        var isVisible = r.ReadBool();
        return new(isOpen, isVisible);
    }
}
