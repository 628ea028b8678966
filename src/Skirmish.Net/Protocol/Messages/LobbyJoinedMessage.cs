namespace Skirmish.Net.Protocol.Messages;

/// <summary>
/// In the lobby: b listFollows. When false, the client's list is already the current one;
/// otherwise a full <see cref="RoomList"/> follows (at once, or at the next push if one was just sent).
/// </summary>
public readonly record struct LobbyJoinedMessage(bool ListFollows) : IMessage<LobbyJoinedMessage>
{
    /// <inheritdoc />
    public static MessageKind Kind => MessageKind.LobbyJoined;

    /// <inheritdoc />
    public void Write(PacketWriter w)
    {
        w.WriteKind(Kind);
        w.WriteBool(ListFollows);
    }

    /// <inheritdoc />
    public static LobbyJoinedMessage Read(ref PacketReader r) => new(r.ReadBool());
}
