using System.Buffers;
using System.Collections.Concurrent;
using Skirmish.Net.Transport;

namespace Skirmish.Net.Referee;

/// <summary>
/// A referee's end of an in-process link to its server's <see cref="RefereeGate"/>: the transport
/// of the referee's room client. Polled on the referee's worker thread; what the server sends lands
/// in a concurrent queue. Nothing is lost or reordered in process, so every message is reliable.
/// </summary>
public sealed class RefereeLink : INetTransport
{
    internal enum InboxKind : byte { Connected, Data, Closed }

    private struct Item
    {
        public InboxKind Kind;
        public byte[]? Buffer;
        public int Length;
    }

    private readonly RefereeGate gate;
    private readonly ConcurrentQueue<Item> inbox = new();
    private ITransportHandler? handler;
    // The client sees its one connection as 1 (clients take ids below 0 for none); the gate knows it by its own negative id.
    private const int LocalId = 1;
    private int id;
    private bool requested;
    private int unpolled;
    private volatile bool up;
    private volatile bool closed;

    internal RefereeLink(RefereeGate gate) => this.gate = gate;

    internal bool IsClosed => closed;

    /// <summary>Messages the server sent that this end has not polled yet: a stalled referee's backlog.</summary>
    internal int Unpolled => Volatile.Read(ref unpolled);

    /// <inheritdoc />
    public int LocalPort => 0;

    /// <inheritdoc />
    public int MaxSequencedSize => 1200;

    /// <inheritdoc />
    public void Listen(ITransportHandler handler, int port) => throw new NotSupportedException("A referee link only connects.");

    /// <inheritdoc />
    public int Connect(ITransportHandler handler, string host, int port, string key)
    {
        if (requested) throw new InvalidOperationException("A referee link connects once.");
        requested = true;
        this.handler = handler;
        id = gate.Request(this);
        return LocalId;
    }

    /// <inheritdoc />
    public void Poll()
    {
        var n = inbox.Count;
        while (n-- > 0 && inbox.TryDequeue(out var item))
        {
            try
            {
                switch (item.Kind)
                {
                    case InboxKind.Connected:
                        if (closed) break;
                        up = true;
                        handler?.OnConnected(LocalId);
                        break;
                    case InboxKind.Data:
                        Interlocked.Decrement(ref unpolled);
                        if (up && !closed) handler?.OnReceived(LocalId, item.Buffer.AsSpan(0, item.Length), NetDelivery.Reliable);
                        break;
                    case InboxKind.Closed:
                        if (closed) break;
                        closed = true;
                        up = false;
                        handler?.OnDisconnected(LocalId, TransportDisconnectReason.ClosedByRemote, item.Buffer.AsSpan(0, item.Length));
                        break;
                }
            }
            finally { if (item.Buffer is not null) ArrayPool<byte>.Shared.Return(item.Buffer); }
        }
    }

    internal void Deliver(InboxKind kind, ReadOnlySpan<byte> data)
    {
        byte[]? buffer = null;
        if (!data.IsEmpty)
        {
            buffer = ArrayPool<byte>.Shared.Rent(data.Length);
            data.CopyTo(buffer);
        }
        if (kind == InboxKind.Data) Interlocked.Increment(ref unpolled);
        inbox.Enqueue(new Item { Kind = kind, Buffer = buffer, Length = data.Length });
    }

    /// <inheritdoc />
    public void Send(int connectionId, ReadOnlySpan<byte> data, NetDelivery delivery)
    {
        if (connectionId != LocalId || !up || closed) return;
        gate.FromLink(id, data);
    }

    /// <inheritdoc />
    public void Disconnect(int connectionId, ReadOnlySpan<byte> payload)
    {
        if (connectionId != LocalId || !requested || closed) return;
        closed = true;
        up = false;
        gate.LinkClosed(id, payload);
    }

    /// <inheritdoc />
    public string RemoteAddress(int connectionId) => connectionId == LocalId ? RefereeGate.Address : "";

    /// <inheritdoc />
    public int PendingReliable(int connectionId) => 0;

    /// <inheritdoc />
    public void Flush() { }

    /// <inheritdoc />
    public void Dispose()
    {
        Disconnect(LocalId, default);
        closed = true;
        while (inbox.TryDequeue(out var item))
            if (item.Buffer is not null) ArrayPool<byte>.Shared.Return(item.Buffer);
    }
}
