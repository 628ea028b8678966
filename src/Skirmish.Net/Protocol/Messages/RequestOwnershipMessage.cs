namespace Skirmish.Net.Protocol.Messages;

/// <summary>Ask the object's controller for ownership: v viewId.</summary>
public readonly record struct RequestOwnershipMessage(int ViewId) : IMessage<RequestOwnershipMessage>
{
    /// <inheritdoc />
    public static MessageKind Kind => MessageKind.RequestOwnership;

    /// <inheritdoc />
    public void Write(PacketWriter w)
    {
        w.WriteKind(Kind);
        w.WriteVarUInt((uint)ViewId);
    }

    /// <inheritdoc />
    public static RequestOwnershipMessage Read(ref PacketReader r) => new(r.ReadViewId());
}
