/*
 * Forwards a player's request for ownership to the object's controller; it changes no owner
 * itself, as OwnershipChangedMessage reports that.
 */
namespace Skirmish.Net.Protocol.Messages;

/// <summary>To the controller: v viewId, v requester.</summary>
public readonly record struct OwnershipRequestedMessage(int ViewId, int Requester) : IMessage<OwnershipRequestedMessage>
{
    /// <inheritdoc />
    public static MessageKind Kind => MessageKind.OwnershipRequested;

    /// <inheritdoc />
    public void Write(PacketWriter w)
    {
        w.WriteKind(Kind);
        // The client's RequestOwnership carries just the view id; the requester is added here so
        // the controller knows who asks.
        w.WriteVarUInt((uint)ViewId);
        w.WriteVarUInt((uint)Requester);
    }

    /// <inheritdoc />
    public static OwnershipRequestedMessage Read(ref PacketReader r)
    {
        var viewId = r.ReadViewId();
        var requester = r.ReadActor();
        return new(viewId, requester);
    }
}
