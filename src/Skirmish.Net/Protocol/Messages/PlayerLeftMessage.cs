/*
 * Announces a player's departure by actor number; a dropped player whose seat is held is reported
 * by PlayerActivityMessage instead.
 */
namespace Skirmish.Net.Protocol.Messages;

/// <summary>A player left: v actor.</summary>
public readonly record struct PlayerLeftMessage(int Actor) : IMessage<PlayerLeftMessage>
{
    /// <inheritdoc />
    public static MessageKind Kind => MessageKind.PlayerLeft;

    /// <inheritdoc />
    public void Write(PacketWriter w)
    {
        w.WriteKind(Kind);
        w.WriteVarUInt((uint)Actor);
    }

    /// <inheritdoc />
    public static PlayerLeftMessage Read(ref PacketReader r) => new(r.ReadActor());
}
