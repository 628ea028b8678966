/*
 * Carries a nickname as one length-prefixed string; Read accepts an empty name, while one over
 * MaxNameBytes fails the reader and comes back empty.
 */
namespace Skirmish.Net.Protocol.Messages;

/// <summary>Change the nickname: n nickname.</summary>
public readonly record struct SetNicknameMessage(string NickName) : IMessage<SetNicknameMessage>
{
    /// <inheritdoc />
    public static MessageKind Kind => MessageKind.SetNickname;

    /// <inheritdoc />
    public void Write(PacketWriter w)
    {
        w.WriteKind(Kind);
        w.WriteString(NickName);
    }

    /// <inheritdoc />
    public static SetNicknameMessage Read(ref PacketReader r) => new(r.ReadName());
}
