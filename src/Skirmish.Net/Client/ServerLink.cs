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
    private readonly INetLog log;
    private readonly ITransportHandler handler;
    private readonly PacketWriter w = new(512);
    private readonly PacketWriter streams = new(ProtocolLimits.MaxUnreliableBatchBytes + 32);
    private INetTransport? transport;
    private bool ownsTransport;

    public ServerLink(ITransportHandler handler, INetLog log)
    {
        this.handler = handler;
        this.log = log;
    }

    /// <summary>The transport in use, or null.</summary>
    public INetTransport? Transport => transport;
    /// <summary>Whether the link disposes of the transport when it lets it go.</summary>
    public bool OwnsTransport => ownsTransport;
    /// <summary>The connection on the transport, or -1 while none is up or being made.</summary>
    public int Connection { get; private set; } = -1;

    /// <summary>Takes the transport (closing any before); <see cref="Dial"/> then connects on it.</summary>
    public void Use(INetTransport transport, bool owns)
    {
        Close(default);
        this.transport = transport;
        ownsTransport = owns;
    }

    /// <summary>Connects on the transport in use (throws what the transport throws).</summary>
    public void Dial(ClientSettings settings) =>
        Connection = transport!.Connect(handler, settings.Host, settings.Port, settings.ApplicationId);

    /// <summary>Lets go of the connection (it is gone) and of the streams batched for it; the transport stays.</summary>
    public void Forget()
    {
        Connection = -1;
        streams.Reset();
    }

    /// <summary>Ends the connection with <paramref name="payload"/> as its cause and lets the transport go.</summary>
    public void Close(ReadOnlySpan<byte> payload)
    {
        if (transport is null) return;
        if (Connection >= 0) transport.Disconnect(Connection, payload);
        transport.Flush();
        if (ownsTransport) transport.Dispose();
        transport = null;
        Forget();
    }

    public void Poll() => transport?.Poll();

    public void Flush() => transport?.Flush();

    /// <summary>Sends a message reliably; false when there is no connection or it is too big.</summary>
    public bool Send<T>(in T message) where T : struct, IMessage<T>
    {
        w.Reset();
        message.Write(w);
        return SendWritten();
    }

    /// <summary>Sends a remote call reliably.</summary>
    public bool SendRpc(int viewId, RpcTarget target, string method, ReadOnlySpan<NetValue> args)
    {
        w.Reset();
        RpcMessage.Write(w, viewId, target, method, args);
        return SendWritten();
    }

    private bool SendWritten()
    {
        if (transport is null || Connection < 0) return false;
        if (w.Length > ProtocolLimits.MaxClientMessageBytes)
        {
            log.Warn($"Message of {w.Length} bytes not sent (limit {ProtocolLimits.MaxClientMessageBytes})");
            return false;
        }
        transport.Send(Connection, w.Span, NetDelivery.Reliable);
        return true;
    }

    /// <summary>
    /// Adds a view's payload to the frame's batch; a batch that would outgrow a datagram goes first
    /// (when <paramref name="deliverable"/>, else it is dropped).
    /// </summary>
    public void QueueStream(int viewId, ReadOnlySpan<byte> payload, bool deliverable)
    {
        var limit = Math.Min(transport?.MaxSequencedSize ?? 1200, ProtocolLimits.MaxUnreliableBatchBytes);
        if (streams.Length > 0 && streams.Length + payload.Length + StreamsMessage.EntryOverhead > limit) SendStreams(deliverable);
        if (streams.Length == 0) StreamsMessage.Begin(streams);
        StreamsMessage.WriteEntry(streams, viewId, payload);
    }

    /// <summary>Sends the batch (unreliable sequenced) when <paramref name="deliverable"/>, and empties it either way.</summary>
    public void SendStreams(bool deliverable)
    {
        if (streams.Length > 1 && transport is not null && deliverable)
            transport.Send(Connection, streams.Span, NetDelivery.Sequenced);
        streams.Reset();
    }

    /// <summary>Drops the streams batched so far.</summary>
    public void DropStreams() => streams.Reset();
}
