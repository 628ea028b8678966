/*
 * Tells a client why its create or join failed, as a reason code plus text.
 */
namespace Skirmish.Net.Protocol.Messages;

/// <summary>Join or create failed: byte reason, s message.</summary>
public readonly record struct JoinFailedMessage(JoinFailureReason Reason, string Message) : IMessage<JoinFailedMessage>
{
    /// <inheritdoc />
    public static MessageKind Kind => MessageKind.JoinFailed;

    /// <inheritdoc />
    public void Write(PacketWriter w)
    {
        w.WriteKind(Kind);
        w.WriteByte((byte)Reason);
        w.WriteString(Message);
    }

    /// <inheritdoc />
    public static JoinFailedMessage Read(ref PacketReader r)
    {
        // The cast checks no range: an undefined byte such as 200 passes through, and
        // JoinFailureText.Describe gives it the general sentence.
        var reason = (JoinFailureReason)r.ReadByte();
        var message = r.ReadString();
        return new(reason, message);
    }
}
