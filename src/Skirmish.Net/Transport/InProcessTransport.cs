using System.Buffers;
using Skirmish.Net.Protocol;

namespace Skirmish.Net.Transport;

/// <summary>
/// An in-process transport on an <see cref="InProcessNetwork"/>: no sockets, no threads; a send
/// lands in the receiver's queue and is handed over in the receiver's next <see cref="Poll"/>.
/// Sequenced messages are delivered like reliable ones (nothing is lost in process).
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
    }

    private readonly InProcessNetwork _network;
    private readonly Queue<Event> _inbox = new();
    // connection id on this side -> (peer transport, connection id on the peer's side)
    private readonly Dictionary<int, (InProcessTransport Peer, int PeerConnection)> _links = new();
    private ITransportHandler? _handler;
    private int _listenPort;

    /// <summary>Creates a transport on <paramref name="network"/>.</summary>
    public InProcessTransport(InProcessNetwork network) => _network = network;

    /// <inheritdoc />
    public int LocalPort => _listenPort;

    /// <inheritdoc />
    public int MaxSequencedSize => 1200;

    /// <summary>The address this transport appears from on the listening side (by default one of its own).</summary>
    public string Address { get; init; } = $"inproc-{Interlocked.Increment(ref s_addresses)}";
    private static int s_addresses;

    /// <inheritdoc />
    public string RemoteAddress(int connectionId) => _links.TryGetValue(connectionId, out var link) ? link.Peer.Address : "";

    /// <summary>Number of open connections.</summary>
    public int ConnectionCount => _links.Count;

    /// <inheritdoc />
    public void Listen(ITransportHandler handler, int port)
    {
        _handler = handler;
        _listenPort = _network.Register(this, port);
    }

    /// <inheritdoc />
    public int Connect(ITransportHandler handler, string host, int port, string key)
    {
        _handler = handler;
        var id = _network.NextConnectionId();
        var target = _network.Find(port);
        if (target is null)
        {
            _inbox.Enqueue(new Event { Kind = EventKind.Disconnected, Connection = id, Reason = TransportDisconnectReason.ConnectionFailed });
            return id;
        }
        _links[id] = (target, 0);
        target._inbox.Enqueue(new Event { Kind = EventKind.ConnectRequest, Connection = id, From = this, Key = key });
        return id;
    }

    /// <inheritdoc />
    public void Poll()
    {
        var n = _inbox.Count;
        while (n-- > 0 && _inbox.TryDequeue(out var e))
        {
            try { Dispatch(e); }
            finally { if (e.Buffer is not null) ArrayPool<byte>.Shared.Return(e.Buffer); }
        }
    }

    private void Dispatch(in Event e)
    {
        if (_handler is null) return;
        switch (e.Kind)
        {
            case EventKind.ConnectRequest:
            {
                var client = e.From!;
                if (!client._links.ContainsKey(e.Connection)) return; // gave up meanwhile
                var cause = _handler.ApproveConnection(e.Key ?? "");
                if (cause != DisconnectCause.None)
                {
                    client._links.Remove(e.Connection);
                    client.Enqueue(EventKind.Disconnected, e.Connection, DisconnectPayload.Encode(cause, "rejected"), NetDelivery.Reliable, TransportDisconnectReason.Rejected);
                    return;
                }
                var local = _network.NextConnectionId();
                _links[local] = (client, e.Connection);
                client._links[e.Connection] = (this, local);
                client.Enqueue(EventKind.Connected, e.Connection, default, NetDelivery.Reliable, default);
                _handler.OnConnected(local);
                break;
            }
            case EventKind.Connected:
                if (_links.ContainsKey(e.Connection)) _handler.OnConnected(e.Connection);
                break;
            case EventKind.Data:
                if (_links.ContainsKey(e.Connection)) _handler.OnReceived(e.Connection, e.Buffer.AsSpan(0, e.Length), e.Delivery);
                break;
            case EventKind.Disconnected:
                _links.Remove(e.Connection);
                _handler.OnDisconnected(e.Connection, e.Reason, e.Buffer.AsSpan(0, e.Length));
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
        _inbox.Enqueue(new Event { Kind = kind, Connection = connection, Buffer = buffer, Length = data.Length, Delivery = delivery, Reason = reason });
    }

    /// <inheritdoc />
    public void Send(int connectionId, ReadOnlySpan<byte> data, NetDelivery delivery)
    {
        if (!_links.TryGetValue(connectionId, out var link) || link.PeerConnection == 0) return;
        link.Peer.Enqueue(EventKind.Data, link.PeerConnection, data, delivery, default);
    }

    /// <inheritdoc />
    public void Disconnect(int connectionId, ReadOnlySpan<byte> payload)
    {
        if (!_links.Remove(connectionId, out var link)) return;
        if (link.PeerConnection == 0)
        {
            // still a pending request: the listener will find no link and drop it
            return;
        }
        if (link.Peer._links.ContainsKey(link.PeerConnection))
            link.Peer.Enqueue(EventKind.Disconnected, link.PeerConnection, payload, NetDelivery.Reliable, TransportDisconnectReason.ClosedByRemote);
    }

    /// <inheritdoc />
    public void Flush() { }

    /// <inheritdoc />
    public void Dispose()
    {
        foreach (var id in _links.Keys.ToArray()) Disconnect(id, default);
        if (_listenPort != 0) _network.Unregister(_listenPort);
        _listenPort = 0;
        while (_inbox.TryDequeue(out var e))
            if (e.Buffer is not null) ArrayPool<byte>.Shared.Return(e.Buffer);
    }
}
