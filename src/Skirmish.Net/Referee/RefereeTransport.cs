using Skirmish.Net.Transport;

namespace Skirmish.Net.Referee;

/// <summary>
/// A server's transport with a <see cref="RefereeGate"/> beside it: the inner transport (UDP)
/// carries players as before, the gate carries this process's referees. Connection ids below zero
/// are the gate's; the inner path costs one comparison more per call.
/// </summary>
public sealed class RefereeTransport : INetTransport
{
    private readonly INetTransport _inner;
    private readonly RefereeGate _gate;

    /// <summary>Serves <paramref name="inner"/> (owned and disposed with this) and <paramref name="gate"/> together.</summary>
    public RefereeTransport(INetTransport inner, RefereeGate gate)
    {
        _inner = inner;
        _gate = gate;
    }

    /// <summary>The players' transport.</summary>
    public INetTransport Inner => _inner;

    /// <summary>The referees' door.</summary>
    public RefereeGate Gate => _gate;

    /// <inheritdoc />
    public int LocalPort => _inner.LocalPort;

    /// <inheritdoc />
    public int MaxSequencedSize => _inner.MaxSequencedSize;

    /// <inheritdoc />
    public void Listen(ITransportHandler handler, int port)
    {
        _gate.Attach(handler);
        _inner.Listen(handler, port);
    }

    /// <inheritdoc />
    public int Connect(ITransportHandler handler, string host, int port, string key) => _inner.Connect(handler, host, port, key);

    /// <inheritdoc />
    public void Poll()
    {
        _inner.Poll();
        _gate.Poll();
    }

    /// <inheritdoc />
    public void Send(int connectionId, ReadOnlySpan<byte> data, NetDelivery delivery)
    {
        if (connectionId >= 0) _inner.Send(connectionId, data, delivery);
        else _gate.Send(connectionId, data);
    }

    /// <inheritdoc />
    public void Disconnect(int connectionId, ReadOnlySpan<byte> payload)
    {
        if (connectionId >= 0) _inner.Disconnect(connectionId, payload);
        else _gate.Disconnect(connectionId, payload);
    }

    /// <inheritdoc />
    public string RemoteAddress(int connectionId) => connectionId >= 0 ? _inner.RemoteAddress(connectionId) : RefereeGate.Address;

    /// <inheritdoc />
    public int PendingReliable(int connectionId) => connectionId >= 0 ? _inner.PendingReliable(connectionId) : _gate.PendingReliable(connectionId);

    /// <inheritdoc />
    public void Flush() => _inner.Flush();

    /// <inheritdoc />
    public void WaitForInput(int timeoutMs)
    {
        if (_gate.HasInput) return;
        _inner.WaitForInput(timeoutMs);
    }

    /// <inheritdoc />
    public void Dispose()
    {
        _gate.Close();
        _inner.Dispose();
    }
}
