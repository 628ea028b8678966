/*
 * Signals leaving the lobby by the kind byte alone, so Read consumes nothing and returns default,
 * leaving any trailing bytes to the caller's ExpectEnd.
 */
namespace Skirmish.Net.Protocol.Messages;

/// <summary>Leave the lobby: (empty).</summary>
public readonly record struct LeaveLobbyMessage : IMessage<LeaveLobbyMessage>
{
    /// <inheritdoc />
    public static MessageKind Kind => MessageKind.LeaveLobby;

    /// <inheritdoc />
    public void Write(PacketWriter w)
    {
        w.WriteKind(Kind);
    }

    /// <inheritdoc />
    public static LeaveLobbyMessage Read(ref PacketReader r) => default;
}
