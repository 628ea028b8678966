using System.Buffers;
using Skirmish.Net.Protocol;

namespace Skirmish.Net.Transport;

/// <summary>
/// An in-process transport on an <see cref="InProcessNetwork"/>: no sockets, no threads; a send
/// lands in the receiver's queue and is handed over in the receiver's next <see cref="Poll"/>.
/// Sequenced messages are delivered like reliable ones (nothing is lost in process). A message
/// counts as pending for its sender until the receiver polls it, so a receiver that stops polling
/// backs up like a UDP peer that stops acknowledging.
/// </summary>
public sealed class InProcessTransport : INetTransport
{
    private enum EventKind : byte { ConnectRequest, Connected, Data, Disconnected }

    private struct Event
    {
        public EventKind Kind;
        public int Connection;
        public byte[]? Buffer;
        public int Length;
        public NetDelivery Delivery;
        public TransportDisconnectReason Reason;
        public InProcessTransport? From;
        public string? Key;
        public int Attempt;
    }

    // A request left unanswered (server busy) is asked again on each poll, for about as long as
    // LiteNetLib's retries last (10 × 0.5 s) at 60 polls a second.
    private const int ConnectAttempts = 300;

    private readonly InProcessNetwork network;
    private readonly Queue<Event> inbox = new();
    // connection id on this side -> (peer transport, connection id on the peer's side)
    private readonly Dictionary<int, (InProcessTransport Peer, int PeerConnection)> links = new();
    // connection id on this side -> messages from it still in this inbox
    private readonly Dictionary<int, int> unpolled = new();
    private readonly string address;
    private ITransportHandler? handler;
    private int listenPort;

    /// <summary>Creates a transport on <paramref name="network"/> whose connections come from <paramref name="address"/>.</summary>
    public InProcessTransport(InProcessNetwork network, string address = "127.0.0.1")
    {
        this.network = network;
        this.address = address;
    }

    /// <inheritdoc />
    public int LocalPort => listenPort;

    /// <inheritdoc />
    public int MaxSequencedSize => 1200;

    /// <summary>Number of open connections.</summary>
    public int ConnectionCount => links.Count;

    /// <inheritdoc />
    public void Listen(ITransportHandler handler, int port)
    {
        this.handler = handler;
        listenPort = network.Register(this, port);
    }

    /// <inheritdoc />
    public int Connect(ITransportHandler handler, string host, int port, string key)
    {
        this.handler = handler;
        var id = network.NextConnectionId();
        var target = network.Find(port);
        if (target is null)
        {
            inbox.Enqueue(new Event { Kind = EventKind.Disconnected, Connection = id, Reason = TransportDisconnectReason.ConnectionFailed });
            return id;
        }
        links[id] = (target, 0);
        target.inbox.Enqueue(new Event { Kind = EventKind.ConnectRequest, Connection = id, From = this, Key = key });
        return id;
    }

    /// <inheritdoc />
    public string RemoteAddress(int connectionId) =>
        links.TryGetValue(connectionId, out var link) && link.PeerConnection != 0 ? link.Peer.address : "";

    /// <inheritdoc />
    public int PendingReliable(int connectionId) =>
        links.TryGetValue(connectionId, out var link) && link.PeerConnection != 0
            ? link.Peer.unpolled.GetValueOrDefault(link.PeerConnection) : 0;

    /// <inheritdoc />
    public void Poll()
    {
        var n = inbox.Count;
        while (n-- > 0 && inbox.TryDequeue(out var e))
        {
            if (e.Kind == EventKind.Data && unpolled.TryGetValue(e.Connection, out var left))
            {
                if (left <= 1) unpolled.Remove(e.Connection);
                else unpolled[e.Connection] = left - 1;
            }
            try { Dispatch(e); }
            finally { if (e.Buffer is not null) ArrayPool<byte>.Shared.Return(e.Buffer); }
        }
    }

