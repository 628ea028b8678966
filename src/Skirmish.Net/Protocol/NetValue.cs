using System.Globalization;
using System.Numerics;

namespace Skirmish.Net.Protocol;

/// <summary>
/// One value that travels over the wire: a remote-call argument, a custom property value or an
/// item of instantiation data. A small tagged union, so lists of values allocate no boxes.
/// Implicit conversions make call sites read naturally: <c>client.SendRpc(id, "TakeDamage", RpcTarget.All, 10f, "Zombie")</c>.
/// </summary>
public readonly struct NetValue : IEquatable<NetValue>
{
    private readonly Vector4 f;
    private readonly int i;
    private readonly string? s;

    /// <summary>The kind of the value.</summary>
    public NetValueKind Kind { get; }

    private NetValue(NetValueKind kind, int i = 0, Vector4 f = default, string? s = null)
    {
        Kind = kind;
        this.i = i;
        this.f = f;
        this.s = s;
    }

    /// <summary>The null value; in a property update it removes the key.</summary>
    public static NetValue Null => default;

    /// <summary>Whether this is the null value.</summary>
    public bool IsNull => Kind == NetValueKind.Null;

    /// <summary>A boolean value.</summary>
    public static NetValue FromBool(bool v) => new(NetValueKind.Bool, v ? 1 : 0);
    /// <summary>An integer value.</summary>
    public static NetValue FromInt(int v) => new(NetValueKind.Int, v);
    /// <summary>A float value.</summary>
    public static NetValue FromFloat(float v) => new(NetValueKind.Float, f: new Vector4(v, 0, 0, 0));
    /// <summary>A string value (null becomes <see cref="Null"/>).</summary>
    public static NetValue FromString(string? v) => v is null ? default : new(NetValueKind.String, s: v);
    /// <summary>A 2-vector value.</summary>
    public static NetValue FromVector2(Vector2 v) => new(NetValueKind.Vector2, f: new Vector4(v, 0, 0));
    /// <summary>A 3-vector value.</summary>
    public static NetValue FromVector3(Vector3 v) => new(NetValueKind.Vector3, f: new Vector4(v, 0));
    /// <summary>A quaternion value.</summary>
    public static NetValue FromQuaternion(Quaternion v) => new(NetValueKind.Quaternion, f: new Vector4(v.X, v.Y, v.Z, v.W));

    /// <summary>
    /// Wraps a CLR value (bool, int, float, double, string, Vector2, Vector3, Quaternion or null);
    /// for the engine layer that hands reflection arguments over. Other types throw.
    /// </summary>
    public static NetValue FromObject(object? value) => value switch
    {
        null => default,
        NetValue v => v,
        bool b => FromBool(b),
        int i => FromInt(i),
        short s => FromInt(s),
        byte b => FromInt(b),
        float f => FromFloat(f),
        double d => FromFloat((float)d),
        string s => FromString(s),
        Vector2 v => FromVector2(v),
        Vector3 v => FromVector3(v),
        Quaternion q => FromQuaternion(q),
        _ => throw new ArgumentException($"Type {value.GetType().Name} cannot travel over the network.", nameof(value)),
    };

    /// <summary>The value as a CLR object (boxes; for reflection-based dispatch).</summary>
    public object? ToObject() => Kind switch
    {
        NetValueKind.Bool => i != 0,
        NetValueKind.Int => i,
        NetValueKind.Float => f.X,
        NetValueKind.String => s,
        NetValueKind.Vector2 => new Vector2(f.X, f.Y),
        NetValueKind.Vector3 => new Vector3(f.X, f.Y, f.Z),
        NetValueKind.Quaternion => new Quaternion(f.X, f.Y, f.Z, f.W),
        _ => null,
    };

    /// <summary>The boolean, or false for other kinds.</summary>
    public bool AsBool => Kind == NetValueKind.Bool && i != 0;
    /// <summary>The integer, or 0 for other kinds.</summary>
    public int AsInt => Kind == NetValueKind.Int ? i : 0;
    /// <summary>The float (an integer converts), or 0 for other kinds.</summary>
    public float AsFloat => Kind == NetValueKind.Float ? f.X : Kind == NetValueKind.Int ? i : 0f;
    /// <summary>The string, or null for other kinds.</summary>
    public string? AsString => Kind == NetValueKind.String ? s : null;
    /// <summary>The 2-vector, or zero for other kinds.</summary>
    public Vector2 AsVector2 => Kind == NetValueKind.Vector2 ? new Vector2(f.X, f.Y) : default;
    /// <summary>The 3-vector, or zero for other kinds.</summary>
    public Vector3 AsVector3 => Kind == NetValueKind.Vector3 ? new Vector3(f.X, f.Y, f.Z) : default;
    /// <summary>The quaternion, or identity for other kinds.</summary>
    public Quaternion AsQuaternion => Kind == NetValueKind.Quaternion ? new Quaternion(f.X, f.Y, f.Z, f.W) : Quaternion.Identity;

    /// <summary>The integer if this is an integer.</summary>
    public bool TryGetInt(out int value) { value = i; return Kind == NetValueKind.Int; }
    /// <summary>The float if this is a float.</summary>
    public bool TryGetFloat(out float value) { value = f.X; return Kind == NetValueKind.Float; }
    /// <summary>The string if this is a string.</summary>
    public bool TryGetString(out string value) { value = s ?? ""; return Kind == NetValueKind.String; }

    internal int RawInt => i;
    internal Vector4 RawFloats => f;

    /// <summary>Converts.</summary>
    public static implicit operator NetValue(bool v) => FromBool(v);
    /// <summary>Converts.</summary>
    public static implicit operator NetValue(int v) => FromInt(v);
    /// <summary>Converts.</summary>
    public static implicit operator NetValue(float v) => FromFloat(v);
    /// <summary>Converts.</summary>
    public static implicit operator NetValue(string? v) => FromString(v);
    /// <summary>Converts.</summary>
    public static implicit operator NetValue(Vector2 v) => FromVector2(v);
    /// <summary>Converts.</summary>
    public static implicit operator NetValue(Vector3 v) => FromVector3(v);
    /// <summary>Converts.</summary>
    public static implicit operator NetValue(Quaternion v) => FromQuaternion(v);

    /// <inheritdoc />
    public bool Equals(NetValue other) =>
        Kind == other.Kind && i == other.i && f.Equals(other.f) && string.Equals(s, other.s, StringComparison.Ordinal);

    /// <inheritdoc />
    public override bool Equals(object? obj) => obj is NetValue v && Equals(v);

    /// <inheritdoc />
    public override int GetHashCode() => HashCode.Combine(Kind, i, f, s);

    /// <summary>Equality.</summary>
    public static bool operator ==(NetValue a, NetValue b) => a.Equals(b);
    /// <summary>Inequality.</summary>
    public static bool operator !=(NetValue a, NetValue b) => !a.Equals(b);

    /// <inheritdoc />
    public override string ToString() => Kind switch
    {
        NetValueKind.Null => "null",
        NetValueKind.Bool => i != 0 ? "true" : "false",
        NetValueKind.Int => i.ToString(CultureInfo.InvariantCulture),
        NetValueKind.Float => f.X.ToString("R", CultureInfo.InvariantCulture),
        NetValueKind.String => "\"" + s + "\"",
        _ => Convert.ToString(ToObject(), CultureInfo.InvariantCulture) ?? "",
    };
}
