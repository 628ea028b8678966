using System.Net;
using System.Net.Sockets;
using System.Diagnostics;
using LiteNetLib;
using LiteNetLib.Utils;
using Skirmish.Net.Protocol;

namespace Skirmish.Net.Transport;

/// <summary>
/// UDP transport on LiteNetLib. Events are queued by LiteNetLib and handed to the handler only in
/// <see cref="Poll"/> (LiteNetLib's PollEvents), so the owner's thread sees everything; with
/// <see cref="LiteNetTransportOptions.ManualMode"/> no background threads run at all.
/// The application id is LiteNetLib's connection key.
/// </summary>
public sealed class LiteNetTransport : INetTransport, INetEventListener
{
    private readonly LiteNetTransportOptions _options;
    private readonly NetManager _manager;
    private readonly Dictionary<int, NetPeer> _peers = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private long _lastManualUpdate;
    private ITransportHandler? _handler;
    private bool _started;

    /// <summary>Creates an idle transport.</summary>
    public LiteNetTransport(LiteNetTransportOptions? options = null)
    {
        _options = options ?? new LiteNetTransportOptions();
        _manager = new NetManager(this)
        {
            AutoRecycle = true,
            UpdateTime = _options.UpdateTimeMs,
            DisconnectTimeout = _options.DisconnectTimeoutMs,
            ReconnectDelay = _options.ReconnectDelayMs,
            MaxConnectAttempts = _options.MaxConnectAttempts,
            IPv6Enabled = false,
            UnconnectedMessagesEnabled = false,
        };
    }

    /// <inheritdoc />
    public int LocalPort => _manager.LocalPort;

    /// <inheritdoc />
    public int MaxSequencedSize => ProtocolLimits.MaxUnreliableBatchBytes;

    /// <summary>Datagrams dropped because they were larger than the path allows unfragmented.</summary>
    public long OversizedDrops { get; private set; }

    /// <summary>Message bytes handed to LiteNetLib (headers not counted).</summary>
    public long BytesSent { get; private set; }

    /// <summary>Message bytes received (headers not counted).</summary>
    public long BytesReceived { get; private set; }

    /// <summary>Number of connected peers.</summary>
    public int ConnectionCount => _manager.ConnectedPeersCount;

    /// <summary>Round-trip time of a connection in milliseconds (0 when unknown).</summary>
    public int RoundTripMs(int connectionId) => _peers.TryGetValue(connectionId, out var p) ? p.RoundTripTime : 0;

    private void Start(int port)
    {
        if (_started) throw new InvalidOperationException("Transport already started.");
        var bind = _options.BindAddress is null ? IPAddress.Any : IPAddress.Parse(_options.BindAddress);
        if (!_manager.Start(bind, IPAddress.IPv6Any, port, _options.ManualMode))
            throw new SocketException((int)SocketError.AddressAlreadyInUse);
        _started = true;
    }

    /// <inheritdoc />
    public void Listen(ITransportHandler handler, int port)
    {
        _handler = handler;
        Start(port);
    }

    /// <inheritdoc />
    public int Connect(ITransportHandler handler, string host, int port, string key)
    {
        _handler = handler;
        if (!_started) Start(0);
        var address = ResolveIPv4(host);
        var peer = _manager.Connect(new IPEndPoint(address, port), key)
                   ?? throw new InvalidOperationException($"Could not start connecting to {host}:{port}.");
        _peers[peer.Id] = peer;
        return peer.Id;
    }

