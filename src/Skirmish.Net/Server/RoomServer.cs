using System.Diagnostics;
using Skirmish.Net.Logging;
using Skirmish.Net.Protocol;
using Skirmish.Net.Protocol.Messages;
using Skirmish.Net.Referee;
using Skirmish.Net.Server.Sharding;
using Skirmish.Net.Transport;

namespace Skirmish.Net.Server;

/// <summary>
/// The room server: lobby, rooms, players, networked objects, remote calls and state streams.
/// It is the authority on room membership, actor numbers, the master client, view-id ranges,
/// ownership and object lifetime, and it trusts no client: a malformed or out-of-bounds message
/// disconnects its sender (with a logged reason) and touches nobody else.
/// Single-threaded: call <see cref="Start"/>, then <see cref="Poll"/> in a loop on one thread
/// (<see cref="Hosting.EmbeddedServer"/> does that on a thread of its own).
/// The server itself keeps the connections, the receive path with its message table, and the
/// periodic work; each concern with state of its own is a collaborator it builds and wires here:
/// admission (<see cref="ConnectionGate"/>), the lobby (<see cref="ServerLobby"/>), rooms and seats
/// (<see cref="ServerRooms"/> over a <see cref="RoomTable"/>), objects (<see cref="ServerObjects"/>),
/// properties (<see cref="ServerProperties"/>), calls and streams (<see cref="StreamRelay"/>, with
/// the game's <see cref="CallGuard"/>), the referee seat (<see cref="RefereeSeats"/>), hand-overs
/// between processes (<see cref="TicketDesk"/>), recording (<see cref="RoomRecording"/>) and
/// sending (<see cref="ServerOutbox"/>).
/// </summary>
public sealed class RoomServer : ITransportHandler, IDisposable
{
    // "peers dropped for <cause>", made once: a drop storm must not build its aggregation keys.
    internal static readonly string[] DropReasons = Enumerable.Range(0, 256).Select(c => $"peers dropped for {(DisconnectCause)c}").ToArray();

    private readonly INetTransport _transport;
    private readonly ServerSettings _settings;
    private readonly INetLog _log;
    private readonly IRoomDirectory _directory;
    private readonly Func<double> _clock;
    private readonly SharedAddressLimits? _limits;
    private readonly Dictionary<int, ServerPeer> _peers = new();
    private readonly RoomTable _table;
    private readonly AggregatedLog _peerLog;
    private readonly RoomRecording _recording;
    private readonly ServerOutbox _out;
    private readonly ServerLobby _lobby;
    private readonly ConnectionGate _gate;
    private readonly TicketDesk _tickets;
    private readonly StreamRelay _relay;
    private readonly ServerObjects _objects;
    private readonly ServerProperties _properties;
    private readonly RefereeSeats _referees;
    private readonly ServerRooms _rooms;
    private readonly MessageTable<ServerPeer> _handlers;
    private double _nextRoomListPush;
    private double _nextHousekeeping;
    private bool _started;

