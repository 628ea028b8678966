namespace Skirmish.Net.Protocol.Messages;

/// <summary>A player's connection dropped (its seat is held) or came back: v actor, b inactive.</summary>
public readonly record struct PlayerActivityMessage(int Actor, bool Inactive) : IMessage<PlayerActivityMessage>
{
    /// <inheritdoc />
    public static MessageKind Kind => MessageKind.PlayerActivity;

    /// <inheritdoc />
    public void Write(PacketWriter w)
    {
        w.WriteKind(Kind);
        w.WriteVarUInt((uint)Actor);
        w.WriteBool(Inactive);
    }

    /// <inheritdoc />
    public static PlayerActivityMessage Read(ref PacketReader r)
    {
        var actor = r.ReadActor();
        var inactive = r.ReadBool();
        return new(actor, inactive);
    }
}
