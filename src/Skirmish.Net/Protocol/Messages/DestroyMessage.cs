/*
 * Carries a client's request to destroy one networked object: Write puts the view id after the
 * kind byte, and Read starts past that byte.
 */
namespace Skirmish.Net.Protocol.Messages;

/// <summary>Destroy a networked object: v viewId.</summary>
public readonly record struct DestroyMessage(int ViewId) : IMessage<DestroyMessage>
{
    /// <inheritdoc />
    public static MessageKind Kind => MessageKind.Destroy;

    /// <inheritdoc />
    public void Write(PacketWriter w)
    {
        w.WriteKind(Kind);
        w.WriteVarUInt((uint)ViewId);
    }

    /// <inheritdoc />
    public static DestroyMessage Read(ref PacketReader r) => new(r.ReadViewId());
}