    /// <summary>Creates a server on <paramref name="transport"/>; nothing happens before <see cref="Start"/>.</summary>
    /// <param name="transport">Any transport; the server owns and disposes it.</param>
    /// <param name="settings">Limits and the listening port.</param>
    /// <param name="log">Where to log (default: nowhere).</param>
    /// <param name="directory">The lobby's room directory (default: a local one).</param>
    /// <param name="clock">Seconds since some fixed moment (default: a stopwatch); tests pass a stepped clock.</param>
    /// <param name="limits">Limits shared with the other shards of this process (default: this server's alone).</param>
    /// <param name="referees">
    /// The gate this process's referees come through (it must sit in <paramref name="transport"/>, a
    /// <see cref="RefereeTransport"/>); with <see cref="ServerSettings.Referee"/> on, every room waits for one as its master.
    /// </param>
    public RoomServer(INetTransport transport, ServerSettings? settings = null, INetLog? log = null,
        IRoomDirectory? directory = null, Func<double>? clock = null, SharedAddressLimits? limits = null, RefereeGate? referees = null)
    {
        _handlers = BuildHandlers();
        _limits = limits;
        _transport = transport;
        _settings = settings ?? new ServerSettings();
        _settings.Validate();
        _log = log ?? NullNetLog.Instance;
        _directory = directory ?? new LocalRoomDirectory();
        if (clock is null)
        {
            var sw = Stopwatch.StartNew();
            clock = () => sw.Elapsed.TotalSeconds;
        }
        _clock = clock;
        _peerLog = new AggregatedLog(_log, _clock);
        _recording = new RoomRecording(_settings, _log, _clock);
        _out = new ServerOutbox(_transport, _settings, Statistics, _peerLog, _recording);
        _lobby = new ServerLobby(_settings, _directory, _out, _clock);
        var guard = new CallGuard(referees?.CallRules, Statistics, _peerLog, _out);
        _relay = new StreamRelay(_settings, _clock, _log, Statistics, _out, _recording, guard);
        _objects = new ServerObjects(_settings, Statistics, _out, guard, Violation);
        _properties = new ServerProperties(Statistics, _out, _directory);
        _tickets = new TicketDesk(_directory, _settings, _out, _log, (peer, room, props) => _rooms!.JoinWithTicket(peer, room, props));
        _gate = new ConnectionGate(_settings, _limits, Statistics, _peerLog, _clock, Close);
        _table = new RoomTable(_limits);
        var roomState = new RoomStateSender(_out, _relay);
        _referees = new RefereeSeats(referees, _settings, _log, _clock, Statistics, _table, _out, roomState, Violation, Disconnect);
        _rooms = new ServerRooms(_settings, _log, _clock, _directory, _table, _out, _lobby, _gate, _recording, roomState,
            _referees, _tickets, Disconnect, () => _peers.Count);
    }

    /// <summary>The settings in force.</summary>
    public ServerSettings Settings => _settings;

    /// <summary>The port actually listened on.</summary>
    public int Port => _transport.LocalPort;

    /// <summary>Connected peers (with or without a room); this process's referees are not counted.</summary>
    public int PeerCount => _peers.Count - _referees.LinkCount;

    /// <summary>Connected referees of this process.</summary>
    public int RefereeLinkCount => _referees.LinkCount;

    /// <summary>Connections accepted that have not sent anything yet, plus accepts still in flight.</summary>
    public int PendingConnectionCount => _gate.Pending;

    /// <summary>
    /// The log for lines about peers that are dropped or refused: aggregated per reason and interval,
    /// so a storm of bad peers writes a few lines, not one per peer.
    /// </summary>
    public AggregatedLog PeerLog => _peerLog;

    // Game versions this server keeps a room list for (tests check that a gone version leaves none).
    internal int RoomListCount => _lobby.RoomListCount;

    /// <summary>Connections without a room seat (the lobby's included).</summary>
    public int RoomlessCount => _gate.RoomlessCount;

    /// <summary>Ticket requests still waiting for the shared directory (for tests and status output).</summary>
    public int PendingTicketCount => _tickets.PendingCount;

    /// <summary>Whether new rooms wait for a referee.</summary>
    public bool RefereesOn => _referees.On;

    /// <summary>The referee's actor number in a room (0 when it has none), for tests and status output.</summary>
    public int RefereeActorOf(string gameVersion, string room) => _referees.ActorOf(gameVersion, room);

    /// <summary>Rooms that exist.</summary>
    public int RoomCount => _table.Count;

    /// <summary>Counters.</summary>
    public ServerStatistics Statistics { get; } = new();

    /// <summary>Player counts per room name, for tests and status output.</summary>
    public IReadOnlyDictionary<string, int> RoomPlayerCounts =>
        _table.All.ToDictionary(r => r.Name, r => r.PlayerCount);

    /// <summary>Starts listening.</summary>
    public void Start()
    {
        if (_started) return;
        _transport.Listen(this, _settings.Port);
        _started = true;
        _log.Info($"Server listening on UDP/in-process port {Port} (application id '{_settings.ApplicationId}')");
    }

