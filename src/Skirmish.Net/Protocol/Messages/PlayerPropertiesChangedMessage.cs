/*
 * Announces a partial update of one player's properties, keyed by actor number.
 */
namespace Skirmish.Net.Protocol.Messages;

/// <summary>A player's properties changed (null = removed): v actor, props.</summary>
public readonly record struct PlayerPropertiesChangedMessage(int Actor, IReadOnlyDictionary<string, NetValue> Changes) : IMessage<PlayerPropertiesChangedMessage>
{
    /// <inheritdoc />
    public static MessageKind Kind => MessageKind.PlayerPropertiesChanged;

    /// <inheritdoc />
    public void Write(PacketWriter w)
    {
        w.WriteKind(Kind);
        w.WriteVarUInt((uint)Actor);
        w.WriteProperties(Changes);
    }

    /// <inheritdoc />
    public static PlayerPropertiesChangedMessage Read(ref PacketReader r)
    {
        var actor = r.ReadActor();
        // These are changes to merge, not the full set: a null value removes its key, and a key
        // that is missing here keeps its current value.
        var changes = r.ReadProperties();
        return new(actor, changes);
    }
}
