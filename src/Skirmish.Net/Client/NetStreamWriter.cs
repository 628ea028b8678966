using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Skirmish.Net.Protocol;

namespace Skirmish.Net.Client;

/// <summary>
/// Writes a view's state-stream fields in order into a reusable buffer: each observed component
/// writes its fields, then the owner hands <see cref="Written"/> to <see cref="RoomClient.SendStream"/>.
/// Each field carries a one-byte kind tag, so a reader that expects another order fails cleanly
/// instead of reading garbage. Keep one writer and <see cref="Reset"/> it each send: no allocation.
/// </summary>
public sealed class NetStreamWriter
{
    private byte[] buffer = new byte[256];
    private int length;

    /// <summary>The bytes written since the last reset.</summary>
    public ReadOnlySpan<byte> Written => buffer.AsSpan(0, length);

    /// <summary>Bytes written since the last reset.</summary>
    public int Length => length;

    /// <summary>Whether the content still fits one stream send (<see cref="ProtocolLimits.MaxStreamPayloadBytes"/>).</summary>
    public bool Fits => length <= ProtocolLimits.MaxStreamPayloadBytes;

    /// <summary>Starts a new payload.</summary>
    public void Reset() => length = 0;

    private Span<byte> Grow(int n)
    {
        if (length + n > buffer.Length) Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + n));
        var s = buffer.AsSpan(length, n);
        length += n;
        return s;
    }

    private void Tag(NetValueKind kind) => Grow(1)[0] = (byte)kind;

    /// <summary>Writes a boolean field.</summary>
    public void Write(bool value) { Tag(NetValueKind.Bool); Grow(1)[0] = value ? (byte)1 : (byte)0; }

    /// <summary>Writes an integer field.</summary>
    public void Write(int value) { Tag(NetValueKind.Int); BinaryPrimitives.WriteInt32LittleEndian(Grow(4), value); }

    /// <summary>Writes a float field (non-finite values are written as 0 so the stream stays valid).</summary>
    public void Write(float value)
    {
        Tag(NetValueKind.Float);
        BinaryPrimitives.WriteSingleLittleEndian(Grow(4), float.IsFinite(value) ? value : 0f);
    }

    /// <summary>Writes a string field (null as empty; at most <see cref="ProtocolLimits.MaxStringBytes"/> bytes are kept).</summary>
    public void Write(string? value)
    {
        Tag(NetValueKind.String);
        value ??= "";
        var n = Encoding.UTF8.GetByteCount(value);
        if (n > ProtocolLimits.MaxStringBytes) { value = ""; n = 0; }
        BinaryPrimitives.WriteUInt16LittleEndian(Grow(2), (ushort)n);
        Encoding.UTF8.GetBytes(value, Grow(n));
    }

    /// <summary>Writes a 2-vector field.</summary>
    public void Write(Vector2 v) { Tag(NetValueKind.Vector2); F(v.X); F(v.Y); }

    /// <summary>Writes a 3-vector field.</summary>
    public void Write(Vector3 v) { Tag(NetValueKind.Vector3); F(v.X); F(v.Y); F(v.Z); }

    /// <summary>Writes a quaternion field.</summary>
    public void Write(Quaternion q) { Tag(NetValueKind.Quaternion); F(q.X); F(q.Y); F(q.Z); F(q.W); }

    private void F(float f) => BinaryPrimitives.WriteSingleLittleEndian(Grow(4), float.IsFinite(f) ? f : 0f);
}
