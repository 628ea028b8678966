using System.Net;

namespace Skirmish.Net.Tests.Helpers;

/// <summary>
/// LiteNetLib 2.1.5's ConnectRequest datagram built by hand, so a test can put bytes in the
/// connection key that LiteNetLib's own writer never would: property 6, protocol id 13 (int32),
/// connect time (int64), peer id (int32), target address length and bytes, then the key as
/// ushort (length + 1) and its bytes.
/// </summary>
public static class RawConnectRequest
{
    public static byte[] Build(IPEndPoint target, ReadOnlySpan<byte> keyBytes, long connectTime = 638_000_000_000_000_000, int peerId = 7)
    {
        var address = target.Serialize();
        var data = new byte[18 + address.Size + 2 + keyBytes.Length];
        data[0] = 6;
        BitConverter.TryWriteBytes(data.AsSpan(1), 13);
        BitConverter.TryWriteBytes(data.AsSpan(5), connectTime);
        BitConverter.TryWriteBytes(data.AsSpan(13), peerId);
        data[17] = (byte)address.Size;
        for (var i = 0; i < address.Size; i++) data[18 + i] = address[i];
        var at = 18 + address.Size;
        BitConverter.TryWriteBytes(data.AsSpan(at), (ushort)(keyBytes.Length + 1));
        keyBytes.CopyTo(data.AsSpan(at + 2));
        return data;
    }
}
