namespace Skirmish.Net.Protocol.Messages;

/// <summary>
/// State streams (unreliable sequenced): entries to the end of the message, each v viewId + v sender + v length + bytes.
/// Entries are written and read one at a time, so a batch costs no allocation.
/// </summary>
public static class StreamsReceivedMessage
{
    /// <summary>Most bytes an entry adds beyond its payload.</summary>
    public const int EntryOverhead = 15;

    /// <summary>Starts a batch.</summary>
    public static void Begin(PacketWriter w) => w.WriteKind(MessageKind.StreamsReceived);

    /// <summary>Appends one entry.</summary>
    public static void WriteEntry(PacketWriter w, int viewId, int sender, ReadOnlySpan<byte> payload)
    {
        w.WriteVarUInt((uint)viewId);
        w.WriteVarUInt((uint)sender);
        w.WriteBlock(payload);
    }

    /// <summary>Reads the next entry (while <see cref="PacketReader.Remaining"/> is above 0); check <see cref="PacketReader.Ok"/>.</summary>
    public static ReadOnlySpan<byte> ReadEntry(ref PacketReader r, out int viewId, out int sender)
    {
        viewId = r.ReadViewId();
        sender = r.ReadActor();
        return r.ReadBlock(ProtocolLimits.MaxStreamPayloadBytes);
    }
}
