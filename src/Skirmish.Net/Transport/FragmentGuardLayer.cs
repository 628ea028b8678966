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
/// It also drops connection requests from addresses the transport holds off: LiteNetLib keeps each
/// request's whole receive buffer (a packet never given back to its pool), a request object and an
/// event until it is answered, so a flood of requests that can only be refused again costs memory
/// and the loop's time; an emptied datagram goes back to the pool at once. Seeing every datagram on
/// the thread that handles it, it also tells <see cref="LiteNetLogRouter"/> whose log a fault on that
/// thread belongs to.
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
    private const byte ConnectRequest = 6;
    private const int FragmentHeaderEnd = 10;
    private const int MinFragmentPayload = 1024 - FragmentHeaderEnd; // at LiteNetLib's smallest MTU

    private readonly int maxFragments;
    private readonly ConcurrentDictionary<NetPeer, byte> reported = new();
    // Address → Stopwatch timestamp until which its connection requests are dropped unread.
    private readonly ConcurrentDictionary<IPAddress, long> held = new();

    /// <summary>Offending connections not yet handled by the transport's poll.</summary>
    public readonly ConcurrentQueue<NetPeer> Offenders = new();

    private readonly LiteNetLogSink logSink;
    private readonly Func<IPEndPoint, IPEndPoint>? route;

    public FragmentGuardLayer(int maxMessageBytes, LiteNetLogSink logSink, Func<IPEndPoint, IPEndPoint>? route = null) : base(0)
    {
        this.logSink = logSink;
        this.route = route;
        MaxMessageBytes = maxMessageBytes;
        maxFragments = (maxMessageBytes + MinFragmentPayload - 1) / MinFragmentPayload;
    }

    public int MaxMessageBytes { get; }

    /// <summary>Offenders remembered until their connection is gone.</summary>
    public int ReportedCount => reported.Count;

    /// <summary>Forgets an offender once its connection is gone, so the set stays small.</summary>
    public void Forget(NetPeer peer) => reported.TryRemove(peer, out _);

    /// <summary>Connection requests dropped because their address was held off.</summary>
    public long HeldRequestDrops => Interlocked.Read(ref heldRequestDrops);
    private long heldRequestDrops;

    /// <summary>Drops connection requests from <paramref name="address"/> until the Stopwatch timestamp <paramref name="until"/>.</summary>
    public void Hold(IPAddress address, long until)
    {
        // Entries live a moment; pruning on insert keeps a spoofed-address spray from growing the table.
        if (held.Count >= 4096)
        {
            var now = System.Diagnostics.Stopwatch.GetTimestamp();
            foreach (var (a, t) in held)
                if (t <= now) held.TryRemove(a, out _);
        }
        held[address] = until;
    }

    /// <summary>Lets requests from <paramref name="address"/> through again (a slot of its own was given back).</summary>
    public void Release(IPAddress address) => held.TryRemove(address, out _);

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        LiteNetLogRouter.Handling(logSink, endPoint);
        if (length < 1) return;
        var property = data[0] & PropertyMask;
        if (property == ConnectRequest)
        {
            // A known sender's request is a reconnection LiteNetLib must see.
            if (endPoint is NetPeer || held.IsEmpty || !held.TryGetValue(endPoint.Address, out var until)) return;
            if (System.Diagnostics.Stopwatch.GetTimestamp() < until)
            {
                length = 0;
                Interlocked.Increment(ref heldRequestDrops);
            }
            else held.TryRemove(endPoint.Address, out _);
            return;
        }
        if (length < FragmentHeaderEnd) return;
        var bad = property switch
        {
            Channeled => TooManyFragments(data.AsSpan(0, length)),
            Merged => MergedHasTooManyFragments(data.AsSpan(0, length)),
            _ => false,
        };
        if (!bad) return;
        length = 0; // LiteNetLib drops an emptied datagram
        // LiteNetLib passes the peer itself for a known sender; strangers are only dropped, never remembered,
        // and so is a peer already closing: it was forgotten when it closed and would be held for ever.
        if (endPoint is NetPeer { ConnectionState: ConnectionState.Connected } peer && reported.TryAdd(peer, 0)) Offenders.Enqueue(peer);
    }

    private bool TooManyFragments(ReadOnlySpan<byte> packet) =>
        packet.Length >= FragmentHeaderEnd
        && (packet[0] & PropertyMask) == Channeled
        && (packet[0] & FragmentedFlag) != 0
        && BitConverter.ToUInt16(packet[8..10]) > maxFragments;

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

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
        // Called just before the datagram goes to the socket, on the same thread: a refused send logs right after.
        LiteNetLogRouter.Handling(logSink, endPoint);
        if (route is not null) endPoint = route(endPoint);
    }
}
