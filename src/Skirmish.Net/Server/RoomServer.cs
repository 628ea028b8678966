using System.Diagnostics;
using Skirmish.Net.Logging;
using Skirmish.Net.Protocol;
using Skirmish.Net.Transport;

namespace Skirmish.Net.Server;

/// <summary>
/// The room server: lobby, rooms, players, networked objects, remote calls and state streams.
/// It is the authority on room membership, actor numbers, the master client, view-id ranges,
/// ownership and object lifetime, and it trusts no client: a malformed or out-of-bounds message
/// disconnects its sender (with a logged reason) and touches nobody else.
/// Single-threaded: call <see cref="Start"/>, then <see cref="Poll"/> in a loop on one thread
/// (<see cref="Hosting.EmbeddedServer"/> does that on a thread of its own).
/// </summary>
public sealed class RoomServer : ITransportHandler, IDisposable
{
    // "peers dropped for <cause>", made once: a drop storm must not build its aggregation keys.
    private static readonly string[] DropReasons = Enumerable.Range(0, 256).Select(c => $"peers dropped for {(DisconnectCause)c}").ToArray();

    private readonly INetTransport _transport;
    private readonly ServerSettings _settings;
    private readonly INetLog _log;
    private readonly IRoomDirectory _directory;
    private readonly Func<double> _clock;
    private readonly Dictionary<int, ServerPeer> _peers = new();
    private readonly Dictionary<(string Version, string Name), ServerRoom> _rooms = new();
    private readonly Dictionary<string, HashSet<ServerPeer>> _lobbies = new(StringComparer.Ordinal);
    private readonly Dictionary<string, RoomListBook> _books = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _roomsByAddress = new(StringComparer.Ordinal);
    private readonly List<ServerPeer> _streamQueue = new();
    private readonly Dictionary<string, AddressSlots> _addresses = new(StringComparer.Ordinal);
    private readonly List<ServerPeer> _backlogged = new();
    private readonly AggregatedLog _peerLog;
    private int _acceptsInFlight;
    private int _halfOpen;
    private readonly PacketWriter _w = new(1024);
    private readonly PacketWriter _relay = new(1024);
    private double _nextRoomListPush;
    private double _nextHousekeeping;
    private int _roomNameCounter;
    private long _listRevision;
    private bool _started;
    private bool _sentSomething;

    /// <summary>Creates a server on <paramref name="transport"/>; nothing happens before <see cref="Start"/>.</summary>
    /// <param name="transport">Any transport; the server owns and disposes it.</param>
    /// <param name="settings">Limits and the listening port.</param>
    /// <param name="log">Where to log (default: nowhere).</param>
    /// <param name="directory">The lobby's room directory (default: a local one).</param>
    /// <param name="clock">Seconds since some fixed moment (default: a stopwatch); tests pass a stepped clock.</param>
    public RoomServer(INetTransport transport, ServerSettings? settings = null, INetLog? log = null,
        IRoomDirectory? directory = null, Func<double>? clock = null)
    {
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
    }

    /// <summary>The settings in force.</summary>
    public ServerSettings Settings => _settings;

    /// <summary>The port actually listened on.</summary>
    public int Port => _transport.LocalPort;

    /// <summary>Connected peers (with or without a room).</summary>
    public int PeerCount => _peers.Count;

    /// <summary>Connections accepted that have not sent anything yet, plus accepts still in flight.</summary>
    public int PendingConnectionCount => _halfOpen + _acceptsInFlight;

    /// <summary>
    /// The log for lines about peers that are dropped or refused: aggregated per reason and interval,
    /// so a storm of bad peers writes a few lines, not one per peer.
    /// </summary>
    public AggregatedLog PeerLog => _peerLog;

    /// <summary>Rooms that exist.</summary>
    public int RoomCount => _rooms.Count;

    /// <summary>Counters.</summary>
    public ServerStatistics Statistics { get; } = new();

    /// <summary>Player counts per room name, for tests and status output.</summary>
    public IReadOnlyDictionary<string, int> RoomPlayerCounts =>
        _rooms.Values.ToDictionary(r => r.Name, r => r.Players.Count);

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
        _transport.Poll();
        DropBacklogged();
        var now = _clock();
        if (now >= _nextRoomListPush)
        {
            _nextRoomListPush = now + _settings.RoomListIntervalSeconds;
            PushRoomLists(now);
        }
        if (now >= _nextHousekeeping)
        {
            _nextHousekeeping = now + 1;
            Housekeeping(now);
        }
        FlushStreams();
        DropBacklogged();
        if (_sentSomething)
        {
            _sentSomething = false;
            _transport.Flush();
        }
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
        _peers.Clear();
        _addresses.Clear();
        _acceptsInFlight = 0;
        _halfOpen = 0;
        _rooms.Clear();
        _lobbies.Clear();
        _books.Clear();
        _roomsByAddress.Clear();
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

    // ---------------------------------------------------------------- transport events

    DisconnectCause ITransportHandler.ApproveConnection(string key, string address)
    {
        try
        {
            return Approve(key, address);
        }
        catch (Exception e)
        {
            _log.Error($"Error approving a connection from {address}: {e}");
            return DisconnectCause.ServerBusy;
        }
    }