    private static IPAddress ResolveIPv4(string host)
    {
        if (IPAddress.TryParse(host, out var ip)) return ip;
        if (string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase)) return IPAddress.Loopback;
        foreach (var a in Dns.GetHostAddresses(host))
            if (a.AddressFamily == AddressFamily.InterNetwork) return a;
        throw new SocketException((int)SocketError.HostNotFound);
    }

    /// <inheritdoc />
    public void Poll()
    {
        if (!_started) return;
        if (_options.ManualMode) ManualStep();
        _manager.PollEvents();
    }

    private void ManualStep()
    {
        var now = _clock.ElapsedTicks;
        var elapsedMs = (float)((now - _lastManualUpdate) * 1000.0 / Stopwatch.Frequency);
        _lastManualUpdate = now;
        _manager.ManualUpdate(elapsedMs);
    }

    /// <inheritdoc />
    public string RemoteAddress(int connectionId) => _peers.TryGetValue(connectionId, out var p) ? p.Address.ToString() : "";

    /// <inheritdoc />
    public void Send(int connectionId, ReadOnlySpan<byte> data, NetDelivery delivery)
    {
        if (!_peers.TryGetValue(connectionId, out var peer) || peer.ConnectionState != ConnectionState.Connected) return;
        BytesSent += data.Length;
        if (delivery == NetDelivery.Sequenced)
        {
            if (data.Length > peer.GetMaxSinglePacketSize(DeliveryMethod.Sequenced))
            {
                OversizedDrops++;
                return;
            }
            peer.Send(data, DeliveryMethod.Sequenced);
        }
        else
        {
            peer.Send(data, DeliveryMethod.ReliableOrdered);
        }
    }

    /// <inheritdoc />
    public void Disconnect(int connectionId, ReadOnlySpan<byte> payload)
    {
        if (!_peers.Remove(connectionId, out var peer)) return;
        if (peer.ConnectionState == ConnectionState.Outgoing)
        {
            _manager.DisconnectPeerForce(peer);
            return;
        }
        _manager.DisconnectPeer(peer, payload);
    }

    /// <inheritdoc />
    public void Flush()
    {
        if (!_started) return;
        if (_options.ManualMode) ManualStep();
        else _manager.TriggerUpdate();
    }

    /// <inheritdoc />
    public void Dispose()
    {
        if (!_started) return;
        _started = false;
        _manager.Stop(true);
        _peers.Clear();
    }

    // ---- LiteNetLib callbacks (inside PollEvents, on the polling thread) ----

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        if (_handler is null) { request.RejectForce(); return; }
        request.Data.TryGetString(out var key);
        var cause = _handler.ApproveConnection(key ?? "");
        if (cause == DisconnectCause.None)
        {
            var peer = request.Accept();
            _peers[peer.Id] = peer;
        }
        else
        {
            request.Reject(DisconnectPayload.Encode(cause, cause.ToString()));
        }
    }

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        _peers[peer.Id] = peer;
        _handler?.OnConnected(peer.Id);
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (_peers.TryGetValue(peer.Id, out var known) && ReferenceEquals(known, peer)) _peers.Remove(peer.Id);
        var reason = info.Reason switch
        {
            DisconnectReason.ConnectionFailed => TransportDisconnectReason.ConnectionFailed,
            DisconnectReason.Timeout => TransportDisconnectReason.Timeout,
            DisconnectReason.RemoteConnectionClose => TransportDisconnectReason.ClosedByRemote,
            DisconnectReason.ConnectionRejected => TransportDisconnectReason.Rejected,
            DisconnectReason.DisconnectPeerCalled => TransportDisconnectReason.ClosedLocally,
            DisconnectReason.HostUnreachable or DisconnectReason.NetworkUnreachable or DisconnectReason.InvalidProtocol
                or DisconnectReason.UnknownHost => TransportDisconnectReason.ConnectionFailed,
            _ => TransportDisconnectReason.NetworkError,
        };
        ReadOnlySpan<byte> payload = info.AdditionalData is { AvailableBytes: > 0 } d ? d.GetRemainingBytesSpan() : default;
        _handler?.OnDisconnected(peer.Id, reason, payload);
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        BytesReceived += reader.AvailableBytes;
        _handler?.OnReceived(peer.Id, reader.GetRemainingBytesSpan(),
            method == DeliveryMethod.ReliableOrdered ? NetDelivery.Reliable : NetDelivery.Sequenced);
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData) { }
    void INetEventListener.OnNtpResponse(NtpPacket packet) { }
    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
}
