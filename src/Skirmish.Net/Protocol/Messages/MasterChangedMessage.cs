/*
 * Announces which actor is now the master client; just the new actor is sent, so a receiver
 * needing the former one must remember it.
 */
namespace Skirmish.Net.Protocol.Messages;

/// <summary>The master client moved: v actor.</summary>
public readonly record struct MasterChangedMessage(int Actor) : IMessage<MasterChangedMessage>
{
    /// <inheritdoc />
    public static MessageKind Kind => MessageKind.MasterChanged;

    /// <inheritdoc />
    public void Write(PacketWriter w)
    {
        w.WriteKind(Kind);
        w.WriteVarUInt((uint)Actor);
    }

    /// <inheritdoc />
    public static MasterChangedMessage Read(ref PacketReader r) => new(r.ReadActor());
}
