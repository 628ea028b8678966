/*
 * Announces that a networked object is gone. Its body matches DestroyMessage, so the kind byte is
 * what tells the request from the announcement.
 */
namespace Skirmish.Net.Protocol.Messages;

/// <summary>An object is gone: v viewId.</summary>
public readonly record struct ObjectDestroyedMessage(int ViewId) : IMessage<ObjectDestroyedMessage>
{
    /// <inheritdoc />
    public static MessageKind Kind => MessageKind.ObjectDestroyed;

    /// <inheritdoc />
    public void Write(PacketWriter w)
    {
        w.WriteKind(Kind);
        w.WriteVarUInt((uint)ViewId);
    }

    /// <inheritdoc />
    public static ObjectDestroyedMessage Read(ref PacketReader r) => new(r.ReadViewId());
}
