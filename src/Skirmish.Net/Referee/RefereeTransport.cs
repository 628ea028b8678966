using Skirmish.Net.Transport;

namespace Skirmish.Net.Referee;

/// <summary>
/// A server's transport with a <see cref="RefereeGate"/> beside it: the inner transport (UDP)
/// carries players as before, the gate carries this process's referees. Connection ids below zero
/// are the gate's; the inner path costs one comparison more per call.
/// </summary>
public sealed class RefereeTransport : INetTransport
{
    private readonly INetTransport inner;
    private readonly RefereeGate gate;

    /// <summary>Serves <paramref name="inner"/> (owned and disposed with this) and <paramref name="gate"/> together.</summary>
    public RefereeTransport(INetTransport inner, RefereeGate gate)
    {
        this.inner = inner;
        this.gate = gate;
    }

    /// <summary>The players' transport.</summary>
    public INetTransport Inner => inner;

    /// <summary>The referees' door.</summary>
    public RefereeGate Gate => gate;

    /// <inheritdoc />
    public int LocalPort => inner.LocalPort;

    /// <inheritdoc />
    public int MaxSequencedSize => inner.MaxSequencedSize;

    /// <inheritdoc />
    public void Listen(ITransportHandler handler, int port)
    {
        gate.Attach(handler);
        inner.Listen(handler, port);
    }

    /// <inheritdoc />
    public int Connect(ITransportHandler handler, string host, int port, string key) => inner.Connect(handler, host, port, key);

    /// <inheritdoc />
    public void Poll()
    {
        inner.Poll();
        gate.Poll();
    }

    /// <inheritdoc />
    public void Send(int connectionId, ReadOnlySpan<byte> data, NetDelivery delivery)
    {
        if (connectionId >= 0) inner.Send(connectionId, data, delivery);
        else gate.Send(connectionId, data);
    }

    /// <inheritdoc />
    public void Disconnect(int connectionId, ReadOnlySpan<byte> payload)
    {
        if (connectionId >= 0) inner.Disconnect(connectionId, payload);
        else gate.Disconnect(connectionId, payload);
    }

    /// <inheritdoc />
    public string RemoteAddress(int connectionId) => connectionId >= 0 ? inner.RemoteAddress(connectionId) : RefereeGate.Address;

    /// <inheritdoc />
    public int PendingReliable(int connectionId) => connectionId >= 0 ? inner.PendingReliable(connectionId) : gate.PendingReliable(connectionId);

    /// <inheritdoc />
    public void Flush() => inner.Flush();

    /// <inheritdoc />
    public void WaitForInput(int timeoutMs)
    {
        if (gate.HasInput) return;
        inner.WaitForInput(timeoutMs);
    }

    /// <inheritdoc />
    public void Dispose()
    {
        gate.Close();
        inner.Dispose();
    }
}
