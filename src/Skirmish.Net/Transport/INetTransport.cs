namespace Skirmish.Net.Transport;

/// <summary>
/// A message transport: one listening endpoint with many connections (server), or one outgoing
/// connection (client). Poll-based: nothing reaches the handler except inside <see cref="Poll"/>,
/// so the owner's thread sees every event. The server and the room client are written against
/// this interface only; <see cref="LiteNetTransport"/> (UDP) and <see cref="InProcessTransport"/>
/// (deterministic queues, no sockets) implement it.
/// </summary>
public interface INetTransport : IDisposable
{
    /// <summary>The port bound by <see cref="Listen"/> (the actual one when 0 was asked for).</summary>
    int LocalPort { get; }

    /// <summary>Largest body of one <see cref="NetDelivery.Sequenced"/> message that is not fragmented.</summary>
    int MaxSequencedSize { get; }

    /// <summary>Starts accepting connections on <paramref name="port"/> (0 = any free port).</summary>
    void Listen(ITransportHandler handler, int port);

    /// <summary>Starts connecting; the outcome arrives as OnConnected or OnDisconnected. Returns the connection id.</summary>
    int Connect(ITransportHandler handler, string host, int port, string key);

    /// <summary>Delivers queued events to the handler.</summary>
    void Poll();

    /// <summary>Queues a message (copied; the span may be reused at once). Unknown connections are ignored.</summary>
    void Send(int connectionId, ReadOnlySpan<byte> data, NetDelivery delivery);

    /// <summary>Closes a connection, telling the other side <paramref name="payload"/>. No OnDisconnected follows locally.</summary>
    void Disconnect(int connectionId, ReadOnlySpan<byte> payload);

    /// <summary>The source address of a connection without its port ("" when unknown): what per-address limits count.</summary>
    string RemoteAddress(int connectionId);

    /// <summary>
    /// Reliable messages (fragments counted one by one) queued for a connection that have not yet
    /// left: what a peer that cannot keep up piles up. 0 for unknown connections.
    /// </summary>
    int PendingReliable(int connectionId);

    /// <summary>Pushes queued outgoing messages onto the wire now.</summary>
    void Flush();

    /// <summary>
    /// Blocks until input may have arrived or <paramref name="timeoutMs"/> has passed, for a loop that
    /// polls. Transports without a socket to wait on just sleep a millisecond.
    /// </summary>
    void WaitForInput(int timeoutMs) => Thread.Sleep(Math.Min(1, Math.Max(0, timeoutMs)));
}
