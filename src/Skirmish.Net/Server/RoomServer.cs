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
    private readonly Dictionary<string, (long Revision, byte[] Message)> _roomListCache = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> _roomListSent = new(StringComparer.Ordinal);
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
            PushRoomLists();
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
        if (!peer.InLobby)
        {
            peer.InLobby = true;
            if (!_lobbies.TryGetValue(peer.GameVersion, out var set)) _lobbies[peer.GameVersion] = set = new HashSet<ServerPeer>();
            set.Add(peer);
        }
        Begin(MessageKind.LobbyJoined);
        Send(peer);
        SendRaw(peer, RoomListMessage(peer.GameVersion), NetDelivery.Reliable);
    }

    private void LeaveLobby(ServerPeer peer)
    {
        if (!peer.InLobby) return;
        peer.InLobby = false;
        if (_lobbies.TryGetValue(peer.GameVersion, out var set)) set.Remove(peer);
    }

    private byte[] RoomListMessage(string version)
    {
        var revision = _directory.Revision(version);
        if (_roomListCache.TryGetValue(version, out var cached) && cached.Revision == revision) return cached.Message;
        var w = new PacketWriter(256);
        w.WriteKind(MessageKind.RoomList);
        var rooms = _directory.List(version);
        w.WriteVarUInt((uint)rooms.Count);
        foreach (var room in rooms)
        {
            w.WriteString(room.Name);
            w.WriteVarUInt((uint)room.PlayerCount);
            w.WriteVarUInt((uint)room.MaxPlayers);
            w.WriteBool(room.IsOpen);
            w.WriteProperties(room.LobbyProperties);
        }
        var message = w.ToArray();
        _roomListCache[version] = (revision, message);
        return message;
    }

    private void PushRoomLists()
    {
        foreach (var (version, members) in _lobbies)
        {
            if (members.Count == 0) continue;
            var revision = _directory.Revision(version);
            if (_roomListSent.TryGetValue(version, out var sent) && sent == revision) continue;
            _roomListSent[version] = revision;
            var message = RoomListMessage(version);
            foreach (var m in members) SendRaw(m, message, NetDelivery.Reliable);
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
        StripNulls(roomProps);
        var room = new ServerRoom(peer.GameVersion, name)
        {
            MaxPlayers = maxPlayers == 0 ? _settings.MaxPlayersPerRoom : Math.Min(maxPlayers, _settings.MaxPlayersPerRoom),
            IsOpen = open,
            IsVisible = visible,
            Properties = roomProps,
            LobbyKeys = lobbyKeys.Distinct(StringComparer.Ordinal).ToList(),
        };
        if (!_directory.TryAdd(room.ToListing()))
        {
            JoinFailed(peer, JoinFailureReason.RoomNameTaken, $"a room named '{name}' exists");
            return;
        }
        _rooms[(room.GameVersion, room.Name)] = room;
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
        if (room.NextActor > ProtocolLimits.MaxActorNumber) { JoinFailed(peer, JoinFailureReason.RoomExhausted, "no actor numbers left"); return; }
        Join(peer, room, playerProps, created: false);
    }

    private void Join(ServerPeer peer, ServerRoom room, Dictionary<string, NetValue> playerProps, bool created)
    {
        LeaveLobby(peer);
        StripNulls(playerProps);
        peer.Room = room;
        peer.Actor = room.NextActor++;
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
            _log.Info($"Room '{room.Name}' closed (empty)");
            return;
        }

        // Per-player objects go with their owner; room objects (and handed-over scene views) fall back to the master.
        List<int>? gone = null;
        foreach (var obj in room.Objects.Values)
        {
            if (obj.Owner != actor) continue;
            if (obj.IsRoomObject)
            {
                obj.Owner = 0;
                WriteOwnership(obj.ViewId, 0, actor);
                Broadcast(room, null);
            }
            else (gone ??= new()).Add(obj.ViewId);
        }
        if (gone is not null)
            foreach (var id in gone)
            {
                room.Objects.Remove(id);
                Begin(MessageKind.ObjectDestroyed).WriteVarUInt((uint)id);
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
        if (!Merge(peer.Properties, changes)) { Violation(peer, "player properties exceed their bounds"); return; }
        var w = Begin(MessageKind.PlayerPropertiesChanged);
        w.WriteVarUInt((uint)peer.Actor);
        w.WriteProperties(changes);
        Broadcast(peer.Room, null);
    }

    private void OnSetRoomProperties(ServerPeer peer, ref PacketReader r)
    {
        var changes = r.ReadProperties();
        if (!r.ExpectEnd() || peer.Room is not { } room) return;
        if (!Merge(room.Properties, changes)) { Violation(peer, "room properties exceed their bounds"); return; }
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
    private static bool Merge(Dictionary<string, NetValue> target, Dictionary<string, NetValue> changes)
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
        target.Clear();
        foreach (var (k, v) in merged) target[k] = v;
        return true;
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
        if (room.Objects.Count >= _settings.MaxObjectsPerRoom) { Violation(peer, $"room holds its maximum of {_settings.MaxObjectsPerRoom} objects"); return; }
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
        room.Objects[viewId] = obj;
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
        // Unknown ids and lost authority are races (two clients destroying the same prop), not attacks.
        if (!room.Objects.TryGetValue(viewId, out var obj)) return;
        var controller = obj.Owner != 0 ? obj.Owner : room.MasterActor;
        if (controller != peer.Actor && !(obj.IsRoomObject && room.MasterActor == peer.Actor))
        {
            Statistics.Unauthorized++;
            _log.Debug($"{peer} may not destroy view {viewId}");
            return;
        }
        room.Objects.Remove(viewId);
        Begin(MessageKind.ObjectDestroyed).WriteVarUInt((uint)viewId);
        Broadcast(room, except: peer);
    }

    private void OnTransferOwnership(ServerPeer peer, ref PacketReader r)
    {
        var viewId = r.ReadViewId();
        var newOwner = (int)r.ReadVarUInt();
        if (!r.ExpectEnd() || peer.Room is not { } room) return;
        if (newOwner != 0 && room.FindPlayer(newOwner) is null) return; // the player may have just left
        if (ProtocolLimits.IsSceneViewId(viewId))
        {
            var controller = room.ControllerOf(viewId);
            if (controller != peer.Actor && room.MasterActor != peer.Actor) { Statistics.Unauthorized++; return; }
            var previous = room.SceneOwners.GetValueOrDefault(viewId);
            if (newOwner == 0) room.SceneOwners.Remove(viewId);
            else room.SceneOwners[viewId] = newOwner;
            WriteOwnership(viewId, newOwner, previous);
            Broadcast(room, null);
            return;
        }
        if (!room.Objects.TryGetValue(viewId, out var obj)) return;
        var ctrl = obj.Owner != 0 ? obj.Owner : room.MasterActor;
        if (ctrl != peer.Actor && !(obj.IsRoomObject && room.MasterActor == peer.Actor)) { Statistics.Unauthorized++; return; }
        if (newOwner == 0 && !obj.IsRoomObject) return; // only room objects can belong to the room
        var prev = obj.Owner;
        obj.Owner = newOwner;
        WriteOwnership(viewId, newOwner, prev);
        Broadcast(room, null);
    }

    private void OnRequestOwnership(ServerPeer peer, ref PacketReader r)
    {
        var viewId = r.ReadViewId();
        if (!r.ExpectEnd() || peer.Room is not { } room) return;
        var controller = room.ControllerOf(viewId);
        if (controller <= 0 || controller == peer.Actor) return;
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
