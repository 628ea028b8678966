namespace Skirmish.Net.Protocol;

/// <summary>The kinds of value that remote-call arguments, properties and instantiation data carry.</summary>
public enum NetValueKind : byte
{
    /// <summary>No value. In a property update it removes the key.</summary>
    Null = 0,
    /// <summary>A boolean.</summary>
    Bool = 1,
    /// <summary>A 32-bit signed integer.</summary>
    Int = 2,
    /// <summary>A finite 32-bit float.</summary>
    Float = 3,
    /// <summary>A UTF-8 string, bounded by <see cref="ProtocolLimits.MaxStringBytes"/>.</summary>
    String = 4,
    /// <summary>A <see cref="System.Numerics.Vector2"/> of finite floats.</summary>
    Vector2 = 5,
    /// <summary>A <see cref="System.Numerics.Vector3"/> of finite floats.</summary>
    Vector3 = 6,
    /// <summary>A <see cref="System.Numerics.Quaternion"/> of finite floats.</summary>
    Quaternion = 7,
}