    /// <summary>Receives and handles everything that arrived, pushes due room lists, sends stream batches.</summary>
    public void Poll()
    {
        if (!_started) return;
        _recording.PollBegan();
        _transport.Poll();
        _tickets.Poll(_peers.Count, _table.Count);
        _gate.ServeEvictions();
        DropBacklogged();
        var now = _clock();
        if (now >= _nextRoomListPush)
        {
            _nextRoomListPush = now + _settings.RoomListIntervalSeconds;
            _lobby.PushRoomLists(now);
        }
        if (now >= _nextHousekeeping)
        {
            _nextHousekeeping = now + 1;
            Housekeeping(now);
            _recording.KeyframesDue(_table, now);
        }
        _relay.Flush();
        DropBacklogged();
        // Also when nothing was sent: the senders' acks are due.
        _transport.Flush();
    }

    /// <summary>Disconnects everybody with <see cref="DisconnectCause.ServerShutdown"/> and <paramref name="message"/>, then stops.</summary>
    public void Shutdown(string message = "Server shutting down")
    {
        if (!_started) return;
        var payload = DisconnectPayload.Encode(DisconnectCause.ServerShutdown, message);
        foreach (var peer in _peers.Values.ToArray())
        {
            peer.Closed = true;
            _transport.Disconnect(peer.ConnectionId, payload);
        }
        foreach (var room in _table.All) _recording.Stop(room);
        _table.Clear();
        _gate.Clear();
        _peers.Clear();
        _referees.Clear();
        _lobby.Clear();
        _tickets.Clear();
        _transport.Flush();
        _log.Info($"Server stopped: {message}");
        _started = false;
    }

    /// <inheritdoc />
    public void Dispose()
    {
        Shutdown();
        _transport.Dispose();
    }

    /// <summary>The visible rooms of one game version, as discovery reports them. Server thread only.</summary>
    public IEnumerable<RoomListing> VisibleRooms(string gameVersion)
    {
        foreach (var room in _table.All)
            if (room.IsVisible && room.GameVersion == gameVersion) yield return room.ToListing();
    }

    DisconnectCause ITransportHandler.ApproveConnection(string key, string address)
    {
        try
        {
            return _gate.Approve(key, address, _peers.Count - _referees.LinkCount);
        }
        catch (Exception e)
        {
            _log.Error($"Error approving a connection from {address}: {e}");
            return DisconnectCause.ServerBusy;
        }
    }

    void ITransportHandler.OnConnected(int connectionId)
    {
        var now = _clock();
        if (_referees.IsLink(connectionId)) { _peers[connectionId] = _referees.OpenLink(connectionId, now); return; }
        var address = _transport.RemoteAddress(connectionId);
        var peer = _peers[connectionId] = new ServerPeer(connectionId, now) { Address = address, LastEngaged = now };
        _gate.Opened(peer, now);
        _log.Debug($"Connection #{connectionId} opened from {address}");
    }

    void ITransportHandler.OnDisconnected(int connectionId, TransportDisconnectReason reason, ReadOnlySpan<byte> payload)
    {
        if (!_peers.Remove(connectionId, out var peer)) return;
        Release(peer);
        if (reason is TransportDisconnectReason.MessageTooLarge or TransportDisconnectReason.InternalError)
        {
            Statistics.Violations++;
            _peerLog.Write($"peers dropped for {reason}", $"Disconnected {peer}: {reason}");
        }
        else _peerLog.Write("peers disconnected", $"Peer {peer} disconnected ({reason})", NetLogLevel.Info);
        peer.Closed = true;
        // Silence or a socket error is a drop, not a goodbye: the room may hold the seat.
        try { _rooms.Detach(peer, dropped: reason is TransportDisconnectReason.Timeout or TransportDisconnectReason.NetworkError); }
        catch (Exception e) { _log.Error($"Error clearing up after {peer}: {e}"); }
    }

    /// <summary>Gives back what a departing peer held of its address's and the handshake's allowance.</summary>
    private void Release(ServerPeer peer)
    {
        _gate.Release(peer);
        if (peer.IsRefereeLink) _referees.LinkClosed();
    }

