namespace Skirmish.Net.Protocol.Messages;

/// <summary>Another player joined: v actor, n nickname, props.</summary>
public readonly record struct PlayerJoinedMessage(PlayerEntry Player) : IMessage<PlayerJoinedMessage>
{
    /// <inheritdoc />
    public static MessageKind Kind => MessageKind.PlayerJoined;

    /// <inheritdoc />
    public void Write(PacketWriter w)
    {
        w.WriteKind(Kind);
        Player.Write(w);
    }

    /// <inheritdoc />
    public static PlayerJoinedMessage Read(ref PacketReader r) => new(PlayerEntry.Read(ref r));
}
