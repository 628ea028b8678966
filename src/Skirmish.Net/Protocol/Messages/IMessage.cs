namespace Skirmish.Net.Protocol.Messages;

/// <summary>
/// The codec of one message kind: its layout is written and read here and nowhere else, by the
/// client and the server alike. <see cref="Read"/> starts after the kind byte; callers check
/// <see cref="PacketReader.Ok"/> (and <see cref="PacketReader.ExpectEnd"/> where trailing bytes are a fault).
/// </summary>
public interface IMessage<TSelf> where TSelf : struct, IMessage<TSelf>
{
    /// <summary>The kind byte that starts the message.</summary>
    static abstract MessageKind Kind { get; }

    /// <summary>Writes the kind byte and the body.</summary>
    void Write(PacketWriter w);

    /// <summary>Reads the body; on a fault the reader holds the error and the fields are defaults.</summary>
    static abstract TSelf Read(ref PacketReader r);
}
