namespace Skirmish.Net.Protocol.Messages;

/// <summary>
/// State streams (unreliable sequenced): entries to the end of the message, each v viewId + v length + bytes.
/// Entries are written and read one at a time, so a batch costs no allocation.
/// </summary>
public static class StreamsMessage
{
    /// <summary>Most bytes an entry adds beyond its payload.</summary>
    public const int EntryOverhead = 10;

    /// <summary>Starts a batch.</summary>
    public static void Begin(PacketWriter w) => w.WriteKind(MessageKind.Streams);

    /// <summary>Appends one entry.</summary>
    public static void WriteEntry(PacketWriter w, int viewId, ReadOnlySpan<byte> payload)
    {
        w.WriteVarUInt((uint)viewId);
        w.WriteBlock(payload);
    }

    /// <summary>Reads the next entry (while <see cref="PacketReader.Remaining"/> is above 0); check <see cref="PacketReader.Ok"/>.</summary>
    public static ReadOnlySpan<byte> ReadEntry(ref PacketReader r, out int viewId)
    {
        viewId = r.ReadViewId();
        return r.ReadBlock(ProtocolLimits.MaxStreamPayloadBytes);
    }
}