    private void Dispatch(in Event e)
    {
        if (handler is null) return;
        switch (e.Kind)
        {
            case EventKind.ConnectRequest:
            {
                var client = e.From!;
                if (!client.links.ContainsKey(e.Connection)) return; // gave up meanwhile
                var cause = handler.ApproveConnection(e.Key ?? "", client.address);
                if (cause == DisconnectCause.ServerBusy)
                {
                    if (e.Attempt + 1 < ConnectAttempts) { inbox.Enqueue(e with { Attempt = e.Attempt + 1 }); return; }
                    client.links.Remove(e.Connection);
                    client.Enqueue(EventKind.Disconnected, e.Connection, default, NetDelivery.Reliable, TransportDisconnectReason.ConnectionFailed);
                    return;
                }
                if (cause != DisconnectCause.None)
                {
                    client.links.Remove(e.Connection);
                    client.Enqueue(EventKind.Disconnected, e.Connection, DisconnectPayload.Encode(cause, "rejected"), NetDelivery.Reliable, TransportDisconnectReason.Rejected);
                    return;
                }
                var local = network.NextConnectionId();
                links[local] = (client, e.Connection);
                client.links[e.Connection] = (this, local);
                client.Enqueue(EventKind.Connected, e.Connection, default, NetDelivery.Reliable, default);
                // Reported on the next poll, as LiteNetLib does: accepts are in flight meanwhile.
                Enqueue(EventKind.Connected, local, default, NetDelivery.Reliable, default);
                break;
            }
            case EventKind.Connected:
                if (links.ContainsKey(e.Connection)) handler.OnConnected(e.Connection);
                break;
            case EventKind.Data:
                if (links.ContainsKey(e.Connection)) handler.OnReceived(e.Connection, e.Buffer.AsSpan(0, e.Length), e.Delivery);
                break;
            case EventKind.Disconnected:
                links.Remove(e.Connection);
                unpolled.Remove(e.Connection);
                handler.OnDisconnected(e.Connection, e.Reason, e.Buffer.AsSpan(0, e.Length));
                break;
        }
    }

    private void Enqueue(EventKind kind, int connection, ReadOnlySpan<byte> data, NetDelivery delivery, TransportDisconnectReason reason)
    {
        byte[]? buffer = null;
        if (!data.IsEmpty)
        {
            buffer = ArrayPool<byte>.Shared.Rent(data.Length);
            data.CopyTo(buffer);
        }
        if (kind == EventKind.Data) unpolled[connection] = unpolled.GetValueOrDefault(connection) + 1;
        inbox.Enqueue(new Event { Kind = kind, Connection = connection, Buffer = buffer, Length = data.Length, Delivery = delivery, Reason = reason });
    }

    /// <inheritdoc />
    public void Send(int connectionId, ReadOnlySpan<byte> data, NetDelivery delivery)
    {
        if (!links.TryGetValue(connectionId, out var link) || link.PeerConnection == 0) return;
        link.Peer.Enqueue(EventKind.Data, link.PeerConnection, data, delivery, default);
    }

    /// <inheritdoc />
    public void Disconnect(int connectionId, ReadOnlySpan<byte> payload)
    {
        if (!links.Remove(connectionId, out var link)) return;
        if (link.PeerConnection == 0)
        {
            // still a pending request: the listener will find no link and drop it
            return;
        }
        if (link.Peer.links.ContainsKey(link.PeerConnection))
            link.Peer.Enqueue(EventKind.Disconnected, link.PeerConnection, payload, NetDelivery.Reliable, TransportDisconnectReason.ClosedByRemote);
    }

    /// <summary>
    /// Cuts every link of this end as a network failure would: both ends hear a time-out and no
    /// goodbye, and messages in flight are lost. The transport stays usable for a new connection.
    /// </summary>
    public void Sever()
    {
        foreach (var (id, link) in links.ToArray())
        {
            links.Remove(id);
            if (link.PeerConnection == 0) continue;
            if (link.Peer.links.Remove(link.PeerConnection))
                link.Peer.Enqueue(EventKind.Disconnected, link.PeerConnection, default, NetDelivery.Reliable, TransportDisconnectReason.Timeout);
            Enqueue(EventKind.Disconnected, id, default, NetDelivery.Reliable, TransportDisconnectReason.Timeout);
        }
    }

    /// <inheritdoc />
    public void Flush() { }

    /// <inheritdoc />
    public void Dispose()
    {
        foreach (var id in links.Keys.ToArray()) Disconnect(id, default);
        if (listenPort != 0) network.Unregister(listenPort);
        listenPort = 0;
        while (inbox.TryDequeue(out var e))
            if (e.Buffer is not null) ArrayPool<byte>.Shared.Return(e.Buffer);
    }
}
