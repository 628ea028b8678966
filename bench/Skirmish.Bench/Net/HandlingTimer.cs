using System.Diagnostics;
using Skirmish.Net.Protocol;
using Skirmish.Net.Transport;

namespace Skirmish.Bench.Net;

/// <summary>
/// Sits between the room server and its transport and times each message from the moment the
/// server is handed it to the flush that puts what it caused on the wire. Messages handled in a
/// poll that sent nothing are not counted. It also writes the server's stamp into benchmark
/// messages (<see cref="BenchStamp"/>) before the server reads them, so the receivers can split
/// each latency into its two legs. Touched only by the server's thread.
/// </summary>
internal sealed class HandlingTimer(INetTransport inner) : INetTransport, ITransportHandler
{
    private readonly long[] _pending = new long[65536];
    private int _count;
    private byte[] _stamped = new byte[4096];
    private ITransportHandler? _handler;

    public LatencyHistogram Histogram { get; } = new();

    /// <summary>How long each receive step (a batch handled) and each flush took: where the loop's own time goes.</summary>
    public LatencyHistogram PollTimes { get; } = new();

    public LatencyHistogram FlushTimes { get; } = new();

    public int LocalPort => inner.LocalPort;
    public int MaxSequencedSize => inner.MaxSequencedSize;

    public void Listen(ITransportHandler handler, int port)
    {
        _handler = handler;
        inner.Listen(this, port);
    }

    public int Connect(ITransportHandler handler, string host, int port, string key) => throw new NotSupportedException();

    public void Poll()
    {
        _count = 0;
        var start = Stopwatch.GetTimestamp();
        inner.Poll();
        if (BenchServerProcess.Recording) PollTimes.AddTicks(Stopwatch.GetTimestamp() - start);
    }

    public void Send(int connectionId, ReadOnlySpan<byte> data, NetDelivery delivery) => inner.Send(connectionId, data, delivery);

    public void Disconnect(int connectionId, ReadOnlySpan<byte> payload) => inner.Disconnect(connectionId, payload);

    public void WaitForInput(int timeoutMs) => inner.WaitForInput(timeoutMs);

    public void Flush()
    {
        var start = Stopwatch.GetTimestamp();
        inner.Flush();
        var now = Stopwatch.GetTimestamp();
        if (BenchServerProcess.Recording) FlushTimes.AddTicks(now - start);
        if (BenchServerProcess.Recording) for (var i = 0; i < _count; i++) Histogram.AddTicks(now - _pending[i]);
        _count = 0;
    }

    public void Dispose() => inner.Dispose();

    public string RemoteAddress(int connectionId) => inner.RemoteAddress(connectionId);
    public int PendingReliable(int connectionId) => inner.PendingReliable(connectionId);

    DisconnectCause ITransportHandler.ApproveConnection(string key, string address) => _handler!.ApproveConnection(key, address);
    void ITransportHandler.OnConnected(int connectionId) => _handler!.OnConnected(connectionId);
    void ITransportHandler.OnDisconnected(int connectionId, TransportDisconnectReason reason, ReadOnlySpan<byte> payload) =>
        _handler!.OnDisconnected(connectionId, reason, payload);

    void ITransportHandler.OnReceived(int connectionId, ReadOnlySpan<byte> data, NetDelivery delivery)
    {
        var now = Stopwatch.GetTimestamp();
        if (_count < _pending.Length) _pending[_count++] = now;
        if (BenchStamp.HasSlot(data))
        {
            if (_stamped.Length < data.Length) _stamped = new byte[data.Length];
            var copy = _stamped.AsSpan(0, data.Length);
            data.CopyTo(copy);
            BenchStamp.Stamp(copy, now);
            data = copy;
        }
        _handler!.OnReceived(connectionId, data, delivery);
    }
}
