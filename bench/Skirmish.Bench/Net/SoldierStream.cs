using System.Buffers.Binary;
using System.Numerics;
using Skirmish.Net.Client;

namespace Skirmish.Bench.Net;

/// <summary>
/// The state stream of a soldier as the game's avatar writes it: the send time (seconds on the
/// writer's clock), the block count, then one length-prefixed block per observed component —
/// transform (position, rotation, no velocity), controller (crouching), look (vertical angle, aim
/// weight), weapons (attack, drawn slot, camouflage, reload). A fifth block carries the benchmark's
/// stamps (<see cref="BenchStamp"/>); the game reads four blocks and skips a writer's extra ones.
/// </summary>
internal sealed class SoldierStream
{
    private const int HeaderBytes = 9;
    private const int Blocks = 5;
    private readonly NetStreamWriter _writer = new();
    private readonly byte[] _payload = new byte[256];

    /// <summary>Builds the payload; valid until the next call.</summary>
    public ReadOnlySpan<byte> Write(long stamp, Vector3 position, Quaternion rotation, bool attack, int slot)
    {
        BinaryPrimitives.WriteDoubleLittleEndian(_payload, (double)stamp / System.Diagnostics.Stopwatch.Frequency);
        _payload[8] = Blocks;
        var at = HeaderBytes;
        _writer.Reset();
        _writer.Write(position);
        _writer.Write(rotation);
        _writer.Write(false);
        at = Block(at);
        _writer.Reset();
        _writer.Write(false);
        at = Block(at);
        _writer.Reset();
        _writer.Write(0f);
        _writer.Write(attack ? 1f : 0f);
        at = Block(at);
        _writer.Reset();
        _writer.Write(attack);
        _writer.Write(slot);
        _writer.Write("");
        _writer.Write(false);
        at = Block(at);
        BinaryPrimitives.WriteUInt16LittleEndian(_payload.AsSpan(at), BenchStamp.StreamBytes);
        BenchStamp.WriteStream(_payload.AsSpan(at + 2, BenchStamp.StreamBytes), stamp);
        return _payload.AsSpan(0, at + 2 + BenchStamp.StreamBytes);
    }

    private int Block(int at)
    {
        var block = _writer.Written;
        BinaryPrimitives.WriteUInt16LittleEndian(_payload.AsSpan(at), (ushort)block.Length);
        block.CopyTo(_payload.AsSpan(at + 2));
        return at + 2 + block.Length;
    }

    /// <summary>The stamps of a soldier's stream (null for any other payload: the referee's own objects).</summary>
    public static (long Sent, long Server)? Read(ReadOnlySpan<byte> payload)
    {
        if (payload.Length < HeaderBytes || payload[8] != Blocks) return null;
        var at = HeaderBytes;
        for (var i = 0; i < Blocks; i++)
        {
            if (at + 2 > payload.Length) return null;
            int length = BinaryPrimitives.ReadUInt16LittleEndian(payload[at..]);
            at += 2;
            if (at + length > payload.Length) return null;
            if (i == Blocks - 1) return length >= BenchStamp.StreamBytes ? BenchStamp.ReadStream(payload.Slice(at, length)) : null;
            at += length;
        }
        return null;
    }

    /// <summary>A send stamp as a vector of three whole-number floats of 22 bits each, which the protocol keeps exactly.</summary>
    public static Vector3 StampVector(long stamp) =>
        new(stamp & StampMask, (stamp >> StampBits) & StampMask, stamp >> (2 * StampBits));

    public static long FromStampVector(Vector3 v) =>
        (long)v.X | ((long)v.Y << StampBits) | ((long)v.Z << (2 * StampBits));

    private const int StampBits = 22;
    private const long StampMask = (1L << StampBits) - 1;
}
