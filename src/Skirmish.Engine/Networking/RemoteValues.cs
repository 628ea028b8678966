using System.Numerics;
using System.Runtime.CompilerServices;
using Skirmish.Net.Protocol;

namespace Skirmish.Engine.Networking;

/// <summary>
/// Converts between call arguments and wire values by their static type, so a call with ints,
/// floats and vectors neither boxes them nor builds an argument array.
/// </summary>
internal static class RemoteValues
{
    public const int InlineCount = 4;

    [InlineArray(InlineCount)]
    public struct Buffer
    {
        private NetValue first;
    }

    /// <summary>False for a type the network does not carry.</summary>
    public static bool TryFrom<T>(T arg, out NetValue value)
    {
        if (typeof(T) == typeof(int)) { value = NetValue.FromInt(Unsafe.As<T, int>(ref arg)); return true; }
        if (typeof(T) == typeof(float)) { value = NetValue.FromFloat(Unsafe.As<T, float>(ref arg)); return true; }
        if (typeof(T) == typeof(bool)) { value = NetValue.FromBool(Unsafe.As<T, bool>(ref arg)); return true; }
        if (typeof(T) == typeof(double)) { value = NetValue.FromFloat((float)Unsafe.As<T, double>(ref arg)); return true; }
        if (typeof(T) == typeof(Vector2)) { value = NetValue.FromVector2(Unsafe.As<T, Vector2>(ref arg)); return true; }
        if (typeof(T) == typeof(Vector3)) { value = NetValue.FromVector3(Unsafe.As<T, Vector3>(ref arg)); return true; }
        if (typeof(T) == typeof(Quaternion)) { value = NetValue.FromQuaternion(Unsafe.As<T, Quaternion>(ref arg)); return true; }
        return TryFrom((object?)arg, out value);
    }

    public static bool TryFrom(object? arg, out NetValue value)
    {
        NetValue? v = arg switch
        {
            null => NetValue.Null,
            bool b => NetValue.FromBool(b),
            int n => NetValue.FromInt(n),
            float f => NetValue.FromFloat(f),
            double d => NetValue.FromFloat((float)d),
            string s => NetValue.FromString(s),
            Vector2 v2 => NetValue.FromVector2(v2),
            Vector3 v3 => NetValue.FromVector3(v3),
            Quaternion q => NetValue.FromQuaternion(q),
            _ => (NetValue?)null, // a bare null would become a null string value
        };
        value = v.GetValueOrDefault();
        return v.HasValue;
    }

    /// <summary>Argument <paramref name="i"/> as the handler's parameter type; its kind was checked before.</summary>
    public static T To<T>(ReadOnlySpan<NetValue> args, int i, in RpcInfo info)
    {
        if (typeof(T) == typeof(RpcInfo)) { var x = info; return Unsafe.As<RpcInfo, T>(ref x); }
        var v = args[i];
        if (typeof(T) == typeof(int)) { int n = v.AsInt; return Unsafe.As<int, T>(ref n); }
        if (typeof(T) == typeof(float)) { float f = v.AsFloat; return Unsafe.As<float, T>(ref f); }
        if (typeof(T) == typeof(bool)) { bool b = v.AsBool; return Unsafe.As<bool, T>(ref b); }
        if (typeof(T) == typeof(Vector2)) { var x = v.AsVector2; return Unsafe.As<Vector2, T>(ref x); }
        if (typeof(T) == typeof(Vector3)) { var x = v.AsVector3; return Unsafe.As<Vector3, T>(ref x); }
        if (typeof(T) == typeof(Quaternion)) { var x = v.AsQuaternion; return Unsafe.As<Quaternion, T>(ref x); }
        return (T)(object?)v.AsString!;
    }
}
