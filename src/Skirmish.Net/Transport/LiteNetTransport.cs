using System.Net;
using System.Net.Sockets;
using System.Diagnostics;
using System.Text;
using LiteNetLib;
using LiteNetLib.Utils;
using Skirmish.Net.Logging;
using Skirmish.Net.Protocol;

namespace Skirmish.Net.Transport;

/// <summary>
/// UDP transport on LiteNetLib. Events are queued by LiteNetLib and handed to the handler only in
/// <see cref="Poll"/> (LiteNetLib's PollEvents), so the owner's thread sees everything; with
/// <see cref="LiteNetTransportOptions.ManualMode"/> no background threads run at all: that thread
/// waits on the socket (<see cref="WaitForInput"/>), handles a receive batch, and <see cref="Flush"/>
/// sends only for the peers that were sent to or received from (their acks are due), while the
/// update that walks every peer runs only every <see cref="LiteNetTransportOptions.FullUpdateIntervalMs"/>.
/// The application id is LiteNetLib's connection key. An exception while handling one
/// connection's input closes that connection and nothing else. In manual mode a closed connection
/// is forgotten once it acknowledges, or after <see cref="LiteNetTransportOptions.ClosedPeerLingerMs"/>.
/// LiteNetLib's own log lines about this transport's sockets and peers go to its log, aggregated per
/// reason (see <see cref="LiteNetLogRouter"/>); a send the system refuses is a lost datagram, which the
/// reliable layer sends again like any other.
/// </summary>
public sealed class LiteNetTransport : INetTransport, INetEventListener
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    private readonly LiteNetTransportOptions options;
    private readonly INetLog log;
    private readonly NetManager manager;
    private readonly FragmentGuardLayer guard;
    private readonly LiteNetLogSink logSink;
    private readonly Dictionary<int, NetPeer> peers = new();
    private readonly Dictionary<int, string> addresses = new();
    // Connections this transport closed itself, with the reason the handler is given when LiteNetLib reports them gone.
    private readonly Dictionary<int, TransportDisconnectReason> closing = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private long lastManualUpdate;
    // The all-peer update of one interval, done in slices: the peers as they stood when it began, and how many are done.
    private LiteNetPeer?[] cycle = new LiteNetPeer?[64];
    private int cycleCount, cycleDone, cycleSlices, cycleSlicesDone;
    private float cycleElapsedMs;
    // Peers with something to send since the last flush, once each (flag indexed by peer id).
    private readonly List<NetPeer> dirty = new();
    private bool[] dirtyFlags = new bool[64];
    private readonly long fullUpdateTicks;
    // Peers LiteNetLib reported gone, with when; forgotten once they acknowledged or the linger has passed.
    private readonly List<(NetPeer Peer, long Since)> retiring = new();
    private readonly long lingerTicks;
    private ITransportHandler? handler;
    private bool started;
    private bool listening;

    /// <summary>Creates an idle transport; <paramref name="log"/> hears about connections it closes itself.</summary>
    public LiteNetTransport(LiteNetTransportOptions? options = null, INetLog? log = null)
    {
        this.options = options ?? new LiteNetTransportOptions();
        this.log = log ?? NullNetLog.Instance;
        LiteNetLogRouter.Install();
        logSink = new LiteNetLogSink(this.log, this.options.LogClock);
        guard = new FragmentGuardLayer(this.options.MaxIncomingMessageBytes > 0 ? this.options.MaxIncomingMessageBytes : ProtocolLimits.MaxClientMessageBytes,
            logSink, this.options.RouteDatagram);
        manager = new NetManager(this, guard)
        {
            AutoRecycle = true,
            UpdateTime = this.options.UpdateTimeMs,
            DisconnectTimeout = this.options.DisconnectTimeoutMs,
            ReconnectDelay = this.options.ReconnectDelayMs,
            MaxConnectAttempts = this.options.MaxConnectAttempts,
            IPv6Enabled = false,
            UnconnectedMessagesEnabled = false,
            PacketPoolSize = this.options.PacketPoolSize,
            EnableStatistics = this.options.EnableStatistics,
        };
        fullUpdateTicks = Math.Max(1, this.options.FullUpdateIntervalMs) * Stopwatch.Frequency / 1000;
        lingerTicks = Math.Max(0, this.options.ClosedPeerLingerMs) * Stopwatch.Frequency / 1000;
    }

    /// <inheritdoc />
    public int LocalPort => manager.LocalPort;

    /// <inheritdoc />
    public int MaxSequencedSize => ProtocolLimits.MaxUnreliableBatchBytes;

    /// <summary>Datagrams dropped because they were larger than the path allows unfragmented.</summary>
    public long OversizedDrops { get; private set; }

    /// <summary>Connection requests dropped unread because their address had just been refused for holding its share.</summary>
    public long HeldRequestDrops => guard.HeldRequestDrops;

    /// <summary>Message bytes handed to LiteNetLib (headers not counted).</summary>
    public long BytesSent { get; private set; }

    /// <summary>Message bytes received (headers not counted).</summary>
    public long BytesReceived { get; private set; }

    /// <summary>UDP datagrams sent, when <see cref="LiteNetTransportOptions.EnableStatistics"/> is on.</summary>
    public long DatagramsSent => manager.Statistics.PacketsSent;

    /// <summary>UDP datagrams received, when <see cref="LiteNetTransportOptions.EnableStatistics"/> is on.</summary>
    public long DatagramsReceived => manager.Statistics.PacketsReceived;

    /// <summary>
    /// Reliable packets that an ack showed still missing (LiteNetLib's packet-loss count: each is
    /// resent once its resend delay has passed), when <see cref="LiteNetTransportOptions.EnableStatistics"/> is on.
    /// </summary>
    public long PacketLoss => manager.Statistics.PacketLoss;

    /// <summary>The bound IPv4 socket (null before start): for a caller that waits on many transports at once.</summary>
    internal Socket? Socket => LiteNetInternals.SocketV4(manager);

    /// <summary>Where LiteNetLib's lines about this transport go.</summary>
    internal LiteNetLogSink LogSink => logSink;

    /// <summary>Peers LiteNetLib still keeps, closed ones not yet forgotten included (walks them all).</summary>
    public int KnownPeerCount => started ? manager.GetPeersCount(ConnectionState.Any | ConnectionState.Disconnected) : 0;

    /// <summary>Connections that sent an oversized message, remembered until they are gone.</summary>
    internal int RememberedOffenders => guard.ReportedCount;

    /// <summary>Number of connected peers.</summary>
    public int ConnectionCount => manager.ConnectedPeersCount;

    /// <summary>Round-trip time of a connection in milliseconds (0 when unknown).</summary>
    public int RoundTripMs(int connectionId) => peers.TryGetValue(connectionId, out var p) ? p.RoundTripTime : 0;

    /// <inheritdoc />
    public string RemoteAddress(int connectionId) => addresses.GetValueOrDefault(connectionId, "");

    /// <inheritdoc />
    public int PendingReliable(int connectionId) =>
        peers.TryGetValue(connectionId, out var p) ? p.GetPacketsCountInReliableQueue(0, ordered: true) : 0;

    private void Start(int port)
    {
        if (started) throw new InvalidOperationException("Transport already started.");
        var bind = options.BindAddress is null ? IPAddress.Any : IPAddress.Parse(options.BindAddress);
        using (LiteNetLogRouter.Enter(logSink))
        {
            if (!manager.Start(bind, IPAddress.IPv6Any, port, options.ManualMode))
                throw new SocketException((int)SocketError.AddressAlreadyInUse);
        }
        started = true;
        LiteNetLogRouter.Register(logSink);
    }

    /// <inheritdoc />
    public void Listen(ITransportHandler handler, int port)
    {
        this.handler = handler;
        listening = true;
        Start(port);
        if (LiteNetInternals.SocketV4(manager) is { } socket)
        {
            if (SocketBufferWarning("receive", NetConstants.SocketBufferSize, socket.ReceiveBufferSize, OperatingSystem.IsLinux(), "net.core.rmem_max") is { } r) log.Warn(r);
            if (SocketBufferWarning("send", NetConstants.SocketBufferSize, socket.SendBufferSize, OperatingSystem.IsLinux(), "net.core.wmem_max") is { } w) log.Warn(w);
        }
    }

    /// <summary>
    /// The warning for a socket buffer the kernel made smaller than LiteNetLib asked for (it says
    /// nothing itself; bursts beyond the buffer are dropped), or null when it got what it asked.
    /// Linux reports twice the size it grants (the rest is its own bookkeeping).
    /// </summary>
    internal static string? SocketBufferWarning(string which, int requested, int reported, bool linux, string limit)
    {
        var granted = linux ? reported / 2 : reported;
        if (granted >= requested) return null;
        return $"The UDP {which} buffer is {granted / 1024} KiB, not the {requested / 1024} KiB asked for: the kernel caps it" +
               (linux ? $" ({limit}; raise it with sysctl -w {limit}={requested})" : "") + ". Bursts beyond it are dropped and wait for resends.";
    }

    /// <summary>A new transport with the same options and log: a socket and a table of peers of its own.</summary>
    public LiteNetTransport Sibling() => new(options, log);

    /// <inheritdoc />
    public int Connect(ITransportHandler handler, string host, int port, string key)
    {
        this.handler = handler;
        if (!started) Start(0);
        var address = ResolveIPv4(host);
        NetPeer? peer;
        using (LiteNetLogRouter.Enter(logSink)) peer = manager.Connect(new IPEndPoint(address, port), key);
        if (peer is null) throw new InvalidOperationException($"Could not start connecting to {host}:{port}.");
        peers[peer.Id] = peer;
        addresses[peer.Id] = address.ToString();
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
        if (!started) return;
        using var marked = LiteNetLogRouter.Enter(logSink);
        logSink.Tick();
        if (options.ManualMode && FullUpdateDue) ManualStep();
        manager.PollEvents();
        while (guard.Offenders.TryDequeue(out var offender))
        {
            if (!listening || !peers.TryGetValue(offender.Id, out var known) || !ReferenceEquals(known, offender)) continue;
            Close(offender, TransportDisconnectReason.MessageTooLarge, DisconnectCause.MessageTooLarge,
                $"a reliable message over {guard.MaxMessageBytes} bytes");
        }
    }

    private bool FullUpdateDue => UntilNextSlice() == 0;

    /// <summary>Most slices one all-peer update is cut into.</summary>
    private const int MaxSlices = 10;

    /// <summary>
    /// The update of every peer (pings, timeouts, resends, and whatever is queued), once per
    /// <see cref="LiteNetTransportOptions.FullUpdateIntervalMs"/>. With many peers it goes in slices
    /// of about <see cref="LiteNetTransportOptions.PeersPerUpdateSlice"/> spread over the interval:
    /// walking a thousand peers at once held up every message that arrived meanwhile by most of a millisecond.
    /// </summary>
    private void ManualStep()
    {
        var now = clock.ElapsedTicks;
        if (cycleSlicesDone >= cycleSlices)
        {
            if (now - lastManualUpdate < fullUpdateTicks) return;
            // Once per cycle: the closed peers due to go are then removed as their slice comes up.
            RetireClosed(now);
            cycleElapsedMs = (float)((now - lastManualUpdate) * 1000.0 / Stopwatch.Frequency);
            lastManualUpdate = now;
            cycleCount = 0;
            cycleDone = 0;
            cycleSlicesDone = 0;
            for (LiteNetPeer? p = manager.FirstPeer; p is not null; p = LiteNetInternals.NextPeer(p))
            {
                if (cycleCount == cycle.Length) Array.Resize(ref cycle, cycle.Length * 2);
                cycle[cycleCount++] = p;
            }
            var perSlice = Math.Max(1, options.PeersPerUpdateSlice);
            cycleSlices = Math.Clamp((cycleCount + perSlice - 1) / perSlice, 1, MaxSlices);
        }
        cycleSlicesDone = (int)Math.Min(cycleSlices, 1 + (now - lastManualUpdate) * cycleSlices / fullUpdateTicks);
        var target = (int)((long)cycleCount * cycleSlicesDone / cycleSlices);
        for (; cycleDone < target; cycleDone++)
        {
            var peer = cycle[cycleDone]!;
            cycle[cycleDone] = null;
            if (peer.ConnectionState == ConnectionState.Disconnected && peer.TimeSinceLastPacket > manager.DisconnectTimeout)
                LiteNetInternals.RemovePeer(manager, peer, enableWriteLock: false);
            else
                LiteNetInternals.UpdatePeer(peer, cycleElapsedMs);
        }
    }

    /// <summary>Ticks until the next slice of the all-peer update is due (0: now).</summary>
    private long UntilNextSlice()
    {
        var sinceStart = clock.ElapsedTicks - lastManualUpdate;
        var nextAt = cycleSlicesDone >= cycleSlices ? fullUpdateTicks : cycleSlicesDone * fullUpdateTicks / cycleSlices;
        return Math.Max(0, nextAt - sinceStart);
    }

    /// <summary>Lets the coming update remove closed peers that acknowledged, or were told long enough.</summary>
    private void RetireClosed(long now)
    {
        for (var i = retiring.Count - 1; i >= 0; i--)
        {
            var (peer, since) = retiring[i];
            var state = peer.ConnectionState;
            if (state == ConnectionState.ShutdownRequested && now - since < lingerTicks) continue;
            // Past the timeout: a disconnected peer is removed by this update, one still being told is
            // marked disconnected by it and removed by the next (when it is seen here again).
            LiteNetInternals.TimeSinceLastPacket(peer) = ExpiredMs;
            if (state == ConnectionState.ShutdownRequested) continue;
            retiring[i] = retiring[^1];
            retiring.RemoveAt(retiring.Count - 1);
        }
    }

    private const float ExpiredMs = 1e9f;

    private void MarkDirty(NetPeer peer)
    {
        if (!options.ManualMode) return;
        var id = peer.Id;
        if (id >= dirtyFlags.Length) Array.Resize(ref dirtyFlags, Math.Max(id + 1, dirtyFlags.Length * 2));
        if (dirtyFlags[id]) return;
        dirtyFlags[id] = true;
        dirty.Add(peer);
    }

    private void ClearDirty()
    {
        foreach (var p in dirty) dirtyFlags[p.Id] = false;
        dirty.Clear();
    }

    /// <summary>Sends for the marked peers only; no time passes for them, so pings and timeouts wait for the full update.</summary>
    private void FlushDirty()
    {
        // By index: a peer's update may end it, and the handler told of that may send to others.
        for (var i = 0; i < dirty.Count; i++)
        {
            var peer = dirty[i];
            dirtyFlags[peer.Id] = false;
            LiteNetInternals.UpdatePeer(peer, 0);
        }
        dirty.Clear();
    }

    /// <inheritdoc />
    public void WaitForInput(int timeoutMs)
    {
        if (!started || !options.ManualMode)
        {
            Thread.Sleep(Math.Min(1, Math.Max(0, timeoutMs)));
            return;
        }
        var untilSlice = UntilNextSlice();
        if (untilSlice == 0) return;
        // Socket.Poll waits in whole milliseconds and rounds down, so anything under one would not wait at all.
        var millis = Math.Clamp(Math.Min(timeoutMs, (untilSlice * 1000 + Stopwatch.Frequency - 1) / Stopwatch.Frequency), 0, int.MaxValue / 1000);
        var socket = LiteNetInternals.SocketV4(manager);
        if (socket is null || millis == 0) return;
        try
        {
            if (socket.Available == 0) socket.Poll((int)millis * 1000, SelectMode.SelectRead);
        }
        catch (ObjectDisposedException) { }
        catch (SocketException) { }
    }

    /// <inheritdoc />
    public void Send(int connectionId, ReadOnlySpan<byte> data, NetDelivery delivery)
    {
        if (!peers.TryGetValue(connectionId, out var peer) || peer.ConnectionState != ConnectionState.Connected) return;
        if (closing.ContainsKey(connectionId)) return;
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
        MarkDirty(peer);
    }

    /// <inheritdoc />
    public void Disconnect(int connectionId, ReadOnlySpan<byte> payload)
    {
        if (!peers.Remove(connectionId, out var peer)) return;
        addresses.Remove(connectionId);
        closing.Remove(connectionId);
        guard.Forget(peer);
        using var marked = LiteNetLogRouter.Enter(logSink);
        if (peer.ConnectionState == ConnectionState.Outgoing)
        {
            manager.DisconnectPeerForce(peer);
            return;
        }
        manager.DisconnectPeer(peer, payload);
    }

    /// <summary>Closes a connection on the transport's own decision; the handler hears of it with <paramref name="reason"/>.</summary>
    private void Close(NetPeer peer, TransportDisconnectReason reason, DisconnectCause cause, string message)
    {
        if (closing.ContainsKey(peer.Id)) return;
        closing[peer.Id] = reason;
        try { manager.DisconnectPeer(peer, DisconnectPayload.Encode(cause, message)); }
        catch (Exception e) { log.Error($"Closing connection #{peer.Id} failed: {e.Message}"); }
    }

    /// <inheritdoc />
    public void Flush()
    {
        if (!started) return;
        using var marked = LiteNetLogRouter.Enter(logSink);
        if (!options.ManualMode)
        {
            manager.TriggerUpdate();
            return;
        }
        FlushDirty();
        if (FullUpdateDue) ManualStep();
    }

    /// <inheritdoc />
    public void Dispose()
    {
        if (!started) return;
        started = false;
        using (LiteNetLogRouter.Enter(logSink)) manager.Stop(true);
        LiteNetLogRouter.Unregister(logSink);
        logSink.Flush();
        peers.Clear();
        addresses.Clear();
        closing.Clear();
        retiring.Clear();
        ClearDirty();
        Array.Clear(cycle);
        cycleCount = cycleDone = cycleSlices = cycleSlicesDone = 0;
    }

    /// <summary>Decodes LiteNetLib's string encoding (ushort length + 1, then UTF-8) without throwing; null when it is not valid text.</summary>
    private static string? ReadKey(NetDataReader data)
    {
        if (data.AvailableBytes < 2) return null;
        var raw = data.GetRemainingBytesSpan();
        int prefix = BitConverter.ToUInt16(raw[..2]);
        var length = prefix == 0 ? 0 : prefix - 1;
        if (raw.Length < 2 + length) return null;
        var bytes = raw.Slice(2, length);
        return System.Text.Unicode.Utf8.IsValid(bytes) ? StrictUtf8.GetString(bytes) : null;
    }

    // ---- LiteNetLib callbacks (inside PollEvents, on the polling thread) ----

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        try
        {
            if (handler is null || !listening) { request.RejectForce(); return; }
            var key = ReadKey(request.Data) ?? "";
            var address = request.RemoteEndPoint.Address.ToString();
            var cause = handler.ApproveConnection(key, address);
            if (cause == DisconnectCause.None)
            {
                var peer = request.Accept();
                peers[peer.Id] = peer;
                addresses[peer.Id] = address;
            }
            else if (cause == DisconnectCause.ServerBusy)
            {
                request.RejectForce(); // no answer: the requester's next attempt may find room
            }
            else
            {
                // The answer is given once; until a slot of its own frees, that address's next requests are not even read.
                // Held before answering: without manual mode LiteNetLib's receive thread reads the next request at once,
                // and a requester that asks again on hearing the refusal must already meet the hold.
                if (cause == DisconnectCause.TooManyConnectionsFromAddress && options.RefusedAddressHoldMs > 0)
                    guard.Hold(request.RemoteEndPoint.Address, Stopwatch.GetTimestamp() + options.RefusedAddressHoldMs * Stopwatch.Frequency / 1000);
                // Force: one datagram back and no peer kept, so refusing a flood stays cheap.
                request.RejectForce(DisconnectPayload.Encode(cause, cause.ToString()));
            }
        }
        catch (Exception e)
        {
            log.Error($"Error handling a connection request from {request.RemoteEndPoint}: {e}");
            try { request.RejectForce(); } catch (InvalidOperationException) { }
        }
    }

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        peers[peer.Id] = peer;
        if (!addresses.ContainsKey(peer.Id)) addresses[peer.Id] = peer.Address.ToString();
        try { handler?.OnConnected(peer.Id); }
        catch (Exception e) { Failed(peer, "a new connection", e); }
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        guard.Forget(peer);
        if (listening) guard.Release(peer.Address);
        if (options.ManualMode) retiring.Add((peer, clock.ElapsedTicks));
        // A connection closed by Disconnect() was forgotten already (and its id may be reused); only known ones are reported.
        if (!peers.TryGetValue(peer.Id, out var known) || !ReferenceEquals(known, peer)) return;
        peers.Remove(peer.Id);
        addresses.Remove(peer.Id);
        var reason = closing.Remove(peer.Id, out var own) ? own : info.Reason switch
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
        try { handler?.OnDisconnected(peer.Id, reason, payload); }
        catch (Exception e) { log.Error($"Error handling the end of connection #{peer.Id}: {e}"); }
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        if (closing.ContainsKey(peer.Id)) return;
        MarkDirty(peer); // its ack leaves with the next flush
        BytesReceived += reader.AvailableBytes;
        try
        {
            handler?.OnReceived(peer.Id, reader.GetRemainingBytesSpan(),
                method == DeliveryMethod.ReliableOrdered ? NetDelivery.Reliable : NetDelivery.Sequenced);
        }
        catch (Exception e) { Failed(peer, "a message", e); }
    }

    private void Failed(NetPeer peer, string what, Exception e)
    {
        log.Error($"Error handling {what} from connection #{peer.Id}: {e}");
        if (listening) Close(peer, TransportDisconnectReason.InternalError, DisconnectCause.ProtocolViolation, "internal error");
    }

    // With an address it is a send that failed (LiteNetLib logs nothing for those); without one, a receive
    // error that LiteNetLib has logged already.
    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError)
    {
        if (endPoint is not null) logSink.SendFailed(socketError, endPoint);
    }
    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData) { }
    void INetEventListener.OnNtpResponse(NtpPacket packet) { }
    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
}
