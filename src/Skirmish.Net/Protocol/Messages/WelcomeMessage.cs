/*
 * Carries one protocol byte after the kind; Read passes on whatever value arrives, and a truncated
 * message gives 0, which only the reader's Ok tells apart.
 */
namespace Skirmish.Net.Protocol.Messages;

/// <summary>Hello accepted: byte protocol.</summary>
public readonly record struct WelcomeMessage(byte Protocol) : IMessage<WelcomeMessage>
{
    /// <inheritdoc />
    public static MessageKind Kind => MessageKind.Welcome;

    /// <inheritdoc />
    public void Write(PacketWriter w)
    {
        w.WriteKind(Kind);
        w.WriteByte(Protocol);
    }

    /// <inheritdoc />
    public static WelcomeMessage Read(ref PacketReader r) => new(r.ReadByte());
}
