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
    private readonly INetTransport inner;
    private ITransportHandler? server;
    private long received;
    private long sent;

    public MeteredTransport(INetTransport inner, RelayHistogram? handling = null)
    {
        this.inner = inner;
        Handling = handling ?? new RelayHistogram();
    }

    public RelayHistogram Handling { get; }
    public long MessagesReceived => Interlocked.Read(ref received);
    public long MessagesSent => Interlocked.Read(ref sent);

    public int LocalPort => inner.LocalPort;
    public int MaxSequencedSize => inner.MaxSequencedSize;

    public void Listen(ITransportHandler handler, int port)
    {
        server = handler;
        inner.Listen(this, port);
    }

    public int Connect(ITransportHandler handler, string host, int port, string key) => inner.Connect(handler, host, port, key);
    public void Poll() => inner.Poll();

    public void Send(int connectionId, ReadOnlySpan<byte> data, NetDelivery delivery)
    {
        Interlocked.Increment(ref sent);
        inner.Send(connectionId, data, delivery);
    }

    public void Disconnect(int connectionId, ReadOnlySpan<byte> payload) => inner.Disconnect(connectionId, payload);
    public string RemoteAddress(int connectionId) => inner.RemoteAddress(connectionId);
    public int PendingReliable(int connectionId) => inner.PendingReliable(connectionId);
    public void Flush() => inner.Flush();
    public void Dispose() => inner.Dispose();

    DisconnectCause ITransportHandler.ApproveConnection(string key, string address) => server!.ApproveConnection(key, address);
    void ITransportHandler.OnConnected(int connectionId) => server!.OnConnected(connectionId);
    void ITransportHandler.OnDisconnected(int connectionId, TransportDisconnectReason reason, ReadOnlySpan<byte> payload) =>
        server!.OnDisconnected(connectionId, reason, payload);

    void ITransportHandler.OnReceived(int connectionId, ReadOnlySpan<byte> data, NetDelivery delivery)
    {
        Interlocked.Increment(ref received);
        var started = Stopwatch.GetTimestamp();
        server!.OnReceived(connectionId, data, delivery);
        Handling.Observe(Stopwatch.GetTimestamp() - started, Stopwatch.Frequency);
    }
}
