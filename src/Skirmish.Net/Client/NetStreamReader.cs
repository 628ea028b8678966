using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using System.Text.Unicode;
using Skirmish.Net.Protocol;

namespace Skirmish.Net.Client;

/// <summary>
/// Reads the fields a <see cref="NetStreamWriter"/> wrote, in the same order. The payload comes
/// from another client, so nothing here throws: a missing field, a field of another kind or a
/// non-finite float sets <see cref="Failed"/> and every read from then on returns a default.
/// Keep one reader and <see cref="Load"/> each payload into it: no allocation (except the strings read).
/// </summary>
public sealed class NetStreamReader
{
    private byte[] buffer = new byte[256];
    private int length;
    private int position;

    /// <summary>Whether a read failed since the last load.</summary>
    public bool Failed { get; private set; }

    /// <summary>Whether fields are left to read.</summary>
    public bool HasMore => !Failed && position < length;

    /// <summary>Copies a payload in and starts reading at its first field.</summary>
    public void Load(ReadOnlySpan<byte> payload)
    {
        if (payload.Length > buffer.Length) buffer = new byte[Math.Max(payload.Length, buffer.Length * 2)];
        payload.CopyTo(buffer);
        length = payload.Length;
        position = 0;
        Failed = false;
    }

    /// <summary>The kind of the next field, or <see cref="NetValueKind.Null"/> at the end.</summary>
    public NetValueKind PeekKind() => HasMore ? (NetValueKind)buffer[position] : NetValueKind.Null;

    private ReadOnlySpan<byte> Take(NetValueKind kind, int n)
    {
        if (Failed) return default;
        if (position + 1 + n > length || buffer[position] != (byte)kind) { Failed = true; return default; }
        var s = buffer.AsSpan(position + 1, n);
        position += 1 + n;
        return s;
    }

    private float F(ReadOnlySpan<byte> s, int at)
    {
        if (s.IsEmpty) return 0;
        var f = BinaryPrimitives.ReadSingleLittleEndian(s[at..]);
        if (float.IsFinite(f)) return f;
        Failed = true;
        return 0;
    }

    /// <summary>Reads a boolean field.</summary>
    public bool ReadBool()
    {
        var s = Take(NetValueKind.Bool, 1);
        return !s.IsEmpty && s[0] != 0;
    }

    /// <summary>Reads an integer field.</summary>
    public int ReadInt()
    {
        var s = Take(NetValueKind.Int, 4);
        return s.IsEmpty ? 0 : BinaryPrimitives.ReadInt32LittleEndian(s);
    }

    /// <summary>Reads a float field.</summary>
    public float ReadFloat() => F(Take(NetValueKind.Float, 4), 0);

    /// <summary>Reads a 2-vector field.</summary>
    public Vector2 ReadVector2()
    {
        var s = Take(NetValueKind.Vector2, 8);
        return s.IsEmpty ? default : new Vector2(F(s, 0), F(s, 4));
    }

    /// <summary>Reads a 3-vector field.</summary>
    public Vector3 ReadVector3()
    {
        var s = Take(NetValueKind.Vector3, 12);
        return s.IsEmpty ? default : new Vector3(F(s, 0), F(s, 4), F(s, 8));
    }

    /// <summary>Reads a quaternion field.</summary>
    public Quaternion ReadQuaternion()
    {
        var s = Take(NetValueKind.Quaternion, 16);
        return s.IsEmpty ? Quaternion.Identity : new Quaternion(F(s, 0), F(s, 4), F(s, 8), F(s, 12));
    }

    /// <summary>
    /// Reads a string field. When the bytes equal <paramref name="previous"/> that instance is
    /// returned, so a stream that repeats the same string every send allocates nothing.
    /// </summary>
    public string ReadString(string? previous = null)
    {
        if (Failed || position + 3 > length || buffer[position] != (byte)NetValueKind.String) { Failed = true; return ""; }
        var n = BinaryPrimitives.ReadUInt16LittleEndian(buffer.AsSpan(position + 1));
        if (n > ProtocolLimits.MaxStringBytes || position + 3 + n > length) { Failed = true; return ""; }
        var bytes = buffer.AsSpan(position + 3, n);
        if (!Utf8.IsValid(bytes)) { Failed = true; return ""; }
        position += 3 + n;
        if (previous is not null && Encoding.UTF8.GetByteCount(previous) == n)
        {
            Span<byte> tmp = n <= 256 ? stackalloc byte[n] : new byte[n];
            Encoding.UTF8.GetBytes(previous, tmp);
            if (tmp.SequenceEqual(bytes)) return previous;
        }
        return Encoding.UTF8.GetString(bytes);
    }
}
