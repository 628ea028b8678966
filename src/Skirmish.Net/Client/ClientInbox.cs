using System.Buffers;
using Skirmish.Net.Logging;
using Skirmish.Net.Protocol;
using Skirmish.Net.Transport;

namespace Skirmish.Net.Client;

/// <summary>
/// What the transport delivered, waiting in order for the client's next dispatch: each message is
/// copied into a pooled buffer, which <see cref="Release"/> returns once it has been handled.
/// </summary>
internal sealed class ClientInbox : ITransportHandler
{
    /// <summary>The connection id of a disconnect the client raised itself (no transport involved).</summary>
    public const int Local = int.MinValue;

    private readonly INetLog log;
    private readonly Queue<Inbound> queue = new();

    public ClientInbox(INetLog log) => this.log = log;

    /// <summary>Messages received but not yet dispatched.</summary>
    public int Count => queue.Count;

    public bool TryDequeue(out Inbound m) => queue.TryDequeue(out m);

    /// <summary>Queues a disconnect of the client's own making (it carries no payload).</summary>
    public void EnqueueLocalDisconnect(TransportDisconnectReason reason) =>
        queue.Enqueue(new Inbound { Kind = InboundKind.Disconnected, Reason = reason, Connection = Local });

    /// <summary>
    /// Drops what is still waiting from <paramref name="connection"/>, a connection that is gone: the
    /// transport may give its id to the next connection, whose events these must not be read as.
    /// </summary>
    public void DropFor(int connection)
    {
        for (int n = queue.Count; n > 0; n--)
        {
            var m = queue.Dequeue();
            if (m.Connection == connection) Release(m);
            else queue.Enqueue(m);
        }
    }

    /// <summary>Drops everything waiting.</summary>
    public void Clear()
    {
        while (queue.TryDequeue(out var m)) Release(m);
    }

    public static void Release(in Inbound m)
    {
        if (m.Buffer is not null) ArrayPool<byte>.Shared.Return(m.Buffer);
    }

    DisconnectCause ITransportHandler.ApproveConnection(string key, string address) => DisconnectCause.InvalidApplicationId;

    void ITransportHandler.OnConnected(int connectionId) =>
        queue.Enqueue(new Inbound { Kind = InboundKind.Connected, Connection = connectionId });

    void ITransportHandler.OnDisconnected(int connectionId, TransportDisconnectReason reason, ReadOnlySpan<byte> payload) =>
        queue.Enqueue(new Inbound { Kind = InboundKind.Disconnected, Connection = connectionId, Reason = reason, Buffer = Copy(payload), Length = payload.Length });

    void ITransportHandler.OnReceived(int connectionId, ReadOnlySpan<byte> data, NetDelivery delivery)
    {
        if (data.IsEmpty) return;
        if (data.Length > ProtocolLimits.MaxServerMessageBytes)
        {
            log.Warn($"Dropped a {(MessageKind)data[0]} of {data.Length} bytes from the server (limit {ProtocolLimits.MaxServerMessageBytes})");
            return;
        }
        queue.Enqueue(new Inbound { Kind = InboundKind.Data, Connection = connectionId, Buffer = Copy(data), Length = data.Length });
    }

    private static byte[]? Copy(ReadOnlySpan<byte> data)
    {
        if (data.IsEmpty) return null;
        var b = ArrayPool<byte>.Shared.Rent(data.Length);
        data.CopyTo(b);
        return b;
    }
}

internal enum InboundKind : byte { Data, Connected, Disconnected }

/// <summary>One event from the transport: a message, a connect or a disconnect.</summary>
internal struct Inbound
{
    public InboundKind Kind;
    public byte[]? Buffer;
    public int Length;
    public TransportDisconnectReason Reason;
    public int Connection;

    public readonly ReadOnlySpan<byte> Data => Buffer.AsSpan(0, Length);
}
