/*
 * Opens the conversation after the transport connects, carrying the protocol byte ahead of the
 * strings so that a receiver meets it first.
 */
namespace Skirmish.Net.Protocol.Messages;

/// <summary>First message after the transport connects: byte protocol, n gameVersion, n nickname.</summary>
public readonly record struct HelloMessage(byte Protocol, string GameVersion, string NickName) : IMessage<HelloMessage>
{
    /// <inheritdoc />
    public static MessageKind Kind => MessageKind.Hello;

    /// <inheritdoc />
    public void Write(PacketWriter w)
    {
        w.WriteKind(Kind);
        w.WriteByte(Protocol);
        w.WriteString(GameVersion);
        w.WriteString(NickName);
    }

    /// <inheritdoc />
    public static HelloMessage Read(ref PacketReader r)
    {
        var protocol = r.ReadByte();
        // Unlike the nickname below, the version is read as a required name, with a label passed
        // along for it.
        var gameVersion = r.ReadRequiredName("game version");
        var nickName = r.ReadName();
        return new(protocol, gameVersion, nickName);
    }
}
