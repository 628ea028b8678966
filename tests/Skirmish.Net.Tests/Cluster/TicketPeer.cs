/*
 * Drives one in-process connection by hand so a test can present a join ticket to a chosen server
 * of a ServerProcesses group. The constructor starts the connection, OnConnected answers with the
 * hello, and OnReceived records each message kind and keeps the details of a failed join. A test
 * calls Step to poll, waits for Welcomed, calls Present, then steps again until Received or
 * Failure shows the outcome.
 */
using Skirmish.Net.Protocol;
using Skirmish.Net.Protocol.Messages;
using Skirmish.Net.Transport;

namespace Skirmish.Net.Tests.Cluster;

/// <summary>A hand-driven client that says hello and presents whatever join ticket a test gives it.</summary>
public sealed class TicketPeer : ITransportHandler, IDisposable
{
    private readonly InProcessTransport _transport;
    private readonly int _connection;
    private readonly string _nickname;

    public TicketPeer(ServerProcesses processes, int server, string nickname)
    {
        _nickname = nickname;
        _transport = processes.NewTransport();
        _connection = _transport.Connect(this, "127.0.0.1", processes.Servers[server].Port, processes.Servers[server].Settings.ApplicationId);
    }

    public bool Welcomed { get; private set; }
    public List<MessageKind> Received { get; } = new();
    public JoinFailedMessage? Failure { get; private set; }

    /// <summary>
    /// Polls without flushing, so Present and OnConnected each flush the message they have just
    /// queued.
    /// </summary>
    public void Step() => _transport.Poll();

    public void Present(string room, string ticket)
    {
        var w = new PacketWriter();
        new JoinWithTicketMessage(room, ticket, new Dictionary<string, NetValue>()).Write(w);
        _transport.Send(_connection, w.Span, NetDelivery.Reliable);
        _transport.Flush();
    }

    /// <summary>
    /// This peer only dials out; the interface still needs an answer, and a refusal is given.
    /// </summary>
    DisconnectCause ITransportHandler.ApproveConnection(string key, string address) => DisconnectCause.InvalidApplicationId;

    void ITransportHandler.OnConnected(int connectionId)
    {
        var w = new PacketWriter();
        new HelloMessage(ProtocolLimits.ProtocolVersion, "1.0", _nickname).Write(w);
        _transport.Send(connectionId, w.Span, NetDelivery.Reliable);
        _transport.Flush();
    }

    void ITransportHandler.OnDisconnected(int connectionId, TransportDisconnectReason reason, ReadOnlySpan<byte> payload) { }

    void ITransportHandler.OnReceived(int connectionId, ReadOnlySpan<byte> data, NetDelivery delivery)
    {
        // Byte 0 is the message kind, which is why the JoinFailed body is read from data[1..].
        var kind = (MessageKind)data[0];
        Received.Add(kind);
        if (kind == MessageKind.Welcome) Welcomed = true;
        if (kind == MessageKind.JoinFailed)
        {
            var r = new PacketReader(data[1..]);
            Failure = JoinFailedMessage.Read(ref r);
        }
    }

    public void Dispose() => _transport.Dispose();
}