    private DisconnectCause Approve(string key, string address)
    {
        if (!string.Equals(key, _settings.ApplicationId, StringComparison.Ordinal))
            return Refuse(DisconnectCause.InvalidApplicationId, "connections refused: wrong application id", address, NetLogLevel.Info);
        // Accepts in flight count: LiteNetLib reports them connected only on a later poll.
        if (_peers.Count + _acceptsInFlight >= _settings.MaxConnections)
            return Refuse(DisconnectCause.ServerFull, "connections refused: server full", address);
        _addresses.TryGetValue(address, out var slots);
        if (slots is not null && slots.Connections + slots.InFlight >= _settings.MaxConnectionsPerAddress)
            return Refuse(DisconnectCause.TooManyConnectionsFromAddress, "connections refused: too many from one address", address);
        if (_halfOpen + _acceptsInFlight >= _settings.MaxPendingConnections)
            return Refuse(DisconnectCause.ServerBusy, "connection requests left unanswered: too many handshakes pending", address);
        if (slots is null) _addresses[address] = slots = new AddressSlots();
        slots.InFlight++;
        slots.LastAccept = _clock();
        _acceptsInFlight++;
        return DisconnectCause.None;
    }

    private DisconnectCause Refuse(DisconnectCause cause, string reason, string address, NetLogLevel level = NetLogLevel.Warning)
    {
        Statistics.Refused++;
        _peerLog.Write(reason, $"Refused a connection from {address}: {cause}", level);
        return cause;
    }

    void ITransportHandler.OnConnected(int connectionId)
    {
        var now = _clock();
        var address = _transport.RemoteAddress(connectionId);
        if (!_addresses.TryGetValue(address, out var slots)) _addresses[address] = slots = new AddressSlots();
        if (slots.InFlight > 0)
        {
            slots.InFlight--;
            _acceptsInFlight--;
        }
        slots.Connections++;
        _halfOpen++;
        _peers[connectionId] = new ServerPeer(connectionId, now) { Address = address, LastEngaged = now };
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
        try { Detach(peer); }
        catch (Exception e) { _log.Error($"Error clearing up after {peer}: {e}"); }
    }

    /// <summary>Gives back what a departing peer held of its address's and the handshake's allowance.</summary>
    private void Release(ServerPeer peer)
    {
        if (!peer.Proven)
        {
            peer.Proven = true;
            _halfOpen--;
        }
        if (_addresses.TryGetValue(peer.Address, out var slots))
        {
            slots.Connections--;
            if (slots.IsEmpty) _addresses.Remove(peer.Address);
        }
    }

