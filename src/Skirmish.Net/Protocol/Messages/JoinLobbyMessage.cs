namespace Skirmish.Net.Protocol.Messages;

/// <summary>Join the lobby of the client's game version: (empty).</summary>
public readonly record struct JoinLobbyMessage : IMessage<JoinLobbyMessage>
{
    /// <inheritdoc />
    public static MessageKind Kind => MessageKind.JoinLobby;

    /// <inheritdoc />
    public void Write(PacketWriter w)
    {
        w.WriteKind(Kind);
    }

    /// <inheritdoc />
    public static JoinLobbyMessage Read(ref PacketReader r) => default;
}
