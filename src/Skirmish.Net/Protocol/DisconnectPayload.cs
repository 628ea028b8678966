namespace Skirmish.Net.Protocol;

/// <summary>Encodes and decodes the transport's disconnect payload: byte cause, string message.</summary>
public static class DisconnectPayload
{
    /// <summary>Writes the payload.</summary>
    public static byte[] Encode(DisconnectCause cause, string message)
    {
        var w = new PacketWriter(64);
        w.WriteByte((byte)cause);
        w.WriteString(message.Length > 200 ? message[..200] : message);
        return w.ToArray();
    }

    /// <summary>Reads the payload; false when absent or malformed.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, out DisconnectCause cause, out string message)
    {
        cause = DisconnectCause.None;
        message = "";
        if (data.IsEmpty) return false;
        var r = new PacketReader(data);
        var c = r.ReadByte();
        var m = r.ReadString(ProtocolLimits.MaxStringBytes);
        if (!r.Ok || c == 0 || !Enum.IsDefined((DisconnectCause)c)) return false;
        cause = (DisconnectCause)c;
        message = m;
        return true;
    }
}