    void ITransportHandler.OnReceived(int connectionId, ReadOnlySpan<byte> data, NetDelivery delivery)
    {
        if (!_peers.TryGetValue(connectionId, out var peer) || peer.Closed) return;
        if (!peer.Proven)
        {
            peer.Proven = true;
            _halfOpen--;
        }
        Statistics.MessagesReceived++;
        Statistics.BytesReceived += data.Length;
        try
        {
            if (!TakeToken(peer))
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

    private bool TakeToken(ServerPeer peer)
    {
        var now = _clock();
        if (peer.Tokens < 0) peer.Tokens = _settings.MessageBurst;
        peer.Tokens = Math.Min(_settings.MessageBurst, peer.Tokens + (now - peer.LastRefill) * _settings.MaxMessagesPerSecond);
        peer.LastRefill = now;
        if (peer.Tokens < 1) return false;
        peer.Tokens -= 1;
        return true;
    }

    private void Handle(ServerPeer peer, MessageKind kind, ref PacketReader r, ReadOnlySpan<byte> body)
    {
        switch (kind)
        {
            case MessageKind.Hello: OnHello(peer, ref r); break;
            case MessageKind.JoinLobby: if (r.ExpectEnd()) OnJoinLobby(peer); break;
            case MessageKind.LeaveLobby: if (r.ExpectEnd()) LeaveLobby(peer); break;
            case MessageKind.CreateRoom: OnCreateRoom(peer, ref r); break;
            case MessageKind.JoinRoom: OnJoinRoom(peer, ref r); break;
            case MessageKind.LeaveRoom: if (r.ExpectEnd()) OnLeaveRoom(peer); break;
            case MessageKind.SetNickname: OnSetNickname(peer, ref r); break;
            case MessageKind.SetPlayerProperties: OnSetPlayerProperties(peer, ref r); break;
            case MessageKind.SetRoomProperties: OnSetRoomProperties(peer, ref r); break;
            case MessageKind.SetRoomFlags: OnSetRoomFlags(peer, ref r); break;
            case MessageKind.Instantiate: OnInstantiate(peer, ref r); break;
            case MessageKind.Destroy: OnDestroy(peer, ref r); break;
            case MessageKind.TransferOwnership: OnTransferOwnership(peer, ref r); break;
            case MessageKind.RequestOwnership: OnRequestOwnership(peer, ref r); break;
            case MessageKind.Rpc: OnRpc(peer, ref r, body); break;
            case MessageKind.Streams: OnStreams(peer, ref r); break;
            default: Violation(peer, $"unknown message kind {(byte)kind}"); break;
        }
    }

    // ---------------------------------------------------------------- connection and lobby

    private void OnHello(ServerPeer peer, ref PacketReader r)
    {
        var protocol = r.ReadByte();
        var version = r.ReadRequiredName("game version");
        var nick = r.ReadName();
        if (!r.ExpectEnd()) return;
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
        Begin(MessageKind.Welcome).WriteByte(ProtocolLimits.ProtocolVersion);
        Send(peer);
        _peerLog.Write("peers connected", $"Peer {peer} connected from {peer.Address} (game version '{version}')", NetLogLevel.Info);
    }

    private void OnJoinLobby(ServerPeer peer)
    {
        if (peer.Room is not null) return; // a lobby is for clients outside rooms; a stale request is harmless
        if (!_lobbies.TryGetValue(peer.GameVersion, out var set)) _lobbies[peer.GameVersion] = set = new HashSet<ServerPeer>();
        var book = Book(peer.GameVersion);
        // With nobody else listening there is no delta to keep in step: the joiner gets today's list.
        if (set.Count == 0 || (set.Count == 1 && set.Contains(peer))) book.Refresh(_directory, peer.GameVersion, NextListRevision, out _);
        if (!peer.InLobby)
        {
            peer.InLobby = true;
            set.Add(peer);
        }
        // A repeated join costs one byte: the list goes out only to a client that lacks it, and
        // at most once per snapshot interval (the push tick serves a client that must wait).
        var now = _clock();
        var current = peer.ListRevision == book.Revision;
        Begin(MessageKind.LobbyJoined).WriteBool(!current);
        Send(peer);
        if (!current && now >= peer.NextSnapshotAt) SendSnapshot(peer, book, now);
    }

    private void LeaveLobby(ServerPeer peer)
    {
        if (!peer.InLobby) return;
        peer.InLobby = false;
        if (!_lobbies.TryGetValue(peer.GameVersion, out var set)) return;
        set.Remove(peer);
        if (set.Count > 0) return;
        // Nobody listens to this version any more. Its list stays (a member that comes back holds
        // its revision still) unless it is empty, so versions that no room uses are not kept.
        _lobbies.Remove(peer.GameVersion);
        if (_directory.List(peer.GameVersion).Count == 0) _books.Remove(peer.GameVersion);
    }

    private RoomListBook Book(string version)
    {
        if (!_books.TryGetValue(version, out var book)) _books[version] = book = new RoomListBook();
        return book;
    }

    private long NextListRevision() => ++_listRevision;

    private void SendSnapshot(ServerPeer peer, RoomListBook book, double now)
    {
        foreach (var page in book.Snapshot()) SendRaw(peer, page, NetDelivery.Reliable);
        peer.ListRevision = book.Revision;
        peer.NextSnapshotAt = now + _settings.RoomListSnapshotIntervalSeconds;
    }

    private void PushRoomLists(double now)
    {
        foreach (var (version, members) in _lobbies)
        {
            if (members.Count == 0) continue;
            var book = Book(version);
            var delta = book.Refresh(_directory, version, NextListRevision, out var baseRevision);
            foreach (var m in members)
            {
                if (delta is not null && m.ListRevision == baseRevision)
                {
                    foreach (var page in delta) SendRaw(m, page, NetDelivery.Reliable);
                    m.ListRevision = book.Revision;
                }
                else if (m.ListRevision != book.Revision && now >= m.NextSnapshotAt) SendSnapshot(m, book, now);
            }
        }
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

        // An accept LiteNetLib never reported connected must not hold its slot for ever.
        List<string>? stale = null;
        foreach (var (address, slots) in _addresses)
        {
            if (slots.InFlight == 0 || now - slots.LastAccept <= _settings.HandshakeTimeoutSeconds * 2) continue;
            _acceptsInFlight -= slots.InFlight;
            slots.InFlight = 0;
            if (slots.IsEmpty) (stale ??= new()).Add(address);
        }
        if (stale is not null)
            foreach (var a in stale) _addresses.Remove(a);
        _peerLog.Tick();
    }

    // ---------------------------------------------------------------- rooms

    private void OnCreateRoom(ServerPeer peer, ref PacketReader r)
    {
        var name = r.ReadName();
        var maxPlayers = r.ReadCount(1000);
        var visible = r.ReadBool();
        var open = r.ReadBool();
        var roomProps = r.ReadProperties();
        var lobbyKeys = r.ReadNames(ProtocolLimits.MaxLobbyKeys);
        var playerProps = r.ReadProperties();
        var joinIfExists = r.ReadBool();
        if (!r.ExpectEnd()) return;
        if (peer.Room is not null) { JoinFailed(peer, JoinFailureReason.AlreadyInRoom, "already in a room"); return; }
        if (name.Length == 0)
        {
            do name = $"Room {++_roomNameCounter}"; while (_directory.Contains(peer.GameVersion, name));
        }
        if (_rooms.TryGetValue((peer.GameVersion, name), out var existing) || _directory.Contains(peer.GameVersion, name))
        {
            if (joinIfExists && existing is not null) { TryJoin(peer, existing, playerProps); return; }
            JoinFailed(peer, JoinFailureReason.RoomNameTaken, $"a room named '{name}' exists");
            return;
        }
        if (_rooms.Count >= _settings.MaxRooms) { JoinFailed(peer, JoinFailureReason.ServerFull, "the server holds its maximum of rooms"); return; }
        if (_roomsByAddress.GetValueOrDefault(peer.Address) >= _settings.MaxRoomsPerAddress)
        {
            JoinFailed(peer, JoinFailureReason.TooManyRooms, $"your address already has {_settings.MaxRoomsPerAddress} open rooms");
            return;
        }
        StripNulls(roomProps);
        var keys = lobbyKeys.Distinct(StringComparer.Ordinal).ToList();
        if (EncodedSize(roomProps) > ProtocolLimits.MaxPropertyBytes)
        {
            JoinFailed(peer, JoinFailureReason.PropertiesTooLarge, $"room properties over {ProtocolLimits.MaxPropertyBytes} bytes");
            return;
        }
        if (LobbySize(roomProps, keys) > ProtocolLimits.MaxLobbyPropertyBytes)
        {
            JoinFailed(peer, JoinFailureReason.PropertiesTooLarge, $"lobby-listed properties over {ProtocolLimits.MaxLobbyPropertyBytes} bytes");
            return;
        }
        var room = new ServerRoom(peer.GameVersion, name)
        {
            MaxPlayers = maxPlayers == 0 ? _settings.MaxPlayersPerRoom : Math.Min(maxPlayers, _settings.MaxPlayersPerRoom),
            IsOpen = open,
            IsVisible = visible,
            Properties = roomProps,
            LobbyKeys = keys,
            FixedKeys = new HashSet<string>(roomProps.Keys, StringComparer.Ordinal),
            CreatorAddress = peer.Address,
        };
        if (!_directory.TryAdd(room.ToListing()))
        {
            JoinFailed(peer, JoinFailureReason.RoomNameTaken, $"a room named '{name}' exists");
            return;
        }
        _rooms[(room.GameVersion, room.Name)] = room;
        _roomsByAddress[room.CreatorAddress] = _roomsByAddress.GetValueOrDefault(room.CreatorAddress) + 1;
        _log.Info($"Room '{name}' created by {peer} (max {room.MaxPlayers}, game version '{room.GameVersion}')");
        Join(peer, room, playerProps, created: true);
    }

    private void OnJoinRoom(ServerPeer peer, ref PacketReader r)
    {
        var name = r.ReadRequiredName("room name");
        var playerProps = r.ReadProperties();
        if (!r.ExpectEnd()) return;
        if (peer.Room is not null) { JoinFailed(peer, JoinFailureReason.AlreadyInRoom, "already in a room"); return; }
        if (!_rooms.TryGetValue((peer.GameVersion, name), out var room))
        {
            JoinFailed(peer, JoinFailureReason.RoomNotFound, $"no room named '{name}'");
            return;
        }
        TryJoin(peer, room, playerProps);
    }

    private void TryJoin(ServerPeer peer, ServerRoom room, Dictionary<string, NetValue> playerProps)
    {
        if (!room.IsOpen) { JoinFailed(peer, JoinFailureReason.RoomClosed, $"room '{room.Name}' is closed"); return; }
        if (room.Players.Count >= room.MaxPlayers) { JoinFailed(peer, JoinFailureReason.RoomFull, $"room '{room.Name}' is full"); return; }
        if (room.AllocateActor(_settings.ActorNumberLimit, take: false) == 0) { JoinFailed(peer, JoinFailureReason.RoomExhausted, "no actor numbers left"); return; }
        Join(peer, room, playerProps, created: false);
    }

    private void Join(ServerPeer peer, ServerRoom room, Dictionary<string, NetValue> playerProps, bool created)
    {
        LeaveLobby(peer);
        StripNulls(playerProps);
        peer.Room = room;
        peer.Actor = room.AllocateActor(_settings.ActorNumberLimit, take: true);
        peer.Properties = playerProps;
        room.Players.Add(peer);
        if (room.MasterActor == 0) room.MasterActor = peer.Actor;

        // The joiner learns the whole room before anything else: players, properties, master,
        // then every live object and every handed-over scene view, in creation order.
        var w = Begin(MessageKind.RoomJoined);
        w.WriteString(room.Name);
        w.WriteBool(created);
        w.WriteVarUInt((uint)peer.Actor);
        w.WriteVarUInt((uint)room.MasterActor);
        w.WriteVarUInt((uint)room.MaxPlayers);
        w.WriteBool(room.IsOpen);
        w.WriteBool(room.IsVisible);
        w.WriteProperties(room.Properties);
        w.WriteStrings(room.LobbyKeys);
        w.WriteStrings(room.FixedKeys);
        w.WriteVarUInt((uint)room.Players.Count);
        foreach (var p in room.Players)
        {
            w.WriteVarUInt((uint)p.Actor);
            w.WriteString(p.Nickname);
            w.WriteProperties(p.Properties);
        }
        Send(peer);
        foreach (var obj in room.Objects.Values.OrderBy(o => o.Sequence))
        {
            WriteObjectCreated(obj);
            Send(peer);
        }
        foreach (var (viewId, owner) in room.SceneOwners)
        {
            WriteOwnership(viewId, owner, 0);
            Send(peer);
        }

        w = Begin(MessageKind.PlayerJoined);
        w.WriteVarUInt((uint)peer.Actor);
        w.WriteString(peer.Nickname);
        w.WriteProperties(peer.Properties);
        Broadcast(room, except: peer);
        _directory.Update(room.ToListing());
        _log.Info($"Peer {peer} joined room '{room.Name}' ({room.Players.Count}/{room.MaxPlayers})");
    }

    private void JoinFailed(ServerPeer peer, JoinFailureReason reason, string message)
    {
        var w = Begin(MessageKind.JoinFailed);
        w.WriteByte((byte)reason);
        w.WriteString(message);
        Send(peer);
        _log.Debug($"Join failed for {peer}: {reason} ({message})");
    }

    private void OnLeaveRoom(ServerPeer peer)
    {
        if (peer.Room is null) return;
        RemoveFromRoom(peer);
        Begin(MessageKind.RoomLeft);
        Send(peer);
    }

    /// <summary>Everything a peer leaves behind when it goes: lobby membership and its room seat.</summary>
    private void Detach(ServerPeer peer)
    {
        LeaveLobby(peer);
        if (peer.Room is not null) RemoveFromRoom(peer);
        if (peer.StreamOut is not null) peer.StreamOut.Reset();
    }

    private void RemoveFromRoom(ServerPeer peer)
    {
        var room = peer.Room!;
        var actor = peer.Actor;
        room.Players.Remove(peer);
        peer.Room = null;
        peer.Actor = 0;
        peer.Properties = new(StringComparer.Ordinal);
        peer.StreamOut?.Reset();
        _log.Info($"Peer #{peer.ConnectionId} '{peer.Nickname}' (actor {actor}) left room '{room.Name}'");

        if (room.Players.Count == 0)
        {
            _rooms.Remove((room.GameVersion, room.Name));
            _directory.Remove(room.GameVersion, room.Name);
            var held = _roomsByAddress.GetValueOrDefault(room.CreatorAddress) - 1;
            if (held > 0) _roomsByAddress[room.CreatorAddress] = held;
            else _roomsByAddress.Remove(room.CreatorAddress);
            _log.Info($"Room '{room.Name}' closed (empty)");
            return;
        }

        // Per-player objects go with their owner; room objects (and handed-over scene views) fall back to the master.
        List<ServerObject>? gone = null;
        foreach (var obj in room.Objects.Values)
        {
            if (obj.Owner != actor) continue;
            if (obj.IsRoomObject)
            {
                obj.Owner = 0;
                WriteOwnership(obj.ViewId, 0, actor);
                Broadcast(room, null);
            }
            else (gone ??= new()).Add(obj);
        }
        if (gone is not null)
            foreach (var obj in gone)
            {
                room.RemoveObject(obj);
                Begin(MessageKind.ObjectDestroyed).WriteVarUInt((uint)obj.ViewId);
                Broadcast(room, null);
            }
        foreach (var (viewId, owner) in room.SceneOwners.ToArray())
        {
            if (owner != actor) continue;
            room.SceneOwners.Remove(viewId);
            WriteOwnership(viewId, 0, actor);
            Broadcast(room, null);
        }

        Begin(MessageKind.PlayerLeft).WriteVarUInt((uint)actor);
        Broadcast(room, null);
        if (room.MasterActor == actor)
        {
            room.MasterActor = room.Players[0].Actor;
            Begin(MessageKind.MasterChanged).WriteVarUInt((uint)room.MasterActor);
            Broadcast(room, null);
            _log.Info($"Room '{room.Name}': master is now actor {room.MasterActor}");
        }
        _directory.Update(room.ToListing());
    }

    // ---------------------------------------------------------------- players and properties

    private void OnSetNickname(ServerPeer peer, ref PacketReader r)
    {
        var nick = r.ReadName();
        if (!r.ExpectEnd()) return;
        peer.Nickname = nick;
        if (peer.Room is null) return;
        var w = Begin(MessageKind.NicknameChanged);
        w.WriteVarUInt((uint)peer.Actor);
        w.WriteString(nick);
        Broadcast(peer.Room, except: peer);
    }

    private void OnSetPlayerProperties(ServerPeer peer, ref PacketReader r)
    {
        var changes = r.ReadProperties();
        if (!r.ExpectEnd() || peer.Room is null) return;
        if (!Merge(peer.Properties, changes))
        {
            Refuse(peer, MessageKind.SetPlayerProperties, 0, $"player properties would exceed {ProtocolLimits.MaxProperties} keys or {ProtocolLimits.MaxPropertyBytes} bytes");
            return;
        }
        var w = Begin(MessageKind.PlayerPropertiesChanged);
        w.WriteVarUInt((uint)peer.Actor);
        w.WriteProperties(changes);
        Broadcast(peer.Room, null);
    }

    private void OnSetRoomProperties(ServerPeer peer, ref PacketReader r)
    {
        var changes = r.ReadProperties();
        if (!r.ExpectEnd() || peer.Room is not { } room) return;
        string? refusal = null;
        if (room.MasterActor != peer.Actor) refusal = "only the master client may change room properties";
        else if (changes.Keys.FirstOrDefault(room.FixedKeys.Contains) is { } key) refusal = $"'{key}' was set when the room was created and cannot change";
        else if (!Merge(room.Properties, changes, room.LobbyKeys))
            refusal = $"room properties would exceed {ProtocolLimits.MaxProperties} keys, {ProtocolLimits.MaxPropertyBytes} bytes or {ProtocolLimits.MaxLobbyPropertyBytes} lobby-listed bytes";
        if (refusal is not null)
        {
            Refuse(peer, MessageKind.SetRoomProperties, 0, refusal);
            // The sender applied its change locally: tell it what the keys really hold.
            var truth = new Dictionary<string, NetValue>(StringComparer.Ordinal);
            foreach (var k in changes.Keys) truth[k] = room.Properties.GetValueOrDefault(k);
            var c = Begin(MessageKind.RoomPropertiesChanged);
            c.WriteVarUInt(0);
            c.WriteProperties(truth);
            Send(peer);
            return;
        }
        var w = Begin(MessageKind.RoomPropertiesChanged);
        w.WriteVarUInt((uint)peer.Actor);
        w.WriteProperties(changes);
        Broadcast(room, null);
        foreach (var k in changes.Keys)
            if (room.LobbyKeys.Contains(k)) { _directory.Update(room.ToListing()); break; }
    }

    private void OnSetRoomFlags(ServerPeer peer, ref PacketReader r)
    {
        var open = r.ReadBool();
        var visible = r.ReadBool();
        if (!r.ExpectEnd() || peer.Room is not { } room) return;
        if (room.MasterActor != peer.Actor) { Statistics.Unauthorized++; return; }
        room.IsOpen = open;
        room.IsVisible = visible;
        var w = Begin(MessageKind.RoomFlagsChanged);
        w.WriteBool(open);
        w.WriteBool(visible);
        Broadcast(room, null);
        _directory.Update(room.ToListing());
    }

    /// <summary>Applies a partial update (null removes) if the result stays within the bounds.</summary>
    private static bool Merge(Dictionary<string, NetValue> target, Dictionary<string, NetValue> changes, List<string>? lobbyKeys = null)
    {
        var merged = new Dictionary<string, NetValue>(target, StringComparer.Ordinal);
        foreach (var (k, v) in changes)
        {
            if (v.IsNull) merged.Remove(k);
            else merged[k] = v;
        }
        if (merged.Count > ProtocolLimits.MaxProperties) return false;
        var w = new PacketWriter(256);
        w.WriteProperties(merged);
        if (w.Length > ProtocolLimits.MaxPropertyBytes) return false;
        if (lobbyKeys is not null && LobbySize(merged, lobbyKeys) > ProtocolLimits.MaxLobbyPropertyBytes) return false;
        target.Clear();
        foreach (var (k, v) in merged) target[k] = v;
        return true;
    }

    private static int EncodedSize(IReadOnlyDictionary<string, NetValue> props)
    {
        var w = new PacketWriter(256);
        w.WriteProperties(props);
        return w.Length;
    }

    private static int LobbySize(Dictionary<string, NetValue> props, List<string> lobbyKeys)
    {
        var listed = new Dictionary<string, NetValue>(StringComparer.Ordinal);
        foreach (var k in lobbyKeys)
            if (props.TryGetValue(k, out var v)) listed[k] = v;
        return EncodedSize(listed);
    }

    private static void StripNulls(Dictionary<string, NetValue> props)
    {
        foreach (var (k, v) in props)
            if (v.IsNull) props.Remove(k);
    }

    // ---------------------------------------------------------------- networked objects

    private void OnInstantiate(ServerPeer peer, ref PacketReader r)
    {
        var viewId = r.ReadViewId();
        var template = r.ReadRequiredName("template name");
        var position = r.ReadVector3();
        var rotation = r.ReadQuaternion();
        var group = r.ReadByte();
        var roomObject = r.ReadBool();
        var data = r.ReadValues();
        if (!r.ExpectEnd() || peer.Room is not { } room) return;
        if (ProtocolLimits.ActorOfViewId(viewId) != peer.Actor || viewId % ProtocolLimits.ViewIdsPerActor == 0)
        {
            Violation(peer, $"view id {viewId} is outside actor {peer.Actor}'s range");
            return;
        }
        if (room.Objects.ContainsKey(viewId)) { Violation(peer, $"view id {viewId} is in use"); return; }
        if (room.Objects.Count >= _settings.MaxObjectsPerRoom)
        {
            Refuse(peer, MessageKind.Instantiate, viewId, $"the room holds its maximum of {_settings.MaxObjectsPerRoom} objects");
            return;
        }
        if (room.ObjectsCreatedBy(peer.Actor) >= _settings.MaxObjectsPerPlayer)
        {
            Refuse(peer, MessageKind.Instantiate, viewId, $"you have created the most objects one player may have ({_settings.MaxObjectsPerPlayer})");
            return;
        }
        var obj = new ServerObject
        {
            ViewId = viewId,
            Sequence = room.NextObjectSequence++,
            Template = template,
            Owner = roomObject ? 0 : peer.Actor,
            Creator = peer.Actor,
            IsRoomObject = roomObject,
            Group = group,
            Position = position,
            Rotation = rotation,
            Data = data,
        };
        room.AddObject(obj);
        WriteObjectCreated(obj);
        Broadcast(room, except: peer);
    }

    private void WriteObjectCreated(ServerObject obj)
    {
        var w = Begin(MessageKind.ObjectCreated);
        w.WriteVarUInt((uint)obj.ViewId);
        w.WriteVarUInt((uint)obj.Owner);
        w.WriteVarUInt((uint)obj.Creator);
        w.WriteString(obj.Template);
        w.WriteVector3(obj.Position);
        w.WriteQuaternion(obj.Rotation);
        w.WriteByte(obj.Group);
        w.WriteBool(obj.IsRoomObject);
        w.WriteValues(obj.Data);
    }

    private void WriteOwnership(int viewId, int owner, int previous)
    {
        var w = Begin(MessageKind.OwnershipChanged);
        w.WriteVarUInt((uint)viewId);
        w.WriteVarUInt((uint)owner);
        w.WriteVarUInt((uint)previous);
    }

    private void OnDestroy(ServerPeer peer, ref PacketReader r)
    {
        var viewId = r.ReadViewId();
        if (!r.ExpectEnd() || peer.Room is not { } room) return;
        // Unknown ids are races (two clients destroying the same prop): it is gone for everyone already.
        if (!room.Objects.TryGetValue(viewId, out var obj)) return;
        if (!MayControl(room, obj, peer))
        {
            Statistics.Unauthorized++;
            Refuse(peer, MessageKind.Destroy, viewId, $"view {viewId} is controlled by actor {room.ControllerOf(viewId)}");
            // The sender already dropped its copy; give it back so it matches everyone else.
            WriteObjectCreated(obj);
            Send(peer);
            return;
        }
        room.RemoveObject(obj);
        Begin(MessageKind.ObjectDestroyed).WriteVarUInt((uint)viewId);
        Broadcast(room, except: peer);
    }

    /// <summary>The controller, and the master for room objects, may hand on or destroy an object.</summary>
    private static bool MayControl(ServerRoom room, ServerObject obj, ServerPeer peer)
    {
        var controller = obj.Owner != 0 ? obj.Owner : room.MasterActor;
        return controller == peer.Actor || (obj.IsRoomObject && room.MasterActor == peer.Actor);
    }

    private void OnTransferOwnership(ServerPeer peer, ref PacketReader r)
    {
        var viewId = r.ReadViewId();
        var newOwner = (int)r.ReadVarUInt();
        if (!r.ExpectEnd() || peer.Room is not { } room) return;
        if (newOwner != 0 && room.FindPlayer(newOwner) is null)
        {
            RefuseTransfer(peer, room, viewId, $"actor {newOwner} is not in the room");
            return;
        }
        if (ProtocolLimits.IsSceneViewId(viewId))
        {
            var controller = room.ControllerOf(viewId);
            if (controller != peer.Actor && room.MasterActor != peer.Actor)
            {
                Statistics.Unauthorized++;
                RefuseTransfer(peer, room, viewId, $"view {viewId} is controlled by actor {controller}");
                return;
            }
            var previous = room.SceneOwners.GetValueOrDefault(viewId);
            if (newOwner == 0) room.SceneOwners.Remove(viewId);
            else room.SceneOwners[viewId] = newOwner;
            WriteOwnership(viewId, newOwner, previous);
            Broadcast(room, null);
            return;
        }
        if (!room.Objects.TryGetValue(viewId, out var obj)) { Refuse(peer, MessageKind.TransferOwnership, viewId, $"view {viewId} does not exist"); return; }
        if (!MayControl(room, obj, peer))
        {
            Statistics.Unauthorized++;
            RefuseTransfer(peer, room, viewId, $"view {viewId} is controlled by actor {room.ControllerOf(viewId)}");
            return;
        }
        if (newOwner == 0 && !obj.IsRoomObject)
        {
            RefuseTransfer(peer, room, viewId, $"view {viewId} belongs to a player, not to the room");
            return;
        }
        var prev = obj.Owner;
        obj.Owner = newOwner;
        WriteOwnership(viewId, newOwner, prev);
        Broadcast(room, null);
    }

    private void RefuseTransfer(ServerPeer peer, ServerRoom room, int viewId, string reason)
    {
        Refuse(peer, MessageKind.TransferOwnership, viewId, reason);
        // The sender applied the hand-over locally: tell it who really owns the view.
        int owner;
        if (ProtocolLimits.IsSceneViewId(viewId)) owner = room.SceneOwners.GetValueOrDefault(viewId);
        else if (room.Objects.TryGetValue(viewId, out var obj)) owner = obj.Owner;
        else return;
        WriteOwnership(viewId, owner, owner);
        Send(peer);
    }

    private void OnRequestOwnership(ServerPeer peer, ref PacketReader r)
    {
        var viewId = r.ReadViewId();
        if (!r.ExpectEnd() || peer.Room is not { } room) return;
        var controller = room.ControllerOf(viewId);
        if (controller < 0) { Refuse(peer, MessageKind.RequestOwnership, viewId, $"view {viewId} does not exist"); return; }
        if (controller == peer.Actor) return;
        if (room.FindPlayer(controller) is not { } target) return;
        var w = Begin(MessageKind.OwnershipRequested);
        w.WriteVarUInt((uint)viewId);
        w.WriteVarUInt((uint)peer.Actor);
        Send(target);
    }

    // ---------------------------------------------------------------- remote calls and streams

    private void OnRpc(ServerPeer peer, ref PacketReader r, ReadOnlySpan<byte> body)
    {
        var viewId = r.ReadViewId();
        var target = r.ReadByte();
        var bodyStart = r.Position;
        r.ReadStringBytes(ProtocolLimits.MaxNameBytes);
        r.SkipValues();
        if (!r.Ok) return;
        if (target > (byte)RpcTarget.Master) { r.Fail($"unknown target {target}"); return; }
        var bodyEnd = r.Position;
        if (!r.ExpectEnd() || peer.Room is not { } room) return;
        if (!ProtocolLimits.IsSceneViewId(viewId) && !room.Objects.ContainsKey(viewId)) return; // destroyed meanwhile

        // Relay without decoding: the method and arguments were checked in place and are copied as they are.
        _relay.Reset();
        _relay.WriteKind(MessageKind.RpcReceived);
        _relay.WriteVarUInt((uint)viewId);
        _relay.WriteVarUInt((uint)peer.Actor);
        _relay.WriteByte(target);
        _relay.WriteRaw(body[bodyStart..bodyEnd]);
        if ((RpcTarget)target == RpcTarget.Master)
        {
            if (room.Master is { } master) { SendRaw(master, _relay.Span, NetDelivery.Reliable); Statistics.RpcsRelayed++; }
            return;
        }
        foreach (var p in room.Players)
        {
            if (p == peer) continue;
            SendRaw(p, _relay.Span, NetDelivery.Reliable);
            Statistics.RpcsRelayed++;
        }
    }

    private void OnStreams(ServerPeer peer, ref PacketReader r)
    {
        var room = peer.Room;
        var limit = Math.Min(_transport.MaxSequencedSize, ProtocolLimits.MaxUnreliableBatchBytes);
        while (r.Ok && r.Remaining > 0)
        {
            var viewId = r.ReadViewId();
            var payload = r.ReadBlock(ProtocolLimits.MaxStreamPayloadBytes);
            if (!r.Ok) return;
            if (room is null) continue; // streams still in flight after leaving
            if (room.ControllerOf(viewId) != peer.Actor) { Statistics.Unauthorized++; continue; }
            if (!TakeStreamBudget(peer, payload.Length)) continue;
            foreach (var p in room.Players)
            {
                if (p == peer) continue;
                var w = p.StreamOut ??= new PacketWriter(limit + 16);
                var entry = 15 + payload.Length;
                if (w.Length > 0 && w.Length + entry > limit) SendStreamBatch(p);
                if (w.Length == 0) w.WriteKind(MessageKind.StreamsReceived);
                w.WriteVarUInt((uint)viewId);
                w.WriteVarUInt((uint)peer.Actor);
                w.WriteBlock(payload);
                Statistics.StreamsRelayed++;
                if (!p.StreamQueued) { p.StreamQueued = true; _streamQueue.Add(p); }
            }
        }
    }

    /// <summary>Charges one entry to its sender's relay budget; false (the entry is dropped) when it is spent.</summary>
    private bool TakeStreamBudget(ServerPeer peer, int payloadBytes)
    {
        var now = _clock();
        var rate = (double)_settings.StreamBytesPerSecondPerSender;
        var burst = Math.Max(rate / 4, ProtocolLimits.MaxStreamPayloadBytes + 8);
        if (peer.StreamTokens < 0) peer.StreamTokens = burst;
        peer.StreamTokens = Math.Min(burst, peer.StreamTokens + (now - peer.StreamRefill) * rate);
        peer.StreamRefill = now;
        var cost = payloadBytes + 8;
        if (peer.StreamTokens >= cost)
        {
            peer.StreamTokens -= cost;
            return true;
        }
        Statistics.StreamsOverBudget++;
        if (!peer.StreamBudgetLogged)
        {
            peer.StreamBudgetLogged = true;
            _log.Info($"{peer} streams more than {_settings.StreamBytesPerSecondPerSender} bytes per second; the excess is dropped");
        }
        return false;
    }

    private void SendStreamBatch(ServerPeer p)
    {
        if (p.StreamOut is not { Length: > 1 } w) return;
        if (!p.Closed) SendRaw(p, w.Span, NetDelivery.Sequenced);
        w.Reset();
    }

    private void FlushStreams()
    {
        foreach (var p in _streamQueue)
        {
            p.StreamQueued = false;
            SendStreamBatch(p);
        }
        _streamQueue.Clear();
    }

    // ---------------------------------------------------------------- sending and dropping

    private PacketWriter Begin(MessageKind kind)
    {
        _w.Reset();
        _w.WriteKind(kind);
        return _w;
    }

    private void Send(ServerPeer peer) => SendRaw(peer, _w.Span, NetDelivery.Reliable);

    private void SendRaw(ServerPeer peer, ReadOnlySpan<byte> data, NetDelivery delivery)
    {
        if (peer.Closed || peer.Backlogged) return;
        _transport.Send(peer.ConnectionId, data, delivery);
        Statistics.MessagesSent++;
        Statistics.BytesSent += data.Length;
        _sentSomething = true;
        if (delivery == NetDelivery.Reliable && _transport.PendingReliable(peer.ConnectionId) > _settings.MaxPendingReliableMessages)
        {
            // Dropped after the current handler: it may be walking the room this peer sits in.
            peer.Backlogged = true;
            _backlogged.Add(peer);
        }
    }

    private void DropBacklogged()
    {
        if (_backlogged.Count == 0) return;
        foreach (var p in _backlogged)
        {
            try { Drop(p, DisconnectCause.SlowConnection, $"more than {_settings.MaxPendingReliableMessages} reliable messages waiting to be sent"); }
            catch (Exception e) { _log.Error($"Error dropping {p}: {e}"); }
        }
        _backlogged.Clear();
    }

    private void Broadcast(ServerRoom room, ServerPeer? except)
    {
        foreach (var p in room.Players)
            if (p != except) SendRaw(p, _w.Span, NetDelivery.Reliable);
    }

    /// <summary>
    /// Tells the sender its request was refused and why. Refusals do not disconnect: they answer
    /// requests that are well formed but go past a shared limit or the sender's rights.
    /// </summary>
    private void Refuse(ServerPeer peer, MessageKind operation, int viewId, string reason)
    {
        Statistics.Refusals++;
        var w = Begin(MessageKind.Refused);
        w.WriteByte((byte)operation);
        w.WriteVarUInt((uint)viewId);
        w.WriteString(reason);
        Send(peer);
        LogRefusal(peer, operation, reason);
    }

    // One place for refusal lines, so they can be aggregated per operation and reason.
    private void LogRefusal(ServerPeer peer, MessageKind operation, string reason) =>
        _log.Debug($"Refused {operation} from {peer}: {reason}");

    private void Violation(ServerPeer peer, string reason) => Drop(peer, DisconnectCause.ProtocolViolation, reason);

    private void Drop(ServerPeer peer, DisconnectCause cause, string reason)
    {
        if (peer.Closed) return;
        Statistics.Violations++;
        _peerLog.Write(DropReasons[(int)cause], $"Disconnecting {peer}: {cause}: {reason}");
        peer.Closed = true;
        if (_peers.Remove(peer.ConnectionId)) Release(peer);
        _transport.Disconnect(peer.ConnectionId, DisconnectPayload.Encode(cause, reason));
        _sentSomething = true;
        Detach(peer);
    }
}