    void ITransportHandler.OnReceived(int connectionId, ReadOnlySpan<byte> data, NetDelivery delivery)
    {
        if (!_peers.TryGetValue(connectionId, out var peer) || peer.Closed) return;
        if (!peer.Proven) _gate.Prove(peer);
        Statistics.MessagesReceived++;
        Statistics.BytesReceived += data.Length;
        try
        {
            if (!peer.IsRefereeLink && !_gate.TakeToken(peer))
            {
                Drop(peer, DisconnectCause.RateLimited, $"more than {_settings.MaxMessagesPerSecond} messages per second");
                return;
            }
            if (data.IsEmpty) { Violation(peer, "empty message"); return; }
            if (data.Length > ProtocolLimits.MaxClientMessageBytes) { Violation(peer, $"message of {data.Length} bytes"); return; }
            var kind = (MessageKind)data[0];
            var r = new PacketReader(data[1..]);
            if (!peer.Ready && kind != MessageKind.Hello) { Violation(peer, $"{kind} before hello"); return; }
            if (delivery == NetDelivery.Sequenced && kind != MessageKind.Streams) { Violation(peer, $"{kind} sent unreliably"); return; }
            Handle(peer, kind, ref r, data[1..]);
            if (!peer.Closed && !r.Ok) Violation(peer, $"malformed {kind}: {r.Error}");
            else if (!peer.Closed && peer.Room is null) _gate.TouchRoomless(peer, peer.LastRefill);
        }
        catch (Exception e)
        {
            // A bug of ours must not take the server down; the sender goes, everyone else stays.
            _log.Error($"Error handling a message from {peer}: {e}");
            if (!peer.Closed)
            {
                try { Drop(peer, DisconnectCause.ProtocolViolation, "internal error"); }
                catch (Exception again) { _log.Error($"Error dropping {peer}: {again}"); }
            }
        }
    }

    private void Handle(ServerPeer peer, MessageKind kind, ref PacketReader r, ReadOnlySpan<byte> body)
    {
        if (!_handlers.Dispatch(kind, peer, ref r, body)) Violation(peer, $"unknown message kind {(byte)kind}");
    }

    // What each message from a client does; a message must end where its body does.
    private MessageTable<ServerPeer> BuildHandlers() => new MessageTable<ServerPeer>(wholeMessages: true)
        .On<HelloMessage>(OnHello)
        .On<JoinLobbyMessage>((peer, _) => _lobby.Join(peer))
        .On<LeaveLobbyMessage>((peer, _) => _lobby.Leave(peer))
        .On<CreateRoomMessage>((peer, m) => _rooms.OnCreateRoom(peer, m))
        .On<JoinRoomMessage>((peer, m) => _rooms.OnJoinRoom(peer, m))
        .On<RejoinMessage>((peer, m) => _rooms.OnRejoin(peer, m))
        .On<LeaveRoomMessage>((peer, _) => _rooms.OnLeaveRoom(peer))
        .On<SetNicknameMessage>((peer, m) => _properties.OnSetNickname(peer, m))
        .On<SetPlayerPropertiesMessage>((peer, m) => _properties.OnSetPlayerProperties(peer, m))
        .On<SetRoomPropertiesMessage>((peer, m) => _properties.OnSetRoomProperties(peer, m))
        .On<SetRoomFlagsMessage>((peer, m) => _properties.OnSetRoomFlags(peer, m))
        .On<InstantiateMessage>((peer, m) => _objects.OnInstantiate(peer, m))
        .On<DestroyMessage>((peer, m) => _objects.OnDestroy(peer, m))
        .On<TransferOwnershipMessage>((peer, m) => _objects.OnTransferOwnership(peer, m))
        .On<RequestOwnershipMessage>((peer, m) => _objects.OnRequestOwnership(peer, m))
        .OnRaw(MessageKind.Rpc, (ServerPeer peer, ref PacketReader r, ReadOnlySpan<byte> body) => _relay.OnRpc(peer, ref r, body))
        .OnRaw(MessageKind.Streams, (ServerPeer peer, ref PacketReader r, ReadOnlySpan<byte> _) => _relay.OnStreams(peer, ref r))
        .On<JoinWithTicketMessage>((peer, m) => _tickets.OnJoinWithTicket(peer, m))
        .On<JoinAsRefereeMessage>((peer, m) => _referees.OnJoinAsReferee(peer, m));

