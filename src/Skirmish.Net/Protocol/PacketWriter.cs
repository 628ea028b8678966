using System.Buffers;
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Skirmish.Net.Protocol;

/// <summary>
/// A growable, reusable little-endian byte writer. Integers that are usually small (ids, counts,
/// lengths) are LEB128 varints. Callers keep one writer and <see cref="Reset"/> it per message,
/// so the hot paths allocate nothing.
/// </summary>
public sealed class PacketWriter
{
    private byte[] buffer;
    private int length;

    /// <summary>Creates a writer with an initial capacity.</summary>
    public PacketWriter(int capacity = 256) => buffer = new byte[Math.Max(16, capacity)];

    /// <summary>Bytes written so far.</summary>
    public int Length => length;

    /// <summary>The bytes written so far (valid until the next write or reset).</summary>
    public ReadOnlySpan<byte> Span => buffer.AsSpan(0, length);

    /// <summary>Forgets the content, keeps the buffer.</summary>
    public void Reset() => length = 0;

    /// <summary>Cuts the content back to <paramref name="length"/> bytes.</summary>
    public void Truncate(int length) => this.length = Math.Clamp(length, 0, this.length);

    private Span<byte> Grow(int count)
    {
        if (length + count > buffer.Length)
        {
            var bigger = new byte[Math.Max(buffer.Length * 2, length + count)];
            buffer.AsSpan(0, length).CopyTo(bigger);
            buffer = bigger;
        }
        var span = buffer.AsSpan(length, count);
        length += count;
        return span;
    }

    /// <summary>Writes a byte.</summary>
    public void WriteByte(byte value) => Grow(1)[0] = value;

    /// <summary>Writes a message kind.</summary>
    public void WriteKind(MessageKind kind) => WriteByte((byte)kind);

    /// <summary>Writes a boolean as one byte.</summary>
    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    /// <summary>Writes an unsigned LEB128 varint.</summary>
    public void WriteVarUInt(uint value)
    {
        while (value >= 0x80)
        {
            WriteByte((byte)(value | 0x80));
            value >>= 7;
        }
        WriteByte((byte)value);
    }

    /// <summary>Writes a signed varint (zig-zag).</summary>
    public void WriteVarInt(int value) => WriteVarUInt((uint)((value << 1) ^ (value >> 31)));

    /// <summary>Writes a fixed 4-byte integer.</summary>
    public void WriteInt32(int value) => BinaryPrimitives.WriteInt32LittleEndian(Grow(4), value);

    /// <summary>Writes a fixed 8-byte integer.</summary>
    public void WriteInt64(long value) => BinaryPrimitives.WriteInt64LittleEndian(Grow(8), value);

    /// <summary>Writes a 4-byte float.</summary>
    public void WriteFloat(float value) => BinaryPrimitives.WriteSingleLittleEndian(Grow(4), value);

    /// <summary>Writes a 2-vector.</summary>
    public void WriteVector2(Vector2 v) { WriteFloat(v.X); WriteFloat(v.Y); }

    /// <summary>Writes a 3-vector.</summary>
    public void WriteVector3(Vector3 v) { WriteFloat(v.X); WriteFloat(v.Y); WriteFloat(v.Z); }

    /// <summary>Writes a quaternion.</summary>
    public void WriteQuaternion(Quaternion q) { WriteFloat(q.X); WriteFloat(q.Y); WriteFloat(q.Z); WriteFloat(q.W); }

    /// <summary>Writes a string as a varint byte count and UTF-8 bytes (null writes as empty).</summary>
    public void WriteString(string? value)
    {
        value ??= "";
        var count = Encoding.UTF8.GetByteCount(value);
        WriteVarUInt((uint)count);
        Encoding.UTF8.GetBytes(value, Grow(count));
    }

    /// <summary>Writes a byte block as a varint length and the bytes.</summary>
    public void WriteBlock(ReadOnlySpan<byte> bytes)
    {
        WriteVarUInt((uint)bytes.Length);
        WriteRaw(bytes);
    }

    /// <summary>Writes bytes with no length.</summary>
    public void WriteRaw(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Grow(bytes.Length));

    /// <summary>Writes a tagged value.</summary>
    public void WriteValue(in NetValue value)
    {
        WriteByte((byte)value.Kind);
        var f = value.RawFloats;
        switch (value.Kind)
        {
            case NetValueKind.Bool: WriteBool(value.RawInt != 0); break;
            case NetValueKind.Int: WriteVarInt(value.RawInt); break;
            case NetValueKind.Float: WriteFloat(f.X); break;
            case NetValueKind.String: WriteString(value.AsString); break;
            case NetValueKind.Vector2: WriteFloat(f.X); WriteFloat(f.Y); break;
            case NetValueKind.Vector3: WriteFloat(f.X); WriteFloat(f.Y); WriteFloat(f.Z); break;
            case NetValueKind.Quaternion: WriteFloat(f.X); WriteFloat(f.Y); WriteFloat(f.Z); WriteFloat(f.W); break;
        }
    }

    /// <summary>Writes a count and that many values.</summary>
    public void WriteValues(ReadOnlySpan<NetValue> values)
    {
        WriteVarUInt((uint)values.Length);
        foreach (ref readonly var v in values) WriteValue(v);
    }

    /// <summary>Writes a property table: a count, then key and value pairs.</summary>
    public void WriteProperties(IReadOnlyDictionary<string, NetValue>? properties)
    {
        if (properties is null) { WriteVarUInt(0); return; }
        WriteVarUInt((uint)properties.Count);
        foreach (var (key, value) in properties)
        {
            WriteString(key);
            WriteValue(value);
        }
    }

    /// <summary>Writes a count and that many strings.</summary>
    public void WriteStrings(IReadOnlyCollection<string>? strings)
    {
        if (strings is null) { WriteVarUInt(0); return; }
        WriteVarUInt((uint)strings.Count);
        foreach (var s in strings) WriteString(s);
    }

    /// <summary>A pooled copy of the content (return with <see cref="ArrayPool{T}.Shared"/>).</summary>
    internal byte[] RentCopy(out int length)
    {
        length = this.length;
        var copy = ArrayPool<byte>.Shared.Rent(Math.Max(1, this.length));
        buffer.AsSpan(0, this.length).CopyTo(copy);
        return copy;
    }

    /// <summary>A fresh array with the content.</summary>
    public byte[] ToArray() => buffer.AsSpan(0, length).ToArray();
}
