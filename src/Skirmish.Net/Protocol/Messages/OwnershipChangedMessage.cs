/*
 * Announces that an object passed from one owner to another, naming both sides.
 */
namespace Skirmish.Net.Protocol.Messages;

/// <summary>An object's owner changed: v viewId, v newOwner, v previousOwner.</summary>
public readonly record struct OwnershipChangedMessage(int ViewId, int Owner, int Previous) : IMessage<OwnershipChangedMessage>
{
    /// <inheritdoc />
    public static MessageKind Kind => MessageKind.OwnershipChanged;

    /// <inheritdoc />
    public void Write(PacketWriter w)
    {
        w.WriteKind(Kind);
        w.WriteVarUInt((uint)ViewId);
        w.WriteVarUInt((uint)Owner);
        w.WriteVarUInt((uint)Previous);
    }

    /// <inheritdoc />
    public static OwnershipChangedMessage Read(ref PacketReader r)
    {
        var viewId = r.ReadViewId();
        // New owner precedes previous owner, and both are plain ints, so a swap would compile yet
        // reverse the transfer. From actor 2 back to the room reads as 0, then 2.
        var owner = r.ReadActor();
        var previous = r.ReadActor();
        return new(viewId, owner, previous);
    }
}