    private void OnHello(ServerPeer peer, HelloMessage m)
    {
        var (protocol, version, nick) = m;
        if (peer.Ready) { Violation(peer, "second hello"); return; }
        peer.LastEngaged = _clock();
        if (protocol != ProtocolLimits.ProtocolVersion)
        {
            Drop(peer, DisconnectCause.VersionMismatch, $"protocol {protocol}, server speaks {ProtocolLimits.ProtocolVersion}");
            return;
        }
        peer.Ready = true;
        peer.GameVersion = version;
        peer.Nickname = nick;
        _out.Compose(new WelcomeMessage(ProtocolLimits.ProtocolVersion));
        _out.Send(peer);
        _peerLog.Write("peers connected", $"Peer {peer} connected from {peer.Address} (game version '{version}')", NetLogLevel.Info);
    }

    private void Housekeeping(double now)
    {
        List<(ServerPeer Peer, DisconnectCause Cause, string Reason)>? due = null;
        foreach (var p in _peers.Values)
        {
            if (p.Room is not null || p.InLobby) p.LastEngaged = now;
            if (!p.Proven && now - p.ConnectedAt > _settings.HandshakeTimeoutSeconds)
                (due ??= new()).Add((p, DisconnectCause.Timeout, "handshake not completed"));
            else if (!p.Ready && now - p.ConnectedAt > _settings.HelloTimeoutSeconds)
                (due ??= new()).Add((p, DisconnectCause.ProtocolViolation, "no hello in time"));
            else if (p.Ready && p.Room is null && !p.InLobby && now - p.LastEngaged > _settings.IdleTimeoutSeconds)
                (due ??= new()).Add((p, DisconnectCause.IdleTimeout, $"in neither the lobby nor a room for {_settings.IdleTimeoutSeconds:0.#} s"));
        }
        if (due is not null)
            foreach (var (p, cause, reason) in due)
            {
                try { Drop(p, cause, reason); }
                catch (Exception e) { _log.Error($"Error dropping {p}: {e}"); }
            }

        _gate.ExpireStaleAccepts(now);
        _rooms.ExpireSeats(now);
        _lobby.SweepVersions();
        _referees.Await(now);
        _peerLog.Tick();
    }

    private void DropBacklogged()
    {
        if (_out.Backlogged.Count == 0) return;
        foreach (var p in _out.Backlogged)
        {
            try { Drop(p, DisconnectCause.SlowConnection, $"more than {_settings.MaxPendingReliableMessages} reliable messages waiting to be sent"); }
            catch (Exception e) { _log.Error($"Error dropping {p}: {e}"); }
        }
        _out.Backlogged.Clear();
    }

    private void Violation(ServerPeer peer, string reason) => Drop(peer, DisconnectCause.ProtocolViolation, reason);

    private void Drop(ServerPeer peer, DisconnectCause cause, string reason)
    {
        if (peer.Closed) return;
        Statistics.Violations++;
        _peerLog.Write(DropReasons[(int)cause], $"Disconnecting {peer}: {cause}: {reason}");
        Close(peer, cause, reason);
    }

    /// <summary>Ends a connection the server decided to end, telling the client why; its lobby place and room seat go.</summary>
    private void Close(ServerPeer peer, DisconnectCause cause, string reason)
    {
        Disconnect(peer, cause, reason);
        _rooms.Detach(peer);
    }

    /// <summary>Ends a connection, telling the client why, and gives back what it held of the limits.</summary>
    private void Disconnect(ServerPeer peer, DisconnectCause cause, string reason)
    {
        peer.Closed = true;
        if (_peers.Remove(peer.ConnectionId)) Release(peer);
        _transport.Disconnect(peer.ConnectionId, DisconnectPayload.Encode(cause, reason));
    }
}
