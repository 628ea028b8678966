namespace Skirmish.Net.Protocol.Messages;

/// <summary>Partial update of the sender's properties (null removes): props.</summary>
public readonly record struct SetPlayerPropertiesMessage(IReadOnlyDictionary<string, NetValue> Changes) : IMessage<SetPlayerPropertiesMessage>
{
    /// <inheritdoc />
    public static MessageKind Kind => MessageKind.SetPlayerProperties;

    /// <inheritdoc />
    public void Write(PacketWriter w)
    {
        w.WriteKind(Kind);
        w.WriteProperties(Changes);
    }

    /// <inheritdoc />
    public static SetPlayerPropertiesMessage Read(ref PacketReader r) => new(r.ReadProperties());
}
