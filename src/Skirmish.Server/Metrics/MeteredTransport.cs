/*
 * Stands on both sides of a transport: Listen keeps the server's handler and registers this object
 * in its place, so incoming events pass through here on their way to the server. Received messages
 * are counted and timed, sent ones only counted, and the other calls are forwarded unchanged. The
 * counters go through Interlocked, so another thread can read them while traffic flows.
 */
using System.Diagnostics;
using Skirmish.Net.Protocol;
using Skirmish.Net.Transport;

namespace Skirmish.Server.Metrics;

/// <summary>
/// Sits between the room server and its transport: counts messages in and out and times how long
/// the server takes over each one received (that is the relay's handling, sends included).
/// </summary>
public sealed class MeteredTransport : INetTransport, ITransportHandler
{
    private readonly INetTransport _inner;
    /// <summary>
    /// Null until Listen; the handler callbacks dereference it unchecked, so they rely on Listen
    /// having run.
    /// </summary>
    private ITransportHandler? _server;
    private long _received;
    private long _sent;

    public MeteredTransport(INetTransport inner, RelayHistogram? handling = null)
    {
        _inner = inner;
        Handling = handling ?? new RelayHistogram();
    }

    public RelayHistogram Handling { get; }
    public long MessagesReceived => Interlocked.Read(ref _received);
    public long MessagesSent => Interlocked.Read(ref _sent);

    public int LocalPort => _inner.LocalPort;
    public int MaxSequencedSize => _inner.MaxSequencedSize;

    public void Listen(ITransportHandler handler, int port)
    {
        // Set before the inner transport starts, because a callback may arrive as soon as it
        // listens.
        _server = handler;
        _inner.Listen(this, port);
    }

    /// <summary>
    /// The caller's handler goes straight to the inner transport, so this object does not count or
    /// time what that handler receives.
    /// </summary>
    public int Connect(ITransportHandler handler, string host, int port, string key) => _inner.Connect(handler, host, port, key);
    public void Poll() => _inner.Poll();

    public void Send(int connectionId, ReadOnlySpan<byte> data, NetDelivery delivery)
    {
        Interlocked.Increment(ref _sent);
        _inner.Send(connectionId, data, delivery);
    }

    public void Disconnect(int connectionId, ReadOnlySpan<byte> payload) => _inner.Disconnect(connectionId, payload);
    public string RemoteAddress(int connectionId) => _inner.RemoteAddress(connectionId);
    public int PendingReliable(int connectionId) => _inner.PendingReliable(connectionId);
    public void Flush() => _inner.Flush();
    public void Dispose() => _inner.Dispose();

    DisconnectCause ITransportHandler.ApproveConnection(string key, string address) => _server!.ApproveConnection(key, address);
    void ITransportHandler.OnConnected(int connectionId) => _server!.OnConnected(connectionId);
    void ITransportHandler.OnDisconnected(int connectionId, TransportDisconnectReason reason, ReadOnlySpan<byte> payload) =>
        _server!.OnDisconnected(connectionId, reason, payload);

    void ITransportHandler.OnReceived(int connectionId, ReadOnlySpan<byte> data, NetDelivery delivery)
    {
        Interlocked.Increment(ref _received);
        var started = Stopwatch.GetTimestamp();
        _server!.OnReceived(connectionId, data, delivery);
        // Passes raw Stopwatch ticks with their frequency: 500 ticks at 10,000,000 per second are
        // 50 µs. If the handler throws, the message stays counted but gets no observation.
        Handling.Observe(Stopwatch.GetTimestamp() - started, Stopwatch.Frequency);
    }
}
