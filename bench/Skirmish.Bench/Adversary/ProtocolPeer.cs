using Skirmish.Net.Protocol;
using Skirmish.Net.Transport;

namespace Skirmish.Bench.Adversary;

/// <summary>A message from the server to a <see cref="ProtocolPeer"/>: its kind and the bytes after the kind.</summary>
internal delegate void PeerMessageHandler(ProtocolPeer peer, MessageKind kind, ReadOnlySpan<byte> body);

/// <summary>
/// One hostile client connection: its own UDP socket (so every peer is a new source port) on the
/// real transport in manual mode, speaking raw protocol bytes the attack builds itself. It records
/// how the connection ended in the attack's counters: refused (and why) or dropped (and why).
/// </summary>
internal sealed class ProtocolPeer : ITransportHandler, IDisposable
{
    private readonly LiteNetTransport _transport;
    private readonly AttackCounters _counters;
    /// <summary>
    /// Filled once in the constructor, before Connect is called, so the message is complete by the
    /// time OnConnected sends it.
    /// </summary>
    private readonly PacketWriter _hello = new(64);
    private readonly int _connection;
    private bool _disposed;

    public ProtocolPeer(AttackContext context, string source, string nickname = "x", bool hello = true, string key = "skirmish", string version = "bench")
    {
        _counters = context.Counters;
        _transport = new LiteNetTransport(new LiteNetTransportOptions
        {
            ManualMode = true, BindAddress = source, DisconnectTimeoutMs = 5000, MaxConnectAttempts = 3, ReconnectDelayMs = 300,
        });
        _hello.WriteKind(MessageKind.Hello);
        _hello.WriteByte(ProtocolLimits.ProtocolVersion);
        _hello.WriteString(version);
        _hello.WriteString(nickname);
        SendsHello = hello;
        _counters.Add("connects");
        _connection = _transport.Connect(this, AttackContext.Target, context.Port, key);
        OpenedAt = context.Now;
    }

    public bool SendsHello { get; }
    public double OpenedAt { get; }
    public bool Connected { get; private set; }
    public bool Welcomed { get; private set; }
    public bool Closed { get; private set; }
    public int Actor { get; private set; }
    public PeerMessageHandler? Received { get; set; }
    public object? Tag { get; set; }

    public void Poll()
    {
        if (!Closed) _transport.Poll();
    }

    /// <summary>
    /// Data sent before the connection is accepted, or after it has closed, is dropped without an
    /// error or a count, so an attack that needs it delivered must look at Connected first.
    /// </summary>
    public void Send(ReadOnlySpan<byte> data, NetDelivery delivery = NetDelivery.Reliable)
    {
        if (!Connected || Closed) return;
        _transport.Send(_connection, data, delivery);
    }

    public void Flush()
    {
        if (!Closed) _transport.Flush();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Set before the transport is disposed, so that an OnDisconnected raised from here on
        // returns at once and a close by this side is not counted as a drop by the server.
        Closed = true;
        _transport.Dispose();
    }

    /// <summary>
    /// A peer only dials out, so it turns down anyone who tries to connect to it.
    /// </summary>
    DisconnectCause ITransportHandler.ApproveConnection(string key, string address) => DisconnectCause.InvalidApplicationId;

    void ITransportHandler.OnConnected(int connectionId)
    {
        Connected = true;
        _counters.Add("accepted");
        if (SendsHello)
        {
            _transport.Send(_connection, _hello.Span, NetDelivery.Reliable);
            _transport.Flush();
        }
    }

    void ITransportHandler.OnDisconnected(int connectionId, TransportDisconnectReason reason, ReadOnlySpan<byte> payload)
    {
        // Keeps one ending per peer: a second report, or one after Dispose, adds nothing to the
        // counts.
        if (Closed) return;
        Closed = true;
        // Prefers the cause the server wrote into the payload, and falls back to the transport's
        // own reason when the payload does not decode.
        var why = DisconnectPayload.TryDecode(payload, out var cause, out _) ? cause.ToString() : reason.ToString();
        // Each ending is counted twice, once with its reason and once as a plain total. A
        // rejection before acceptance whose payload decodes to InvalidApplicationId adds one to
        // "refused:InvalidApplicationId" and one to "refused"; the same cause after acceptance
        // adds to "dropped:InvalidApplicationId" and "dropped".
        if (!Connected) _counters.Add(reason == TransportDisconnectReason.Rejected ? "refused:" + why : "failed:" + why);
        else _counters.Add("dropped:" + why);
        _counters.Add(Connected ? "dropped" : reason == TransportDisconnectReason.Rejected ? "refused" : "failed");
    }

    void ITransportHandler.OnReceived(int connectionId, ReadOnlySpan<byte> data, NetDelivery delivery)
    {
        if (data.IsEmpty) return;
        var kind = (MessageKind)data[0];
        var body = data[1..];
        switch (kind)
        {
            case MessageKind.Welcome:
                Welcomed = true;
                break;
            case MessageKind.RoomJoined:
            {
                var r = new PacketReader(body);
                // The reader moves forward only, so the name and the flag are read and thrown away
                // to reach the actor number behind them.
                r.ReadName();
                r.ReadBool();
                Actor = (int)r.ReadVarUInt();
                break;
            }
            case MessageKind.RoomLeft:
                Actor = 0;
                break;
            case MessageKind.JoinFailed:
                _counters.Add("joinfailed:" + (body.IsEmpty ? "?" : ((JoinFailureReason)body[0]).ToString()));
                break;
        }
        // Runs last, so the handler already sees the new Welcomed or Actor value. The body is a
        // span and cannot be kept in a field, so a handler must copy the bytes it wants later.
        Received?.Invoke(this, kind, body);
    }
}
