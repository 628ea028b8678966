namespace Skirmish.Net.Protocol.Messages;

/// <summary>Hand an object to a player (0 = back to the room/master): v viewId, v actor.</summary>
public readonly record struct TransferOwnershipMessage(int ViewId, int NewOwner) : IMessage<TransferOwnershipMessage>
{
    /// <inheritdoc />
    public static MessageKind Kind => MessageKind.TransferOwnership;

    /// <inheritdoc />
    public void Write(PacketWriter w)
    {
        w.WriteKind(Kind);
        w.WriteVarUInt((uint)ViewId);
        w.WriteVarUInt((uint)NewOwner);
    }

    /// <inheritdoc />
    public static TransferOwnershipMessage Read(ref PacketReader r)
    {
        var viewId = r.ReadViewId();
        var newOwner = r.ReadActor();
        return new(viewId, newOwner);
    }
}
