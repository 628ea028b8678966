using Skirmish.Net.Logging;
using Skirmish.Net.Protocol;
using Skirmish.Net.Protocol.Messages;
using Skirmish.Net.Transport;

namespace Skirmish.Net.Client;

/// <summary>
/// The client's connection to one server: the transport, the connection on it, and what goes out
/// (reliable messages at once, state streams batched until <see cref="SendStreams"/>).
/// Whether sending is allowed at all (not while a seat is being taken back) is the client's call.
/// </summary>
internal sealed class ServerLink
{
    private readonly INetLog _log;
    private readonly ITransportHandler _handler;
    private readonly PacketWriter _w = new(512);
    private readonly PacketWriter _streams = new(ProtocolLimits.MaxUnreliableBatchBytes + 32);
    private INetTransport? _transport;
    private bool _ownsTransport;

    public ServerLink(ITransportHandler handler, INetLog log)
    {
        _handler = handler;
        _log = log;
    }

    /// <summary>The transport in use, or null.</summary>
    public INetTransport? Transport => _transport;
    /// <summary>The connection on the transport, or -1 while none is up or being made.</summary>
    public int Connection { get; private set; } = -1;

    /// <summary>Takes the transport (closing any before); <see cref="Dial"/> then connects on it.</summary>
    public void Use(INetTransport transport, bool owns)
    {
        Close(default);
        _transport = transport;
        _ownsTransport = owns;
    }

    /// <summary>Connects on the transport in use (throws what the transport throws).</summary>
    public void Dial(ClientSettings settings) =>
        Connection = _transport!.Connect(_handler, settings.Host, settings.Port, settings.ApplicationId);

    /// <summary>Lets go of the connection (it is gone) and of the streams batched for it; the transport stays.</summary>
    public void Forget()
    {
        Connection = -1;
        _streams.Reset();
    }

    /// <summary>Ends the connection with <paramref name="payload"/> as its cause and lets the transport go.</summary>
    public void Close(ReadOnlySpan<byte> payload)
    {
        if (_transport is null) return;
        if (Connection >= 0) _transport.Disconnect(Connection, payload);
        _transport.Flush();
        if (_ownsTransport) _transport.Dispose();
        _transport = null;
        Forget();
    }

    public void Poll() => _transport?.Poll();

    public void Flush() => _transport?.Flush();

    /// <summary>Sends a message reliably; false when there is no connection or it is too big.</summary>
    public bool Send<T>(in T message) where T : struct, IMessage<T>
    {
        _w.Reset();
        message.Write(_w);
        return SendWritten();
    }

    /// <summary>Sends a remote call reliably.</summary>
    public bool SendRpc(int viewId, RpcTarget target, string method, ReadOnlySpan<NetValue> args)
    {
        _w.Reset();
        RpcMessage.Write(_w, viewId, target, method, args);
        return SendWritten();
    }

    private bool SendWritten()
    {
        if (_transport is null || Connection < 0) return false;
        if (_w.Length > ProtocolLimits.MaxClientMessageBytes)
        {
            _log.Warn($"Message of {_w.Length} bytes not sent (limit {ProtocolLimits.MaxClientMessageBytes})");
            return false;
        }
        _transport.Send(Connection, _w.Span, NetDelivery.Reliable);
        return true;
    }

    /// <summary>
    /// Adds a view's payload to the frame's batch; a batch that would outgrow a datagram goes first
    /// (when <paramref name="deliverable"/>, else it is dropped).
    /// </summary>
    public void QueueStream(int viewId, ReadOnlySpan<byte> payload, bool deliverable)
    {
        var limit = Math.Min(_transport?.MaxSequencedSize ?? 1200, ProtocolLimits.MaxUnreliableBatchBytes);
        if (_streams.Length > 0 && _streams.Length + payload.Length + StreamsMessage.EntryOverhead > limit) SendStreams(deliverable);
        if (_streams.Length == 0) StreamsMessage.Begin(_streams);
        StreamsMessage.WriteEntry(_streams, viewId, payload);
    }

    /// <summary>Sends the batch (unreliable sequenced) when <paramref name="deliverable"/>, and empties it either way.</summary>
    public void SendStreams(bool deliverable)
    {
        if (_streams.Length > 1 && _transport is not null && deliverable)
            _transport.Send(Connection, _streams.Span, NetDelivery.Sequenced);
        _streams.Reset();
    }

    /// <summary>Drops the streams batched so far.</summary>
    public void DropStreams() => _streams.Reset();
}
