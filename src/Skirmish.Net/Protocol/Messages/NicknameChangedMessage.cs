/*
 * Announces a player's new nickname, keyed by actor number.
 */
namespace Skirmish.Net.Protocol.Messages;

/// <summary>A player's nickname changed: v actor, n nickname.</summary>
public readonly record struct NicknameChangedMessage(int Actor, string NickName) : IMessage<NicknameChangedMessage>
{
    /// <inheritdoc />
    public static MessageKind Kind => MessageKind.NicknameChanged;

    /// <inheritdoc />
    public void Write(PacketWriter w)
    {
        w.WriteKind(Kind);
        w.WriteVarUInt((uint)Actor);
        w.WriteString(NickName);
    }

    /// <inheritdoc />
    public static NicknameChangedMessage Read(ref PacketReader r)
    {
        // The actor comes first because Write puts it first; swapping the two reads would decode
        // the string's bytes as a number.
        var actor = r.ReadActor();
        var nickName = r.ReadName();
        return new(actor, nickName);
    }
}
