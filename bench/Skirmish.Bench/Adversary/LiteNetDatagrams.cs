using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Skirmish.Bench.Adversary;

/// <summary>
/// LiteNetLib 2.1.5 datagrams built by hand (its packet layout read from the package): byte 0 holds
/// the packet property in bits 0–4, the connection number in bits 5–6 and "fragmented" in bit 7.
/// A ConnectRequest is: property, int32 protocol id (13), int64 connection time, int32 peer id,
/// byte address size (16 for IPv4), the serialized target address, then the connect data (our
/// application id as LiteNetLib writes a string: uint16 byte count + 1, then UTF-8).
/// </summary>
internal static class LiteNetDatagrams
{
    public const byte Unreliable = 0, Channeled = 1, ReliableMerged = 2, Ack = 3, Ping = 4, Pong = 5, ConnectRequest = 6,
        ConnectAccept = 7, Disconnect = 8, UnconnectedMessage = 9, MtuCheck = 10, MtuOk = 11, Broadcast = 12, Merged = 13,
        ShutdownOk = 14, PeerNotFound = 15, InvalidProtocol = 16, NatMessage = 17, Empty = 18, PropertyCount = 19;

    public const int ProtocolId = 13;

    /// <summary>Fixed header sizes per property (fragmented packets add 6 bytes).</summary>
    public static int HeaderSize(byte property) => property switch
    {
        Channeled or ReliableMerged or Ack => 4,
        Ping => 3,
        ConnectRequest => 18,
        ConnectAccept => 15,
        Disconnect => 9,
        Pong => 11,
        _ => 1,
    };

    /// <summary>A ConnectRequest carrying <paramref name="key"/> as the raw bytes of the key string (need not be UTF-8).</summary>
    public static int WriteConnectRequest(Span<byte> buffer, IPEndPoint target, long connectionTime, int peerId, ReadOnlySpan<byte> key,
        int protocolId = ProtocolId, int? lengthField = null)
    {
        var address = target.Serialize();
        buffer[0] = ConnectRequest;
        BinaryPrimitives.WriteInt32LittleEndian(buffer[1..], protocolId);
        BinaryPrimitives.WriteInt64LittleEndian(buffer[5..], connectionTime);
        BinaryPrimitives.WriteInt32LittleEndian(buffer[13..], peerId);
        buffer[17] = (byte)address.Size;
        for (var i = 0; i < address.Size; i++) buffer[18 + i] = address[i];
        var at = 18 + address.Size;
        BinaryPrimitives.WriteUInt16LittleEndian(buffer[at..], (ushort)(lengthField ?? key.Length + 1));
        key.CopyTo(buffer[(at + 2)..]);
        return at + 2 + key.Length;
    }

    /// <summary>A datagram of <paramref name="property"/> with a random body, sometimes marked fragmented with wild fragment fields.</summary>
    public static int WriteRandom(Span<byte> buffer, Random random, byte property, ushort sequence, int maxLength)
    {
        var fragmented = random.Next(4) == 0;
        var header = HeaderSize(property) + (fragmented ? 6 : 0);
        var length = Math.Min(buffer.Length, header + random.Next(Math.Max(1, maxLength - header)));
        random.NextBytes(buffer[..length]);
        buffer[0] = (byte)(property | (fragmented ? 0x80 : 0));
        if (property is Channeled or ReliableMerged && length >= 4)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(buffer[1..], sequence);
            buffer[3] = (byte)(random.Next(3) == 0 ? random.Next(256) : 2); // reliable-ordered channel 0, or anything
        }
        if (fragmented && length >= 10 && random.Next(2) == 0)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(buffer[4..], (ushort)random.Next(8));
            var total = (ushort)(random.Next(3) == 0 ? 65535 : random.Next(1, 60000));
            BinaryPrimitives.WriteUInt16LittleEndian(buffer[6..], (ushort)random.Next(total + 2));
            BinaryPrimitives.WriteUInt16LittleEndian(buffer[8..], total);
        }
        if (property == Merged && length >= 3)
            BinaryPrimitives.WriteUInt16LittleEndian(buffer[1..], (ushort)random.Next(0, 3000)); // a part length that may lie
        return length;
    }

    /// <summary>A non-blocking UDP socket on <paramref name="source"/> with a fresh port, for raw datagrams to the server.</summary>
    public static Socket OpenSocket(string source)
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { Blocking = false };
        s.Bind(new IPEndPoint(IPAddress.Parse(source), 0));
        return s;
    }

    /// <summary>Sends, ignoring a full buffer (the point is the load, not each datagram).</summary>
    public static bool TrySend(Socket socket, ReadOnlySpan<byte> datagram, EndPoint target)
    {
        try
        {
            socket.SendTo(datagram, SocketFlags.None, target);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>Reads and forgets whatever the server sent back, so the socket's buffer never fills.</summary>
    public static void Drain(Socket socket, Span<byte> scratch)
    {
        try
        {
            while (socket.Available > 0) socket.Receive(scratch);
        }
        catch (SocketException)
        {
        }
    }
}
