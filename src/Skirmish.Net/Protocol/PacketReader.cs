using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using System.Text.Unicode;

namespace Skirmish.Net.Protocol;

/// <summary>
/// A bounded reader over received bytes. It never throws on bad input: the first problem
/// (truncation, an oversized count or string, invalid UTF-8, a non-finite float, an unknown value
/// kind) sets <see cref="Error"/>, and every later read returns a default. Callers read the whole
/// message, then check <see cref="Ok"/> (and <see cref="ExpectEnd"/>) once.
/// </summary>
public ref struct PacketReader
{
    private readonly ReadOnlySpan<byte> data;
    private int position;

    /// <summary>Reads <paramref name="data"/> from the start.</summary>
    public PacketReader(ReadOnlySpan<byte> data)
    {
        this.data = data;
        position = 0;
        Error = null;
    }

    /// <summary>The first problem found, or null.</summary>
    public string? Error { get; private set; }

    /// <summary>Whether everything read so far was well-formed.</summary>
    public readonly bool Ok => Error is null;

    /// <summary>Bytes left.</summary>
    public readonly int Remaining => data.Length - position;

    /// <summary>Bytes consumed.</summary>
    public readonly int Position => position;

    /// <summary>Records a problem (the first one wins).</summary>
    public void Fail(string error) => Error ??= error;

    /// <summary>Fails if bytes are left over (a well-formed message is read exactly).</summary>
    public bool ExpectEnd()
    {
        if (Ok && Remaining != 0) Fail($"{Remaining} trailing bytes");
        return Ok;
    }

    private ReadOnlySpan<byte> Take(int count)
    {
        if (Error is not null) return default;
        if (count < 0 || count > Remaining)
        {
            Fail("truncated message");
            return default;
        }
        var s = data.Slice(position, count);
        position += count;
        return s;
    }

    /// <summary>Reads one byte.</summary>
    public byte ReadByte()
    {
        var s = Take(1);
        return s.IsEmpty ? (byte)0 : s[0];
    }

    /// <summary>Reads a boolean byte (only 0 or 1 are valid).</summary>
    public bool ReadBool()
    {
        var b = ReadByte();
        if (b > 1) Fail("bad boolean");
        return b == 1;
    }

    /// <summary>Reads an unsigned varint of at most 5 bytes.</summary>
    public uint ReadVarUInt()
    {
        uint result = 0;
        for (var shift = 0; shift < 35; shift += 7)
        {
            if (Error is not null) return 0;
            var b = ReadByte();
            if (shift == 28 && b > 0x0F) { Fail("varint overflow"); return 0; }
            result |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return result;
        }
        Fail("varint too long");
        return 0;
    }

    /// <summary>Reads a zig-zag signed varint.</summary>
    public int ReadVarInt()
    {
        var u = ReadVarUInt();
        return (int)(u >> 1) ^ -(int)(u & 1);
    }

    /// <summary>Reads a count and fails if it exceeds <paramref name="max"/>.</summary>
    public int ReadCount(int max)
    {
        var n = ReadVarUInt();
        if (n > (uint)max) { Fail($"count {n} exceeds {max}"); return 0; }
        return (int)n;
    }

    /// <summary>Reads an unsigned varint and fails if it exceeds <paramref name="max"/> (so it never turns negative as an int).</summary>
    public int ReadUInt(int max, string what)
    {
        var n = ReadVarUInt();
        if (n > (uint)max) { Fail($"{what} {n} exceeds {max}"); return 0; }
        return (int)n;
    }

    /// <summary>Reads an actor number (0 stands for the room).</summary>
    public int ReadActor() => ReadUInt(ProtocolLimits.MaxActorNumber, "actor number");

    /// <summary>Reads a positive view id.</summary>
    public int ReadViewId()
    {
        var v = ReadVarUInt();
        if (Ok && (v == 0 || v > int.MaxValue)) Fail("bad view id");
        return Ok ? (int)v : 0;
    }

    /// <summary>Reads a fixed 4-byte integer.</summary>
    public int ReadInt32()
    {
        var s = Take(4);
        return s.IsEmpty ? 0 : BinaryPrimitives.ReadInt32LittleEndian(s);
    }

    /// <summary>Reads a fixed 8-byte integer.</summary>
    public long ReadInt64()
    {
        var s = Take(8);
        return s.IsEmpty ? 0 : BinaryPrimitives.ReadInt64LittleEndian(s);
    }

    /// <summary>Reads a float and fails on NaN or infinity.</summary>
    public float ReadFloat()
    {
        var s = Take(4);
        if (s.IsEmpty) return 0;
        var f = BinaryPrimitives.ReadSingleLittleEndian(s);
        if (!float.IsFinite(f)) { Fail("non-finite float"); return 0; }
        return f;
    }

    /// <summary>Reads a 2-vector of finite floats.</summary>
    public Vector2 ReadVector2() => new(ReadFloat(), ReadFloat());

    /// <summary>Reads a 3-vector of finite floats.</summary>
    public Vector3 ReadVector3() => new(ReadFloat(), ReadFloat(), ReadFloat());

    /// <summary>Reads a quaternion of finite floats.</summary>
    public Quaternion ReadQuaternion() => new(ReadFloat(), ReadFloat(), ReadFloat(), ReadFloat());

    /// <summary>Reads the raw bytes of a length-prefixed UTF-8 string, checking the bound and the encoding.</summary>
    public ReadOnlySpan<byte> ReadStringBytes(int maxBytes)
    {
        var n = ReadCount(maxBytes);
        var s = Take(n);
        if (Ok && !Utf8.IsValid(s)) { Fail("invalid UTF-8"); return default; }
        return s;
    }

    /// <summary>Reads a string of at most <paramref name="maxBytes"/> UTF-8 bytes.</summary>
    public string ReadString(int maxBytes = ProtocolLimits.MaxStringBytes)
    {
        var s = ReadStringBytes(maxBytes);
        return Ok && !s.IsEmpty ? Encoding.UTF8.GetString(s) : "";
    }

    /// <summary>Reads a string as <see cref="ReadString"/> does, taking it from <paramref name="strings"/> when it was seen before.</summary>
    public string ReadCachedString(StringCache strings, int maxBytes = ProtocolLimits.MaxStringBytes)
    {
        var s = ReadStringBytes(maxBytes);
        return Ok ? strings.Get(s) : "";
    }

    /// <summary>Reads a name (bounded by <see cref="ProtocolLimits.MaxNameBytes"/>).</summary>
    public string ReadName() => ReadString(ProtocolLimits.MaxNameBytes);

    /// <summary>Reads a non-empty name.</summary>
    public string ReadRequiredName(string what)
    {
        var s = ReadName();
        if (Ok && s.Length == 0) Fail($"empty {what}");
        return s;
    }

    /// <summary>Reads a length-prefixed byte block of at most <paramref name="maxBytes"/>.</summary>
    public ReadOnlySpan<byte> ReadBlock(int maxBytes)
    {
        var n = ReadCount(maxBytes);
        return Take(n);
    }

    /// <summary>Reads the rest of the message.</summary>
    public ReadOnlySpan<byte> ReadRest() => Take(Remaining);

    /// <summary>Reads a tagged value; a short string comes from <paramref name="strings"/> when given.</summary>
    public NetValue ReadValue(StringCache? strings = null)
    {
        var kind = (NetValueKind)ReadByte();
        if (!Ok) return default;
        switch (kind)
        {
            case NetValueKind.Null: return default;
            case NetValueKind.Bool: return NetValue.FromBool(ReadBool());
            case NetValueKind.Int: return NetValue.FromInt(ReadVarInt());
            case NetValueKind.Float: return NetValue.FromFloat(ReadFloat());
            case NetValueKind.String: return NetValue.FromString(strings is null ? ReadString() : ReadCachedString(strings));
            case NetValueKind.Vector2: return NetValue.FromVector2(ReadVector2());
            case NetValueKind.Vector3: return NetValue.FromVector3(ReadVector3());
            case NetValueKind.Quaternion: return NetValue.FromQuaternion(ReadQuaternion());
            default: Fail($"unknown value kind {(byte)kind}"); return default;
        }
    }

    /// <summary>Checks a tagged value without building it (no allocation; for relaying).</summary>
    public void SkipValue()
    {
        var kind = (NetValueKind)ReadByte();
        if (!Ok) return;
        switch (kind)
        {
            case NetValueKind.Null: break;
            case NetValueKind.Bool: ReadBool(); break;
            case NetValueKind.Int: ReadVarInt(); break;
            case NetValueKind.Float: ReadFloat(); break;
            case NetValueKind.String: ReadStringBytes(ProtocolLimits.MaxStringBytes); break;
            case NetValueKind.Vector2: ReadVector2(); break;
            case NetValueKind.Vector3: ReadVector3(); break;
            case NetValueKind.Quaternion: ReadQuaternion(); break;
            default: Fail($"unknown value kind {(byte)kind}"); break;
        }
    }

    /// <summary>Reads a bounded list of values.</summary>
    public NetValue[] ReadValues(int max = ProtocolLimits.MaxArguments)
    {
        var n = ReadCount(max);
        if (n == 0 || !Ok) return [];
        var values = new NetValue[n];
        for (var i = 0; i < n && Ok; i++) values[i] = ReadValue();
        return Ok ? values : [];
    }

    /// <summary>
    /// Reads a bounded list of values into <paramref name="into"/> (at least <paramref name="max"/>
    /// long) and returns how many; 0 when the list is malformed. No array is built.
    /// </summary>
    public int ReadValues(Span<NetValue> into, StringCache strings, int max = ProtocolLimits.MaxArguments)
    {
        var n = ReadCount(Math.Min(max, into.Length));
        for (var i = 0; i < n && Ok; i++) into[i] = ReadValue(strings);
        return Ok ? n : 0;
    }

    /// <summary>Checks a bounded list of values without building it.</summary>
    public void SkipValues(int max = ProtocolLimits.MaxArguments)
    {
        var n = ReadCount(max);
        for (var i = 0; i < n && Ok; i++) SkipValue();
    }

    /// <summary>Reads a bounded property table (keys are non-empty names, unique).</summary>
    public Dictionary<string, NetValue> ReadProperties(int max = ProtocolLimits.MaxProperties)
    {
        var start = position;
        var n = ReadCount(max);
        var result = new Dictionary<string, NetValue>(n, StringComparer.Ordinal);
        for (var i = 0; i < n && Ok; i++)
        {
            var key = ReadRequiredName("property key");
            var value = ReadValue();
            if (Ok && !result.TryAdd(key, value)) Fail($"duplicate property key '{key}'");
        }
        if (Ok && position - start > ProtocolLimits.MaxPropertyBytes) Fail("property table too large");
        return result;
    }

    /// <summary>Reads a bounded list of names.</summary>
    public List<string> ReadNames(int max)
    {
        var n = ReadCount(max);
        var list = new List<string>(n);
        for (var i = 0; i < n && Ok; i++) list.Add(ReadRequiredName("name"));
        return list;
    }
}
