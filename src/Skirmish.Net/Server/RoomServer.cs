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

    private readonly INetTransport transport;
    private readonly ServerSettings settings;
    private readonly INetLog log;
    private readonly IRoomDirectory directory;
    private readonly Func<double> clock;
    private readonly SharedAddressLimits? limits;
    private readonly Dictionary<int, ServerPeer> peers = new();
    private readonly RoomTable table;
    private readonly AggregatedLog peerLog;
    private readonly RoomRecording recording;
    private readonly ServerOutbox outbox;
    private readonly ServerLobby lobby;
    private readonly ConnectionGate gate;
    private readonly TicketDesk tickets;
    private readonly StreamRelay relay;
    private readonly ServerObjects objects;
    private readonly ServerProperties properties;
    private readonly RefereeSeats referees;
    private readonly ServerRooms rooms;
    private readonly MessageTable<ServerPeer> handlers;
    private double nextRoomListPush;
    private double nextHousekeeping;
    private bool started;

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
        handlers = BuildHandlers();
        this.limits = limits;
        this.transport = transport;
        this.settings = settings ?? new ServerSettings();
        this.settings.Validate();
        this.log = log ?? NullNetLog.Instance;
        this.directory = directory ?? new LocalRoomDirectory();
        if (clock is null)
        {
            var sw = Stopwatch.StartNew();
            clock = () => sw.Elapsed.TotalSeconds;
        }
        this.clock = clock;
        peerLog = new AggregatedLog(this.log, this.clock);
        recording = new RoomRecording(this.settings, this.log, this.clock);
        outbox = new ServerOutbox(this.transport, this.settings, this.Statistics, this.peerLog, this.recording);
        lobby = new ServerLobby(this.settings, this.directory, this.outbox, this.clock);
        var guard = new CallGuard(referees?.CallRules, Statistics, peerLog, outbox);
        relay = new StreamRelay(this.settings, this.clock, this.log, this.Statistics, this.outbox, this.recording, guard);
        objects = new ServerObjects(this.settings, Statistics, outbox, guard, Violation);
        properties = new ServerProperties(Statistics, outbox, this.directory);
        tickets = new TicketDesk(this.directory, this.settings, this.outbox, this.log, (peer, room, props) => rooms!.JoinWithTicket(peer, room, props));
        gate = new ConnectionGate(this.settings, this.limits, this.Statistics, this.peerLog, this.clock, this.Close);
        table = new RoomTable(this.limits);
        var roomState = new RoomStateSender(outbox, relay);
        this.referees = new RefereeSeats(referees, this.settings, this.log, this.clock, this.Statistics, this.table, this.outbox, roomState, this.Violation, this.Disconnect);
        rooms = new ServerRooms(this.settings, this.log, this.clock, this.directory, this.table, this.outbox, this.lobby, this.gate, this.recording, roomState,
            this.referees, this.tickets, this.Disconnect, () => peers.Count);
    }

    /// <summary>The settings in force.</summary>
    public ServerSettings Settings => settings;

    /// <summary>The port actually listened on.</summary>
    public int Port => transport.LocalPort;

    /// <summary>Connected peers (with or without a room); this process's referees are not counted.</summary>
    public int PeerCount => peers.Count - referees.LinkCount;

    /// <summary>Connected referees of this process.</summary>
    public int RefereeLinkCount => referees.LinkCount;

    /// <summary>Connections accepted that have not sent anything yet, plus accepts still in flight.</summary>
    public int PendingConnectionCount => gate.Pending;

    /// <summary>
    /// The log for lines about peers that are dropped or refused: aggregated per reason and interval,
    /// so a storm of bad peers writes a few lines, not one per peer.
    /// </summary>
    public AggregatedLog PeerLog => peerLog;

    // Game versions this server keeps a room list for (tests check that a gone version leaves none).
    internal int RoomListCount => lobby.RoomListCount;

    /// <summary>Connections without a room seat (the lobby's included).</summary>
    public int RoomlessCount => gate.RoomlessCount;

    /// <summary>Ticket requests still waiting for the shared directory (for tests and status output).</summary>
    public int PendingTicketCount => tickets.PendingCount;

    /// <summary>Whether new rooms wait for a referee.</summary>
    public bool RefereesOn => referees.On;

    /// <summary>The referee's actor number in a room (0 when it has none), for tests and status output.</summary>
    public int RefereeActorOf(string gameVersion, string room) => referees.ActorOf(gameVersion, room);

    /// <summary>Rooms that exist.</summary>
    public int RoomCount => table.Count;

    /// <summary>Counters.</summary>
    public ServerStatistics Statistics { get; } = new();

    /// <summary>Player counts per room name, for tests and status output.</summary>
    public IReadOnlyDictionary<string, int> RoomPlayerCounts =>
        table.All.ToDictionary(r => r.Name, r => r.PlayerCount);

    /// <summary>Starts listening.</summary>
    public void Start()
    {
        if (started) return;
        transport.Listen(this, settings.Port);
        started = true;
        log.Info($"Server listening on UDP/in-process port {Port} (application id '{settings.ApplicationId}')");
    }

    /// <summary>Receives and handles everything that arrived, pushes due room lists, sends stream batches.</summary>
    public void Poll()
    {
        if (!started) return;
        recording.PollBegan();
        transport.Poll();
        tickets.Poll(peers.Count, table.Count);
        gate.ServeEvictions();
        DropBacklogged();
        var now = clock();
        if (now >= nextRoomListPush)
        {
            nextRoomListPush = now + settings.RoomListIntervalSeconds;
            lobby.PushRoomLists(now);
        }
        if (now >= nextHousekeeping)
        {
            nextHousekeeping = now + 1;
            Housekeeping(now);
            recording.KeyframesDue(table, now);
        }
        relay.Flush();
        DropBacklogged();
        // Also when nothing was sent: the senders' acks are due.
        transport.Flush();
    }

    /// <summary>Disconnects everybody with <see cref="DisconnectCause.ServerShutdown"/> and <paramref name="message"/>, then stops.</summary>
    public void Shutdown(string message = "Server shutting down")
    {
        if (!started) return;
        var payload = DisconnectPayload.Encode(DisconnectCause.ServerShutdown, message);
        foreach (var peer in peers.Values.ToArray())
        {
            peer.Closed = true;
            transport.Disconnect(peer.ConnectionId, payload);
        }
        foreach (var room in table.All) recording.Stop(room);
        table.Clear();
        gate.Clear();
        peers.Clear();
        referees.Clear();
        lobby.Clear();
        tickets.Clear();
        transport.Flush();
        log.Info($"Server stopped: {message}");
        started = false;
    }

    /// <inheritdoc />
    public void Dispose()
    {
        Shutdown();
        transport.Dispose();
    }

    /// <summary>The visible rooms of one game version, as discovery reports them. Server thread only.</summary>
    public IEnumerable<RoomListing> VisibleRooms(string gameVersion)
    {
        foreach (var room in table.All)
            if (room.IsVisible && room.GameVersion == gameVersion) yield return room.ToListing();
    }

    DisconnectCause ITransportHandler.ApproveConnection(string key, string address)
    {
        try
        {
            return gate.Approve(key, address, peers.Count - referees.LinkCount);
        }
        catch (Exception e)
        {
            log.Error($"Error approving a connection from {address}: {e}");
            return DisconnectCause.ServerBusy;
        }
    }

    void ITransportHandler.OnConnected(int connectionId)
    {
        var now = clock();
        if (referees.IsLink(connectionId)) { peers[connectionId] = referees.OpenLink(connectionId, now); return; }
        var address = transport.RemoteAddress(connectionId);
        var peer = peers[connectionId] = new ServerPeer(connectionId, now) { Address = address, LastEngaged = now };
        gate.Opened(peer, now);
        log.Debug($"Connection #{connectionId} opened from {address}");
    }

    void ITransportHandler.OnDisconnected(int connectionId, TransportDisconnectReason reason, ReadOnlySpan<byte> payload)
    {
        if (!peers.Remove(connectionId, out var peer)) return;
        Release(peer);
        if (reason is TransportDisconnectReason.MessageTooLarge or TransportDisconnectReason.InternalError)
        {
            Statistics.Violations++;
            peerLog.Write($"peers dropped for {reason}", $"Disconnected {peer}: {reason}");
        }
        else peerLog.Write("peers disconnected", $"Peer {peer} disconnected ({reason})", NetLogLevel.Info);
        peer.Closed = true;
        // Silence or a socket error is a drop, not a goodbye: the room may hold the seat.
        try { rooms.Detach(peer, dropped: reason is TransportDisconnectReason.Timeout or TransportDisconnectReason.NetworkError); }
        catch (Exception e) { log.Error($"Error clearing up after {peer}: {e}"); }
    }

    /// <summary>Gives back what a departing peer held of its address's and the handshake's allowance.</summary>
    private void Release(ServerPeer peer)
    {
        gate.Release(peer);
        if (peer.IsRefereeLink) referees.LinkClosed();
    }

    void ITransportHandler.OnReceived(int connectionId, ReadOnlySpan<byte> data, NetDelivery delivery)
    {
        if (!peers.TryGetValue(connectionId, out var peer) || peer.Closed) return;
        if (!peer.Proven) gate.Prove(peer);
        Statistics.MessagesReceived++;
        Statistics.BytesReceived += data.Length;
        try
        {
            if (!peer.IsRefereeLink && !gate.TakeToken(peer))
            {
                Drop(peer, DisconnectCause.RateLimited, $"more than {settings.MaxMessagesPerSecond} messages per second");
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
            else if (!peer.Closed && peer.Room is null) gate.TouchRoomless(peer, peer.LastRefill);
        }
        catch (Exception e)
        {
            // A bug of ours must not take the server down; the sender goes, everyone else stays.
            log.Error($"Error handling a message from {peer}: {e}");
            if (!peer.Closed)
            {
                try { Drop(peer, DisconnectCause.ProtocolViolation, "internal error"); }
                catch (Exception again) { log.Error($"Error dropping {peer}: {again}"); }
            }
        }
    }

    private void Handle(ServerPeer peer, MessageKind kind, ref PacketReader r, ReadOnlySpan<byte> body)
    {
        if (!handlers.Dispatch(kind, peer, ref r, body)) Violation(peer, $"unknown message kind {(byte)kind}");
    }

    // What each message from a client does; a message must end where its body does.
    private MessageTable<ServerPeer> BuildHandlers() => new MessageTable<ServerPeer>(wholeMessages: true)
        .On<HelloMessage>(OnHello)
        .On<JoinLobbyMessage>((peer, _) => lobby.Join(peer))
        .On<LeaveLobbyMessage>((peer, _) => lobby.Leave(peer))
        .On<CreateRoomMessage>((peer, m) => rooms.OnCreateRoom(peer, m))
        .On<JoinRoomMessage>((peer, m) => rooms.OnJoinRoom(peer, m))
        .On<RejoinMessage>((peer, m) => rooms.OnRejoin(peer, m))
        .On<LeaveRoomMessage>((peer, _) => rooms.OnLeaveRoom(peer))
        .On<SetNicknameMessage>((peer, m) => properties.OnSetNickname(peer, m))
        .On<SetPlayerPropertiesMessage>((peer, m) => properties.OnSetPlayerProperties(peer, m))
        .On<SetRoomPropertiesMessage>((peer, m) => properties.OnSetRoomProperties(peer, m))
        .On<SetRoomFlagsMessage>((peer, m) => properties.OnSetRoomFlags(peer, m))
        .On<InstantiateMessage>((peer, m) => objects.OnInstantiate(peer, m))
        .On<DestroyMessage>((peer, m) => objects.OnDestroy(peer, m))
        .On<TransferOwnershipMessage>((peer, m) => objects.OnTransferOwnership(peer, m))
        .On<RequestOwnershipMessage>((peer, m) => objects.OnRequestOwnership(peer, m))
        .OnRaw(MessageKind.Rpc, (ServerPeer peer, ref PacketReader r, ReadOnlySpan<byte> body) => relay.OnRpc(peer, ref r, body))
        .OnRaw(MessageKind.Streams, (ServerPeer peer, ref PacketReader r, ReadOnlySpan<byte> _) => relay.OnStreams(peer, ref r))
        .On<JoinWithTicketMessage>((peer, m) => tickets.OnJoinWithTicket(peer, m))
        .On<JoinAsRefereeMessage>((peer, m) => referees.OnJoinAsReferee(peer, m));

    private void OnHello(ServerPeer peer, HelloMessage m)
    {
        var (protocol, version, nick) = m;
        if (peer.Ready) { Violation(peer, "second hello"); return; }
        peer.LastEngaged = clock();
        if (protocol != ProtocolLimits.ProtocolVersion)
        {
            Drop(peer, DisconnectCause.VersionMismatch, $"protocol {protocol}, server speaks {ProtocolLimits.ProtocolVersion}");
            return;
        }
        peer.Ready = true;
        peer.GameVersion = version;
        peer.Nickname = nick;
        outbox.Compose(new WelcomeMessage(ProtocolLimits.ProtocolVersion));
        outbox.Send(peer);
        peerLog.Write("peers connected", $"Peer {peer} connected from {peer.Address} (game version '{version}')", NetLogLevel.Info);
    }

    private void Housekeeping(double now)
    {
        List<(ServerPeer Peer, DisconnectCause Cause, string Reason)>? due = null;
        foreach (var p in peers.Values)
        {
            if (p.Room is not null || p.InLobby) p.LastEngaged = now;
            if (!p.Proven && now - p.ConnectedAt > settings.HandshakeTimeoutSeconds)
                (due ??= new()).Add((p, DisconnectCause.Timeout, "handshake not completed"));
            else if (!p.Ready && now - p.ConnectedAt > settings.HelloTimeoutSeconds)
                (due ??= new()).Add((p, DisconnectCause.ProtocolViolation, "no hello in time"));
            else if (p.Ready && p.Room is null && !p.InLobby && now - p.LastEngaged > settings.IdleTimeoutSeconds)
                (due ??= new()).Add((p, DisconnectCause.IdleTimeout, $"in neither the lobby nor a room for {settings.IdleTimeoutSeconds:0.#} s"));
        }
        if (due is not null)
            foreach (var (p, cause, reason) in due)
            {
                try { Drop(p, cause, reason); }
                catch (Exception e) { log.Error($"Error dropping {p}: {e}"); }
            }

        gate.ExpireStaleAccepts(now);
        rooms.ExpireSeats(now);
        lobby.SweepVersions();
        referees.Await(now);
        peerLog.Tick();
    }

    private void DropBacklogged()
    {
        if (outbox.Backlogged.Count == 0) return;
        foreach (var p in outbox.Backlogged)
        {
            try { Drop(p, DisconnectCause.SlowConnection, $"more than {settings.MaxPendingReliableMessages} reliable messages waiting to be sent"); }
            catch (Exception e) { log.Error($"Error dropping {p}: {e}"); }
        }
        outbox.Backlogged.Clear();
    }

    private void Violation(ServerPeer peer, string reason) => Drop(peer, DisconnectCause.ProtocolViolation, reason);

    private void Drop(ServerPeer peer, DisconnectCause cause, string reason)
    {
        if (peer.Closed) return;
        Statistics.Violations++;
        peerLog.Write(DropReasons[(int)cause], $"Disconnecting {peer}: {cause}: {reason}");
        Close(peer, cause, reason);
    }

    /// <summary>Ends a connection the server decided to end, telling the client why; its lobby place and room seat go.</summary>
    private void Close(ServerPeer peer, DisconnectCause cause, string reason)
    {
        Disconnect(peer, cause, reason);
        rooms.Detach(peer);
    }

    /// <summary>Ends a connection, telling the client why, and gives back what it held of the limits.</summary>
    private void Disconnect(ServerPeer peer, DisconnectCause cause, string reason)
    {
        peer.Closed = true;
        if (peers.Remove(peer.ConnectionId)) Release(peer);
        transport.Disconnect(peer.ConnectionId, DisconnectPayload.Encode(cause, reason));
    }
}
