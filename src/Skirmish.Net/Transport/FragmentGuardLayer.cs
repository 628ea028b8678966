using System.Collections.Concurrent;
using System.Net;
using LiteNetLib;
using LiteNetLib.Layers;

namespace Skirmish.Net.Transport;

/// <summary>
/// Sees every datagram before LiteNetLib does and throws away fragments of a reliable message that
/// announces more fragments than a message within the limit can need, so such a message is never
/// buffered; the sender is reported once to be disconnected. LiteNetLib's own bound
/// (<c>MaxFragmentsCount</c>) would also cap what this side may send, which the server needs large.
/// </summary>
internal sealed class FragmentGuardLayer : PacketLayerBase
{
    // Wire layout of LiteNetLib 2.1.5: byte 0 = property (low 5 bits) | fragmented flag (0x80);
    // a channeled fragment carries its total fragment count at offset 8; a merged datagram holds
    // [ushort size][packet] records from offset 1.
    private const int PropertyMask = 0x1F;
    private const byte FragmentedFlag = 0x80;
    private const byte Channeled = 1;
    private const byte Merged = 13;
    private const int FragmentHeaderEnd = 10;
    private const int MinFragmentPayload = 1024 - FragmentHeaderEnd; // at LiteNetLib's smallest MTU

    private readonly int _maxFragments;
    private readonly ConcurrentDictionary<NetPeer, byte> _reported = new();

    /// <summary>Offending connections not yet handled by the transport's poll.</summary>
    public readonly ConcurrentQueue<NetPeer> Offenders = new();

    public FragmentGuardLayer(int maxMessageBytes) : base(0)
    {
        MaxMessageBytes = maxMessageBytes;
        _maxFragments = (maxMessageBytes + MinFragmentPayload - 1) / MinFragmentPayload;
    }

    public int MaxMessageBytes { get; }

    /// <summary>Forgets an offender once its connection is gone, so the set stays small.</summary>
    public void Forget(NetPeer peer) => _reported.TryRemove(peer, out _);

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        if (length < FragmentHeaderEnd) return;
        var property = data[0] & PropertyMask;
        var bad = property switch
        {
            Channeled => TooManyFragments(data.AsSpan(0, length)),
            Merged => MergedHasTooManyFragments(data.AsSpan(0, length)),
            _ => false,
        };
        if (!bad) return;
        length = 0; // LiteNetLib drops an emptied datagram
        // LiteNetLib passes the peer itself for a known sender; strangers are only dropped, never remembered.
        if (endPoint is NetPeer peer && _reported.TryAdd(peer, 0)) Offenders.Enqueue(peer);
    }

    private bool TooManyFragments(ReadOnlySpan<byte> packet) =>
        packet.Length >= FragmentHeaderEnd
        && (packet[0] & PropertyMask) == Channeled
        && (packet[0] & FragmentedFlag) != 0
        && BitConverter.ToUInt16(packet[8..10]) > _maxFragments;

    private bool MergedHasTooManyFragments(ReadOnlySpan<byte> datagram)
    {
        var at = 1;
        while (at + 2 <= datagram.Length)
        {
            int size = BitConverter.ToUInt16(datagram[at..(at + 2)]);
            at += 2;
            if (size == 0 || size > datagram.Length - at) return false;
            if (TooManyFragments(datagram.Slice(at, size))) return true;
            at += size;
        }
        return false;
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length) { }
}
