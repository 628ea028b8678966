using System.Buffers.Binary;
using System.Numerics;

namespace Skirmish.Bench.Net;

/// <summary>
/// Three readings of the machine's one monotonic clock (Stopwatch, shared by every process here) on
/// each benchmark message: the sender's at its send call, the server's when the message is handed
/// to it, the receiver's in its handler. The server's reading is written into a slot the sender left
/// after a marker, before the server sees the message, so the two legs of each message come apart.
/// A stream payload is [send stamp][marker][server slot][padding]; a remote call carries the marker
/// and the slot as two vectors of whole-number floats (22 bits each), which the protocol keeps exactly.
/// </summary>
internal static class BenchStamp
{
    private const long StreamMarkerValue = 0x5354_414D_5053_4B53; // "SKSPMATS"
    private static readonly Vector3 RpcMarkerValue = new(1234567f, 7654321f, 3141592f);
    private static readonly byte[] StreamMarker = BitConverter.GetBytes(StreamMarkerValue);
    private static readonly byte[] RpcMarker = MarkerBytes();
    private const int StampBits = 22;
    private const long StampMask = (1L << StampBits) - 1;

    /// <summary>Bytes of a stream payload the stamps take (the rest is padding).</summary>
    public const int StreamBytes = 24;

    private static byte[] MarkerBytes()
    {
        var b = new byte[12];
        BinaryPrimitives.WriteSingleLittleEndian(b, RpcMarkerValue.X);
        BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(4), RpcMarkerValue.Y);
        BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(8), RpcMarkerValue.Z);
        return b;
    }

    /// <summary>Lays the sender's stamp, the marker and an empty server slot into <paramref name="payload"/>.</summary>
    public static void WriteStream(Span<byte> payload, long stamp)
    {
        BinaryPrimitives.WriteInt64LittleEndian(payload, stamp);
        BinaryPrimitives.WriteInt64LittleEndian(payload[8..], StreamMarkerValue);
        BinaryPrimitives.WriteInt64LittleEndian(payload[16..], 0);
    }

    /// <summary>The sender's and the server's stamps of a stream payload (server 0: not stamped).</summary>
    public static (long Sent, long Server) ReadStream(ReadOnlySpan<byte> payload)
    {
        var sent = BinaryPrimitives.ReadInt64LittleEndian(payload);
        var server = payload.Length >= StreamBytes && BinaryPrimitives.ReadInt64LittleEndian(payload[8..]) == StreamMarkerValue
            ? BinaryPrimitives.ReadInt64LittleEndian(payload[16..]) : 0;
        return (sent, server);
    }

    public static Vector3 RpcMarkerArgument => RpcMarkerValue;

    /// <summary>The server stamp of a remote call from its slot argument (0: not stamped).</summary>
    public static long ReadRpcSlot(Vector3 slot) =>
        (long)slot.X | ((long)slot.Y << StampBits) | ((long)slot.Z << (2 * StampBits));

    /// <summary>Whether <paramref name="data"/> holds a slot to stamp (so a copy is worth making).</summary>
    public static bool HasSlot(ReadOnlySpan<byte> data) => data.IndexOf(StreamMarker) >= 0 || data.IndexOf(RpcMarker) >= 0;

    /// <summary>Writes <paramref name="now"/> into every slot of <paramref name="data"/>: each stream entry and a call's vector.</summary>
    public static void Stamp(Span<byte> data, long now)
    {
        for (var at = 0; ;)
        {
            var i = data[at..].IndexOf(StreamMarker);
            if (i < 0) break;
            at += i + StreamMarker.Length;
            if (at + 8 > data.Length) break;
            BinaryPrimitives.WriteInt64LittleEndian(data[at..], now);
            at += 8;
        }
        var r = data.IndexOf(RpcMarker);
        // the marker vector, then the slot: its kind byte and three floats
        if (r >= 0 && r + RpcMarker.Length + 13 <= data.Length)
        {
            var slot = data[(r + RpcMarker.Length + 1)..];
            BinaryPrimitives.WriteSingleLittleEndian(slot, now & StampMask);
            BinaryPrimitives.WriteSingleLittleEndian(slot[4..], (now >> StampBits) & StampMask);
            BinaryPrimitives.WriteSingleLittleEndian(slot[8..], now >> (2 * StampBits));
        }
    }
}
