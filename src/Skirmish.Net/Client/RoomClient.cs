using System.Buffers;
using System.Net;
using System.Numerics;
using System.Text;
using Skirmish.Net.Hosting;
using Skirmish.Net.Logging;
using Skirmish.Net.Protocol;
using Skirmish.Net.Server;
using Skirmish.Net.Transport;

namespace Skirmish.Net.Client;

/// <summary>
/// The scene-agnostic room client: one per game instance (an engine context owns one).
/// <para>
/// Threading: single-threaded and poll-based. Call <see cref="Poll"/> at the start of a frame
/// (it receives and raises every event on the calling thread) and <see cref="Flush"/> at the end
/// (it sends the frame's batched state streams). No event is raised outside <see cref="Poll"/>.
/// </para>
/// <para>
/// Local changes apply at once: properties set by the local player read back immediately,
/// <see cref="Instantiate(string, Vector3, Quaternion, byte, NetValue[], bool)"/> returns the object
/// and <see cref="Destroy"/> forgets it, without raising the matching event locally (the caller
/// builds or destroys its own copy). Remote changes raise the events below.
/// </para>
/// <para>
/// Remote calls: <see cref="SendRpc"/> only sends. For <see cref="RpcTarget.All"/> the caller runs
/// the handler locally first and the server relays to the others; for <see cref="RpcTarget.Master"/>
/// the server delivers to the master, which may be the sender itself.
/// </para>
/// <para>
/// Scene loading: call <see cref="HoldMessages"/> (for example inside the <see cref="RoomJoined"/>
/// handler) to stop dispatching, load the scene, then <see cref="ResumeMessages"/>; the room's
/// existing objects then arrive as <see cref="ObjectCreated"/> events into the new scene.
/// </para>
/// </summary>
public sealed class RoomClient : ITransportHandler, IDisposable
{
    private enum InboundKind : byte { Data, Connected, Disconnected }

    private struct Inbound
    {
        public InboundKind Kind;
        public byte[]? Buffer;
        public int Length;
        public TransportDisconnectReason Reason;
        public int Connection;
    }

    private readonly INetLog _log;
    private readonly Queue<Inbound> _inbox = new();
    private readonly PacketWriter _w = new(512);
    private readonly PacketWriter _streams = new(ProtocolLimits.MaxUnreliableBatchBytes + 32);
    private INetTransport? _transport;
    private bool _ownsTransport;
    private int _connection = -1;
    private ClientSettings _settings = new();
    private int _holdDepth;
    private int _nextViewSuffix = 1;
    private bool _hostingTried;
    private string _nickName = "";
    private NetRoom? _room;
    private IReadOnlyList<RoomInfo> _roomList = [];
    // The room list travels in pages (a full list, or a delta on the revision held); it is
    // assembled here and replaces the list only when its last page has arrived.
    private long _listRevision;
    private readonly List<RoomInfo> _listWork = new();
    private long _pageRevision;
    private int _nextPage = -1;

    /// <summary>Creates an idle client.</summary>
    public RoomClient(INetLog? log = null) => _log = log ?? NullNetLog.Instance;

    // ---------------------------------------------------------------- events

    /// <summary>Connected and greeted by the server.</summary>
    public event Action? Connected;
    /// <summary>The connection ended (or never came up), with the cause.</summary>
    public event Action<DisconnectInfo>? Disconnected;
    /// <summary>The lobby was joined; <see cref="RoomListUpdated"/> follows.</summary>
    public event Action? LobbyJoined;
    /// <summary>The lobby's room list changed (pushed while in the lobby, throttled by the server).</summary>
    public event Action<IReadOnlyList<RoomInfo>>? RoomListUpdated;
    /// <summary>
    /// A room was joined (or created and joined): <see cref="CurrentRoom"/> holds its players,
    /// properties and master. The room's live objects follow as <see cref="ObjectCreated"/>.
    /// </summary>
    public event Action<NetRoom>? RoomJoined;
    /// <summary>Creating or joining a room failed.</summary>
    public event Action<JoinFailure>? JoinFailed;
    /// <summary>The server confirmed that the local player left the room.</summary>
    public event Action? RoomLeft;
    /// <summary>Another player joined the room.</summary>
    public event Action<NetPlayer>? PlayerJoined;
    /// <summary>A player left the room (its per-player objects were destroyed just before).</summary>
    public event Action<NetPlayer>? PlayerLeft;
    /// <summary>The master client changed.</summary>
    public event Action<NetPlayer>? MasterChanged;
    /// <summary>A player's properties (or nickname: empty changes) changed; includes the local player's echo.</summary>
    public event Action<NetPlayer, IReadOnlyDictionary<string, NetValue>>? PlayerPropertiesChanged;
    /// <summary>The room's properties (or flags: empty changes) changed.</summary>
    public event Action<IReadOnlyDictionary<string, NetValue>>? RoomPropertiesChanged;
    /// <summary>A networked object created by another client (or present when joining) must be built.</summary>
    public event Action<NetObjectInfo>? ObjectCreated;
    /// <summary>A networked object was destroyed by another client or went with its owner.</summary>
    public event Action<NetObjectInfo>? ObjectDestroyed;
    /// <summary>A view's owner changed: view id, new owner (0 = room/master), previous owner.</summary>
    public event Action<int, int, int>? OwnershipChanged;
    /// <summary>Another player asks for a view the local player controls: view id, requester. Answer with <see cref="TransferOwnership"/>.</summary>
    public event Action<int, NetPlayer>? OwnershipRequested;
    /// <summary>A remote call arrived.</summary>
    public event Action<RpcCall>? RpcReceived;
    /// <summary>The server refused a request of this client (it logs a warning too); the connection stays.</summary>
    public event Action<Refusal>? RequestRefused;
    /// <summary>A state-stream payload arrived (zero-allocation path).</summary>
    public event StreamReceivedHandler? StreamReceived;

    // ---------------------------------------------------------------- state

    /// <summary>Where the client stands.</summary>
    public ClientState State { get; private set; } = ClientState.Disconnected;
    /// <summary>Whether connected to a server (in or out of rooms).</summary>
    public bool IsConnected => State is ClientState.Connected or ClientState.Joining or ClientState.InRoom or ClientState.Leaving;
    /// <summary>Whether in the lobby.</summary>
    public bool InLobby { get; private set; }
    /// <summary>Whether in a room.</summary>
    public bool InRoom => State == ClientState.InRoom && _room is not null;
    /// <summary>The settings of the last <see cref="Connect(ClientSettings)"/>.</summary>
    public ClientSettings Settings => _settings;
    /// <summary>The game version connected with.</summary>
    public string GameVersion => _settings.GameVersion;
    /// <summary>The current room, or null.</summary>
    public NetRoom? CurrentRoom => InRoom ? _room : null;
    /// <summary>The local player in the current room, or null.</summary>
    public NetPlayer? LocalPlayer => CurrentRoom?.LocalPlayer;
    /// <summary>The local actor number, or 0 outside rooms.</summary>
    public int LocalActorNumber => LocalPlayer?.ActorNumber ?? 0;
    /// <summary>Whether the local player is the room's master client.</summary>
    public bool IsMasterClient => LocalPlayer?.IsMaster ?? false;
    /// <summary>The last room list received in the lobby.</summary>
    public IReadOnlyList<RoomInfo> RoomList => _roomList;
    /// <summary>Whether dispatching is held (see <see cref="HoldMessages"/>).</summary>
    public bool IsHoldingMessages => _holdDepth > 0;
    /// <summary>Messages received but not yet dispatched.</summary>
    public int PendingMessageCount => _inbox.Count;
    /// <summary>The server this client started itself (connect-or-host), or null.</summary>
    public EmbeddedServer? HostedServer { get; private set; }
    /// <summary>The transport in use (for statistics such as round-trip time), or null.</summary>
    public INetTransport? Transport => _transport;

    /// <summary>The last disconnect, or null.</summary>
    public DisconnectInfo? LastDisconnect { get; private set; }

    /// <summary>The nickname; setting it while connected tells the room.</summary>
    public string NickName
    {
        get => _nickName;
        set
        {
            value ??= "";
            if (Encoding.UTF8.GetByteCount(value) > ProtocolLimits.MaxNameBytes) value = Truncate(value, ProtocolLimits.MaxNameBytes);
            _nickName = value;
            if (LocalPlayer is { } me) me.NickName = value;
            if (State != ClientState.Connecting && IsConnected)
            {
                Begin(MessageKind.SetNickname).WriteString(value);
                SendReliable();
            }
        }
    }

    // ---------------------------------------------------------------- connection

    /// <summary>Connects over UDP (LiteNetLib), hosting an embedded server if so configured.</summary>
    public void Connect(ClientSettings settings)
    {
        _settings = settings;
        _hostingTried = false;
        if (settings.HostIfUnreachable && IsLoopback(settings.Host) && EmbeddedServer.IsPortFree(settings.Port))
        {
            // Nothing can be listening locally: host at once rather than wait for a probe to time out.
            if (!StartHosting()) return;
        }
        ConnectUdp(settings.HostIfUnreachable && HostedServer is null);
    }

    /// <summary>Connects over the given transport (the client owns it from now on).</summary>
    public void Connect(ClientSettings settings, INetTransport transport)
    {
        _settings = settings;
        _hostingTried = true;
        StartConnect(transport, owns: true);
    }

    private void ConnectUdp(bool probe)
    {
        var options = probe
            ? new LiteNetTransportOptions
            {
                ReconnectDelayMs = 100,
                MaxConnectAttempts = Math.Max(2, (int)(_settings.ProbeTimeoutSeconds * 10)),
                UpdateTimeMs = 10,
            }
            : new LiteNetTransportOptions { UpdateTimeMs = 10 };
        StartConnect(new LiteNetTransport(options), owns: true);
    }

    private void StartConnect(INetTransport transport, bool owns)
    {
        CloseTransport(default);
        ResetRoom();
        InLobby = false;
        _roomList = [];
        _listRevision = 0;
        _nextPage = -1;
        _nickName = string.IsNullOrEmpty(_nickName) ? _settings.NickName : _nickName;
        _transport = transport;
        _ownsTransport = owns;
        State = ClientState.Connecting;
        try
        {
            _connection = transport.Connect(this, _settings.Host, _settings.Port, _settings.ApplicationId);
        }
        catch (Exception e)
        {
            _log.Warn($"Cannot connect to {_settings.Host}:{_settings.Port}: {e.Message}");
            CloseTransport(default);
            State = ClientState.Disconnected;
            EnqueueLocalDisconnect(TransportDisconnectReason.ConnectionFailed);
        }
    }

    private bool StartHosting()
    {
        _hostingTried = true;
        try
        {
            var baseSettings = _settings.EmbeddedServer ?? new ServerSettings();
            var settings = new ServerSettings
            {
                Port = _settings.Port,
                ApplicationId = _settings.ApplicationId,
                MaxConnections = baseSettings.MaxConnections,
                MaxRooms = baseSettings.MaxRooms,
                MaxPlayersPerRoom = baseSettings.MaxPlayersPerRoom,
                MaxObjectsPerRoom = baseSettings.MaxObjectsPerRoom,
                MaxMessagesPerSecond = baseSettings.MaxMessagesPerSecond,
                MessageBurst = baseSettings.MessageBurst,
                RoomListIntervalSeconds = baseSettings.RoomListIntervalSeconds,
                HelloTimeoutSeconds = baseSettings.HelloTimeoutSeconds,
                MaxConnectionsPerAddress = baseSettings.MaxConnectionsPerAddress,
                MaxPendingConnections = baseSettings.MaxPendingConnections,
                HandshakeTimeoutSeconds = baseSettings.HandshakeTimeoutSeconds,
                IdleTimeoutSeconds = baseSettings.IdleTimeoutSeconds,
                MaxPendingReliableMessages = baseSettings.MaxPendingReliableMessages,
                RoomListSnapshotIntervalSeconds = baseSettings.RoomListSnapshotIntervalSeconds,
                MaxObjectsPerPlayer = baseSettings.MaxObjectsPerPlayer,
                MaxRoomsPerAddress = baseSettings.MaxRoomsPerAddress,
                StreamBytesPerSecondPerSender = baseSettings.StreamBytesPerSecondPerSender,
            };
            HostedServer = EmbeddedServer.Start(settings, _log);
            _log.Info($"No server at {_settings.Host}:{_settings.Port}; hosting one in this process");
            return true;
        }
        catch (Exception e)
        {
            _log.Warn($"Cannot host a server on port {_settings.Port}: {e.Message}");
            State = ClientState.Disconnected;
            LastDisconnect = new DisconnectInfo(DisconnectCause.HostingFailed, e.Message);
            _inbox.Enqueue(new Inbound { Kind = InboundKind.Disconnected, Reason = TransportDisconnectReason.NetworkError, Connection = int.MinValue });
            return false;
        }
    }

    private static bool IsLoopback(string host) =>
        string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase) ||
        (IPAddress.TryParse(host, out var ip) && IPAddress.IsLoopback(ip));

    /// <summary>Disconnects (the <see cref="Disconnected"/> event follows in the next poll). A hosted server keeps running.</summary>
    public void Disconnect()
    {
        if (State == ClientState.Disconnected) return;
        CloseTransport(DisconnectPayload.Encode(DisconnectCause.ClientRequest, "client disconnected"));
        State = ClientState.Disconnected;
        ResetRoom();
        InLobby = false;
        EnqueueLocalDisconnect(TransportDisconnectReason.ClosedLocally);
    }

    private void EnqueueLocalDisconnect(TransportDisconnectReason reason) =>
        _inbox.Enqueue(new Inbound { Kind = InboundKind.Disconnected, Reason = reason, Connection = int.MinValue });

    private void CloseTransport(ReadOnlySpan<byte> payload)
    {
        if (_transport is null) return;
        if (_connection >= 0) _transport.Disconnect(_connection, payload);
        _transport.Flush();
        if (_ownsTransport) _transport.Dispose();
        _transport = null;
        _connection = -1;
        _streams.Reset();
    }

    /// <summary>Disconnects and stops a hosted server.</summary>
    public void Dispose()
    {
        CloseTransport(DisconnectPayload.Encode(DisconnectCause.ClientRequest, "client closed"));
        State = ClientState.Disconnected;
        HostedServer?.Dispose();
        HostedServer = null;
        while (_inbox.TryDequeue(out var m))
            if (m.Buffer is not null) ArrayPool<byte>.Shared.Return(m.Buffer);
    }

    // ---------------------------------------------------------------- pumping

    /// <summary>Receives from the transport and raises the events of everything that arrived (unless held).</summary>
    public void Poll()
    {
        _transport?.Poll();
        Dispatch();
    }

    /// <summary>Sends the batched state streams and pushes queued messages onto the wire.</summary>
    public void Flush()
    {
        SendStreamBatch();
        _transport?.Flush();
    }

    /// <summary><see cref="Poll"/> then <see cref="Flush"/>.</summary>
    public void Service()
    {
        Poll();
        Flush();
    }

    /// <summary>
    /// Stops raising events; messages keep arriving and wait in order. Nested holds need as
    /// many <see cref="ResumeMessages"/>. Takes effect at once, even inside an event handler.
    /// </summary>
    public void HoldMessages() => _holdDepth++;

    /// <summary>Releases one hold; the waiting messages are raised in the next <see cref="Poll"/>.</summary>
    public void ResumeMessages()
    {
        if (_holdDepth > 0) _holdDepth--;
    }

    private void Dispatch()
    {
        while (_holdDepth == 0 && _inbox.TryDequeue(out var m))
        {
            try
            {
                switch (m.Kind)
                {
                    case InboundKind.Connected:
                        if (m.Connection != _connection) break;
                        var w = Begin(MessageKind.Hello);
                        w.WriteByte(ProtocolLimits.ProtocolVersion);
                        w.WriteString(_settings.GameVersion);
                        w.WriteString(_nickName);
                        SendReliable();
                        _transport?.Flush();
                        break;
                    case InboundKind.Disconnected:
                        HandleDisconnect(m);
                        break;
                    default:
                        if (m.Connection == _connection) HandleMessage(m.Buffer.AsSpan(0, m.Length));
                        break;
                }
            }
            catch (Exception e)
            {
                _log.Error($"Error in a network event handler: {e}");
            }
            finally
            {
                if (m.Buffer is not null) ArrayPool<byte>.Shared.Return(m.Buffer);
            }
        }
    }

    private void HandleDisconnect(in Inbound m)
    {
        if (m.Connection != int.MinValue && m.Connection != _connection) return;
        if (m.Connection != int.MinValue)
        {
            var cause = DisconnectPayload.TryDecode(m.Buffer.AsSpan(0, m.Length), out var c, out var msg)
                ? new DisconnectInfo(c, msg)
                : new DisconnectInfo(m.Reason switch
                {
                    TransportDisconnectReason.ConnectionFailed => DisconnectCause.ConnectionFailed,
                    TransportDisconnectReason.Timeout => DisconnectCause.Timeout,
                    TransportDisconnectReason.Rejected => DisconnectCause.InvalidApplicationId,
                    TransportDisconnectReason.ClosedLocally => DisconnectCause.ClientRequest,
                    TransportDisconnectReason.ClosedByRemote => DisconnectCause.ClosedByServer,
                    _ => DisconnectCause.NetworkError,
                }, m.Reason.ToString());

            if (cause.Cause == DisconnectCause.ConnectionFailed && State == ClientState.Connecting
                && _settings.HostIfUnreachable && !_hostingTried && _transport is LiteNetTransport)
            {
                // Connect-or-host: nobody answered, so become the server and connect to it.
                _connection = -1;
                CloseTransport(default);
                if (StartHosting()) ConnectUdp(probe: false);
                return;
            }
            _connection = -1;
            CloseTransport(default);
            State = ClientState.Disconnected;
            ResetRoom();
            InLobby = false;
            LastDisconnect = cause;
        }
        else
        {
            LastDisconnect ??= new DisconnectInfo(DisconnectCause.ClientRequest, "");
            if (m.Reason == TransportDisconnectReason.ClosedLocally) LastDisconnect = new DisconnectInfo(DisconnectCause.ClientRequest, "client disconnected");
        }
        _log.Info($"Disconnected: {LastDisconnect!.Cause} {LastDisconnect.Message}");
        Disconnected?.Invoke(LastDisconnect);
    }

    // ---------------------------------------------------------------- transport callbacks (inside Poll)

    DisconnectCause ITransportHandler.ApproveConnection(string key, string address) => DisconnectCause.InvalidApplicationId;

    void ITransportHandler.OnConnected(int connectionId) =>
        _inbox.Enqueue(new Inbound { Kind = InboundKind.Connected, Connection = connectionId });

    void ITransportHandler.OnDisconnected(int connectionId, TransportDisconnectReason reason, ReadOnlySpan<byte> payload) =>
        _inbox.Enqueue(new Inbound { Kind = InboundKind.Disconnected, Connection = connectionId, Reason = reason, Buffer = Copy(payload), Length = payload.Length });

    void ITransportHandler.OnReceived(int connectionId, ReadOnlySpan<byte> data, NetDelivery delivery)
    {
        if (data.IsEmpty) return;
        if (data.Length > ProtocolLimits.MaxServerMessageBytes)
        {
            _log.Warn($"Dropped a {(MessageKind)data[0]} of {data.Length} bytes from the server (limit {ProtocolLimits.MaxServerMessageBytes})");
            return;
        }
        _inbox.Enqueue(new Inbound { Kind = InboundKind.Data, Connection = connectionId, Buffer = Copy(data), Length = data.Length });
    }

    private static byte[]? Copy(ReadOnlySpan<byte> data)
    {
        if (data.IsEmpty) return null;
        var b = ArrayPool<byte>.Shared.Rent(data.Length);
        data.CopyTo(b);
        return b;
    }

    // ---------------------------------------------------------------- incoming messages

    private void HandleMessage(ReadOnlySpan<byte> data)
    {
        var kind = (MessageKind)data[0];
        var r = new PacketReader(data[1..]);
        var room = State == ClientState.InRoom ? _room : null;
        switch (kind)
        {
            case MessageKind.Welcome:
                r.ReadByte();
                if (State != ClientState.Connecting) break;
                State = ClientState.Connected;
                _log.Info($"Connected to {_settings.Host}:{_settings.Port}");
                Connected?.Invoke();
                break;
            case MessageKind.LobbyJoined:
            {
                var listFollows = r.ReadBool();
                if (!r.Ok) break;
                InLobby = true;
                LobbyJoined?.Invoke();
                // The server sends no list when ours is current; the game still hears of it as before.
                if (!listFollows) RoomListUpdated?.Invoke(_roomList);
                break;
            }
            case MessageKind.RoomList:
                OnRoomList(ref r);
                break;
            case MessageKind.RoomJoined:
                OnRoomJoined(ref r);
                break;
            case MessageKind.JoinFailed:
            {
                var reason = (JoinFailureReason)r.ReadByte();
                var message = r.ReadString();
                if (State == ClientState.Joining) State = ClientState.Connected;
                JoinFailed?.Invoke(new JoinFailure(reason, message));
                break;
            }
            case MessageKind.Refused:
                OnRefused(ref r);
                break;
            case MessageKind.RoomLeft:
                if (State == ClientState.Leaving) State = ClientState.Connected;
                RoomLeft?.Invoke();
                break;
            default:
                if (room is not null) HandleRoomMessage(room, kind, ref r, data);
                break;
        }
        if (!r.Ok) _log.Warn($"Malformed {kind} from the server: {r.Error}");
    }

    private void OnRoomList(ref PacketReader r)
    {
        var delta = r.ReadBool();
        var baseRevision = (long)r.ReadVarUInt();
        var revision = (long)r.ReadVarUInt();
        var page = r.ReadCount(100_000);
        var pages = r.ReadCount(100_000);
        if (!r.Ok) return;
        if (page == 0)
        {
            _pageRevision = revision;
            _nextPage = 0;
            _listWork.Clear();
            if (delta)
            {
                if (baseRevision != _listRevision)
                {
                    _log.Warn($"Room list change {baseRevision}->{revision} does not follow the list held ({_listRevision}); ignored");
                    _nextPage = -1;
                    return;
                }
                _listWork.AddRange(_roomList);
            }
        }
        if (page != _nextPage || revision != _pageRevision)
        {
            if (_nextPage >= 0) _log.Warn($"Room list page {page} of revision {revision} out of order; the list waits for the next one");
            _nextPage = -1;
            return;
        }

        var removed = r.ReadCount(100_000);
        HashSet<string>? gone = null;
        for (var i = 0; i < removed && r.Ok; i++) (gone ??= new(StringComparer.Ordinal)).Add(r.ReadName());
        if (gone is not null) _listWork.RemoveAll(x => gone.Contains(x.Name));
        var n = r.ReadCount(100_000);
        Dictionary<string, int>? index = null;
        for (var i = 0; i < n && r.Ok; i++)
        {
            var name = r.ReadString();
            var players = (int)r.ReadVarUInt();
            var max = (int)r.ReadVarUInt();
            var open = r.ReadBool();
            var props = r.ReadProperties();
            if (!r.Ok) break;
            var info = new RoomInfo(name, players, max, open, props);
            if (!delta) { _listWork.Add(info); continue; }
            if (index is null)
            {
                index = new Dictionary<string, int>(_listWork.Count, StringComparer.Ordinal);
                for (var k = 0; k < _listWork.Count; k++) index[_listWork[k].Name] = k;
            }
            if (index.TryGetValue(name, out var at)) _listWork[at] = info;
            else { index[name] = _listWork.Count; _listWork.Add(info); }
        }
        if (!r.Ok) { _nextPage = -1; return; }
        _nextPage++;
        if (_nextPage < pages) return;
        _nextPage = -1;
        _roomList = _listWork.ToArray();
        _listRevision = revision;
        RoomListUpdated?.Invoke(_roomList);
    }

    private void OnRefused(ref PacketReader r)
    {
        var operation = (MessageKind)r.ReadByte();
        var viewId = (int)r.ReadVarUInt();
        var reason = r.ReadString();
        if (!r.Ok) return;
        _log.Warn($"The server refused {operation}{(viewId != 0 ? $" of view {viewId}" : "")}: {reason}");
        // A refused creation never reached the others: forget the object that was made locally at once.
        if (operation == MessageKind.Instantiate && _room is { } room && room.ObjectTable.TryGetValue(viewId, out var info) && info.CreatorActorNumber == room.LocalPlayer.ActorNumber)
            room.ObjectTable.Remove(viewId);
        RequestRefused?.Invoke(new Refusal(operation, viewId, reason));
    }

    private void OnRoomJoined(ref PacketReader r)
    {
        var name = r.ReadString();
        var room = new NetRoom(name) { CreatedByLocalPlayer = r.ReadBool() };
        var local = (int)r.ReadVarUInt();
        room.MasterActorNumber = (int)r.ReadVarUInt();
        room.MaxPlayers = (int)r.ReadVarUInt();
        room.IsOpen = r.ReadBool();
        room.IsVisible = r.ReadBool();
        foreach (var (k, v) in r.ReadProperties()) room.Props[k] = v;
        room.LobbyPropertyKeys = r.ReadNames(ProtocolLimits.MaxLobbyKeys);
        room.FixedPropertyKeys = r.ReadNames(ProtocolLimits.MaxProperties);
        var count = r.ReadCount(10_000);
        for (var i = 0; i < count && r.Ok; i++)
        {
            var actor = (int)r.ReadVarUInt();
            var nick = r.ReadString();
            var props = r.ReadProperties();
            var p = new NetPlayer(room, actor, nick, props, actor == local);
            room.PlayerList.Add(p);
            if (p.IsLocal) room.LocalPlayer = p;
        }
        if (!r.Ok || room.LocalPlayer is null) { r.Fail("room without the local player"); return; }
        if (State != ClientState.Joining)
        {
            // Joined although we gave up (left or disconnected meanwhile): leave again.
            Begin(MessageKind.LeaveRoom);
            SendReliable();
            return;
        }
        _room = room;
        _nextViewSuffix = 1;
        State = ClientState.InRoom;
        InLobby = false;
        _log.Info($"Joined room '{name}' as actor {local} ({room.PlayerCount} players, master {room.MasterActorNumber})");
        RoomJoined?.Invoke(room);
    }

    private void HandleRoomMessage(NetRoom room, MessageKind kind, ref PacketReader r, ReadOnlySpan<byte> data)
    {
        switch (kind)
        {
            case MessageKind.PlayerJoined:
            {
                var actor = (int)r.ReadVarUInt();
                var nick = r.ReadString();
                var props = r.ReadProperties();
                if (!r.Ok || room.GetPlayer(actor) is not null) return;
                var p = new NetPlayer(room, actor, nick, props, false);
                room.PlayerList.Add(p);
                PlayerJoined?.Invoke(p);
                break;
            }
            case MessageKind.PlayerLeft:
            {
                var actor = (int)r.ReadVarUInt();
                if (room.GetPlayer(actor) is not { } p) return;
                room.PlayerList.Remove(p);
                PlayerLeft?.Invoke(p);
                break;
            }
            case MessageKind.MasterChanged:
            {
                var actor = (int)r.ReadVarUInt();
                room.MasterActorNumber = actor;
                if (room.GetPlayer(actor) is { } p) MasterChanged?.Invoke(p);
                break;
            }
            case MessageKind.PlayerPropertiesChanged:
            {
                var actor = (int)r.ReadVarUInt();
                var changes = r.ReadProperties();
                if (!r.Ok || room.GetPlayer(actor) is not { } p) return;
                if (!p.IsLocal) Apply(p.Props, changes); // the local player's values were applied when set
                PlayerPropertiesChanged?.Invoke(p, changes);
                break;
            }
            case MessageKind.RoomPropertiesChanged:
            {
                var actor = (int)r.ReadVarUInt();
                var changes = r.ReadProperties();
                if (!r.Ok) return;
                if (actor != room.LocalPlayer.ActorNumber) Apply(room.Props, changes);
                RoomPropertiesChanged?.Invoke(changes);
                break;
            }
            case MessageKind.RoomFlagsChanged:
                room.IsOpen = r.ReadBool();
                room.IsVisible = r.ReadBool();
                RoomPropertiesChanged?.Invoke(new Dictionary<string, NetValue>());
                break;
            case MessageKind.NicknameChanged:
            {
                var actor = (int)r.ReadVarUInt();
                var nick = r.ReadString();
                if (!r.Ok || room.GetPlayer(actor) is not { } p) return;
                p.NickName = nick;
                PlayerPropertiesChanged?.Invoke(p, new Dictionary<string, NetValue>());
                break;
            }
            case MessageKind.ObjectCreated:
            {
                var viewId = r.ReadViewId();
                var owner = (int)r.ReadVarUInt();
                var creator = (int)r.ReadVarUInt();
                var template = r.ReadString();
                var pos = r.ReadVector3();
                var rot = r.ReadQuaternion();
                var group = r.ReadByte();
                var roomObject = r.ReadBool();
                var args = r.ReadValues();
                if (!r.Ok) return;
                var info = new NetObjectInfo(room, viewId, template, owner, creator, roomObject, pos, rot, group, args);
                room.ObjectTable[viewId] = info;
                ObjectCreated?.Invoke(info);
                break;
            }
            case MessageKind.ObjectDestroyed:
            {
                var viewId = r.ReadViewId();
                if (r.Ok && room.ObjectTable.Remove(viewId, out var info)) ObjectDestroyed?.Invoke(info);
                break;
            }
            case MessageKind.OwnershipChanged:
            {
                var viewId = r.ReadViewId();
                var owner = (int)r.ReadVarUInt();
                var previous = (int)r.ReadVarUInt();
                if (!r.Ok) return;
                if (ProtocolLimits.IsSceneViewId(viewId))
                {
                    if (owner == 0) room.SceneOwners.Remove(viewId);
                    else room.SceneOwners[viewId] = owner;
                }
                else if (room.ObjectTable.TryGetValue(viewId, out var info)) info.OwnerActorNumber = owner;
                else return;
                OwnershipChanged?.Invoke(viewId, owner, previous);
                break;
            }
            case MessageKind.OwnershipRequested:
            {
                var viewId = r.ReadViewId();
                var actor = (int)r.ReadVarUInt();
                if (r.Ok && room.GetPlayer(actor) is { } p) OwnershipRequested?.Invoke(viewId, p);
                break;
            }
            case MessageKind.RpcReceived:
            {
                var viewId = r.ReadViewId();
                var sender = (int)r.ReadVarUInt();
                var target = (RpcTarget)r.ReadByte();
                var method = r.ReadName();
                var args = r.ReadValues();
                if (!r.Ok) return;
                RpcReceived?.Invoke(new RpcCall(viewId, room.GetPlayer(sender), sender, target, method, args));
                break;
            }
            case MessageKind.StreamsReceived:
                while (r.Ok && r.Remaining > 0)
                {
                    var viewId = r.ReadViewId();
                    var sender = (int)r.ReadVarUInt();
                    var payload = r.ReadBlock(ProtocolLimits.MaxStreamPayloadBytes);
                    if (!r.Ok) return;
                    StreamReceived?.Invoke(viewId, sender, payload);
                }
                break;
        }
    }

    private static void Apply(Dictionary<string, NetValue> target, IReadOnlyDictionary<string, NetValue> changes)
    {
        foreach (var (k, v) in changes)
        {
            if (v.IsNull) target.Remove(k);
            else target[k] = v;
        }
    }

    // ---------------------------------------------------------------- lobby and rooms

    /// <summary>Joins the lobby of the game version; <see cref="LobbyJoined"/> and <see cref="RoomListUpdated"/> follow.</summary>
    public bool JoinLobby()
    {
        if (State != ClientState.Connected) return false;
        Begin(MessageKind.JoinLobby);
        return SendReliable();
    }

    /// <summary>Leaves the lobby (no more room lists).</summary>
    public bool LeaveLobby()
    {
        if (!IsConnected) return false;
        InLobby = false;
        Begin(MessageKind.LeaveLobby);
        return SendReliable();
    }

    /// <summary>
    /// Creates a room and joins it; <see cref="RoomJoined"/> or <see cref="JoinFailed"/> follows.
    /// An empty or null name lets the server pick one.
    /// </summary>
    public bool CreateRoom(string? name, RoomOptions? options = null, IReadOnlyDictionary<string, NetValue>? localPlayerProperties = null) =>
        SendCreate(name ?? "", options ?? new RoomOptions(), localPlayerProperties, joinIfExists: false);

    /// <summary>Joins the room of that name, or creates it with <paramref name="options"/> when it does not exist.</summary>
    public bool JoinOrCreateRoom(string name, RoomOptions? options = null, IReadOnlyDictionary<string, NetValue>? localPlayerProperties = null) =>
        SendCreate(name, options ?? new RoomOptions(), localPlayerProperties, joinIfExists: true);

    private bool SendCreate(string name, RoomOptions options, IReadOnlyDictionary<string, NetValue>? playerProps, bool joinIfExists)
    {
        if (State != ClientState.Connected) return FailJoinLocally();
        if (!ValidName(name, allowEmpty: true) || !ValidProperties(options.CustomProperties) || !ValidProperties(playerProps)
            || (options.LobbyPropertyKeys?.Count ?? 0) > ProtocolLimits.MaxLobbyKeys
            || options.LobbyPropertyKeys?.Any(k => !ValidName(k, false)) == true
            || options.MaxPlayers is < 0 or > 1000)
        {
            _log.Warn("CreateRoom: options out of bounds");
            return false;
        }
        var w = Begin(MessageKind.CreateRoom);
        w.WriteString(name);
        w.WriteVarUInt((uint)options.MaxPlayers);
        w.WriteBool(options.IsVisible);
        w.WriteBool(options.IsOpen);
        w.WriteProperties(options.CustomProperties);
        w.WriteStrings(options.LobbyPropertyKeys as IReadOnlyCollection<string> ?? options.LobbyPropertyKeys?.ToArray());
        w.WriteProperties(playerProps);
        w.WriteBool(joinIfExists);
        State = ClientState.Joining;
        return SendReliable();
    }

    /// <summary>Joins a room by name; <see cref="RoomJoined"/> or <see cref="JoinFailed"/> follows.</summary>
    public bool JoinRoom(string name, IReadOnlyDictionary<string, NetValue>? localPlayerProperties = null)
    {
        if (State != ClientState.Connected) return FailJoinLocally();
        if (!ValidName(name, allowEmpty: false) || !ValidProperties(localPlayerProperties)) return false;
        var w = Begin(MessageKind.JoinRoom);
        w.WriteString(name);
        w.WriteProperties(localPlayerProperties);
        State = ClientState.Joining;
        return SendReliable();
    }

    private bool FailJoinLocally()
    {
        _log.Debug($"Join refused locally in state {State}");
        return false;
    }

    /// <summary>Leaves the room: the room is gone locally at once, <see cref="RoomLeft"/> follows.</summary>
    public bool LeaveRoom()
    {
        if (State is not (ClientState.InRoom or ClientState.Joining)) return false;
        Begin(MessageKind.LeaveRoom);
        SendReliable();
        State = ClientState.Leaving;
        ResetRoom();
        return true;
    }

    private void ResetRoom()
    {
        _room = null;
        _streams.Reset();
    }

    /// <summary>Partial update of the local player's properties (<see cref="NetValue.Null"/> removes a key); applies locally at once.</summary>
    public bool SetLocalPlayerProperties(IReadOnlyDictionary<string, NetValue> changes)
    {
        if (CurrentRoom is not { } room || !ValidProperties(changes)) return false;
        Apply(room.LocalPlayer.Props, changes);
        Begin(MessageKind.SetPlayerProperties).WriteProperties(changes);
        return SendReliable();
    }

    /// <summary>Partial update of the room's properties; applies locally at once.</summary>
    public bool SetRoomProperties(IReadOnlyDictionary<string, NetValue> changes)
    {
        if (CurrentRoom is not { } room || !ValidProperties(changes)) return false;
        if (!IsMasterClient)
        {
            _log.Warn("Room properties not changed: only the master client may change them");
            return false;
        }
        foreach (var k in changes.Keys)
            if (room.FixedPropertyKeys.Contains(k))
            {
                _log.Warn($"Room property '{k}' not changed: it was set when the room was created and cannot change");
                return false;
            }
        Apply(room.Props, changes);
        Begin(MessageKind.SetRoomProperties).WriteProperties(changes);
        return SendReliable();
    }

    /// <summary>Master only: opens or closes the room and shows or hides it in the lobby.</summary>
    public bool SetRoomFlags(bool isOpen, bool isVisible)
    {
        if (CurrentRoom is not { } room || !IsMasterClient) return false;
        room.IsOpen = isOpen;
        room.IsVisible = isVisible;
        var w = Begin(MessageKind.SetRoomFlags);
        w.WriteBool(isOpen);
        w.WriteBool(isVisible);
        return SendReliable();
    }

    // ---------------------------------------------------------------- networked objects

    /// <summary>
    /// Reserves a free view id in the local actor's range (0 outside rooms). Ids are reused
    /// after their objects are destroyed.
    /// </summary>
    public int AllocateViewId()
    {
        if (CurrentRoom is not { } room) return 0;
        var baseId = room.LocalPlayer.ActorNumber * ProtocolLimits.ViewIdsPerActor;
        for (var tries = 0; tries < ProtocolLimits.ViewIdsPerActor; tries++)
        {
            var suffix = _nextViewSuffix;
            _nextViewSuffix = _nextViewSuffix >= ProtocolLimits.ViewIdsPerActor - 1 ? 1 : _nextViewSuffix + 1;
            var id = baseId + suffix;
            if (!room.ObjectTable.ContainsKey(id)) return id;
        }
        return 0;
    }

    /// <summary>
    /// Creates a networked object on every client: a per-player object owned by the local player,
    /// or with <paramref name="roomObject"/> a room object (stays when players leave, controlled by
    /// the master). Returns the object at once (null outside rooms or when out of bounds); no
    /// <see cref="ObjectCreated"/> is raised locally.
    /// </summary>
    public NetObjectInfo? Instantiate(string template, Vector3 position, Quaternion rotation, byte group = 0,
        NetValue[]? data = null, bool roomObject = false) =>
        Instantiate(AllocateViewId(), template, position, rotation, group, data, roomObject);

    /// <summary>As the other overload, with an id from <see cref="AllocateViewId"/>.</summary>
    public NetObjectInfo? Instantiate(int viewId, string template, Vector3 position, Quaternion rotation, byte group = 0,
        NetValue[]? data = null, bool roomObject = false)
    {
        if (CurrentRoom is not { } room || viewId == 0) return null;
        data ??= [];
        if (ProtocolLimits.ActorOfViewId(viewId) != room.LocalPlayer.ActorNumber || room.ObjectTable.ContainsKey(viewId)
            || !ValidName(template, false) || !ValidValues(data) || !Finite(position) || !Finite(rotation))
        {
            _log.Warn($"Instantiate '{template}' #{viewId}: out of bounds");
            return null;
        }
        var me = room.LocalPlayer.ActorNumber;
        var info = new NetObjectInfo(room, viewId, template, roomObject ? 0 : me, me, roomObject, position, rotation, group, data);
        room.ObjectTable[viewId] = info;
        var w = Begin(MessageKind.Instantiate);
        w.WriteVarUInt((uint)viewId);
        w.WriteString(template);
        w.WriteVector3(position);
        w.WriteQuaternion(rotation);
        w.WriteByte(group);
        w.WriteBool(roomObject);
        w.WriteValues(data);
        SendReliable();
        return info;
    }

    /// <summary>
    /// Destroys a networked object on every client. Allowed for its controller, and for the master
    /// on room objects; the local entry goes at once, no <see cref="ObjectDestroyed"/> is raised locally.
    /// </summary>
    public bool Destroy(int viewId)
    {
        if (CurrentRoom is not { } room || !room.ObjectTable.TryGetValue(viewId, out var info)) return false;
        if (!info.IsMine && !(info.IsRoomObject && IsMasterClient)) return false;
        room.ObjectTable.Remove(viewId);
        Begin(MessageKind.Destroy).WriteVarUInt((uint)viewId);
        return SendReliable();
    }

    /// <summary>
    /// Hands a view to another player (or with 0 gives a room object back to the room). Allowed for
    /// its controller, and for the master on room objects and scene views. Applies locally at once.
    /// </summary>
    public bool TransferOwnership(int viewId, int newOwnerActorNumber)
    {
        if (CurrentRoom is not { } room) return false;
        if (newOwnerActorNumber != 0 && room.GetPlayer(newOwnerActorNumber) is null)
        {
            _log.Warn($"View {viewId} not handed over: actor {newOwnerActorNumber} is not in the room");
            return false;
        }
        var scene = ProtocolLimits.IsSceneViewId(viewId);
        room.ObjectTable.TryGetValue(viewId, out var info);
        if (!scene && info is null) return false;
        var isRoomOwned = scene || info!.IsRoomObject;
        if (room.GetController(viewId) != room.LocalPlayer.ActorNumber && !(isRoomOwned && IsMasterClient)) return false;
        if (newOwnerActorNumber == 0 && !isRoomOwned) return false;
        if (scene)
        {
            if (newOwnerActorNumber == 0) room.SceneOwners.Remove(viewId);
            else room.SceneOwners[viewId] = newOwnerActorNumber;
        }
        else info!.OwnerActorNumber = newOwnerActorNumber;
        var w = Begin(MessageKind.TransferOwnership);
        w.WriteVarUInt((uint)viewId);
        w.WriteVarUInt((uint)newOwnerActorNumber);
        return SendReliable();
    }

    /// <summary>Asks the view's controller for it; the controller gets <see cref="OwnershipRequested"/>.</summary>
    public bool RequestOwnership(int viewId)
    {
        if (CurrentRoom is not { } room || room.IsMine(viewId) || room.GetController(viewId) < 0) return false;
        Begin(MessageKind.RequestOwnership).WriteVarUInt((uint)viewId);
        return SendReliable();
    }

    /// <summary>
    /// Sends a remote call through a view (reliable, ordered). See the class remarks for the
    /// target groups. Returns false (and sends nothing) outside rooms or when the name or the
    /// arguments are out of bounds (count, string sizes, non-finite floats).
    /// </summary>
    public bool SendRpc(int viewId, string method, RpcTarget target, params ReadOnlySpan<NetValue> args)
    {
        if (CurrentRoom is null || viewId <= 0 || !ValidName(method, false) || !ValidValues(args))
        {
            _log.Warn($"RPC '{method}' on #{viewId} not sent: out of bounds or not in a room");
            return false;
        }
        var w = Begin(MessageKind.Rpc);
        w.WriteVarUInt((uint)viewId);
        w.WriteByte((byte)target);
        w.WriteString(method);
        w.WriteValues(args);
        return SendReliable();
    }

    /// <summary>
    /// Queues a view's state-stream payload; the frame's payloads travel together in
    /// <see cref="Flush"/> (unreliable sequenced, split into datagrams that fit). Only the view's
    /// controller may stream. At most <see cref="ProtocolLimits.MaxStreamPayloadBytes"/> bytes.
    /// </summary>
    public bool SendStream(int viewId, ReadOnlySpan<byte> payload)
    {
        if (CurrentRoom is not { } room || payload.Length > ProtocolLimits.MaxStreamPayloadBytes || !room.IsMine(viewId)) return false;
        var limit = Math.Min(_transport?.MaxSequencedSize ?? 1200, ProtocolLimits.MaxUnreliableBatchBytes);
        if (_streams.Length > 0 && _streams.Length + payload.Length + 10 > limit) SendStreamBatch();
        if (_streams.Length == 0) _streams.WriteKind(MessageKind.Streams);
        _streams.WriteVarUInt((uint)viewId);
        _streams.WriteBlock(payload);
        return true;
    }

    private void SendStreamBatch()
    {
        if (_streams.Length > 1 && _transport is not null && InRoom)
            _transport.Send(_connection, _streams.Span, NetDelivery.Sequenced);
        _streams.Reset();
    }

    // ---------------------------------------------------------------- helpers

    private PacketWriter Begin(MessageKind kind)
    {
        _w.Reset();
        _w.WriteKind(kind);
        return _w;
    }

    private bool SendReliable()
    {
        if (_transport is null || _connection < 0) return false;
        if (_w.Length > ProtocolLimits.MaxClientMessageBytes)
        {
            _log.Warn($"Message of {_w.Length} bytes not sent (limit {ProtocolLimits.MaxClientMessageBytes})");
            return false;
        }
        _transport.Send(_connection, _w.Span, NetDelivery.Reliable);
        return true;
    }

    private static bool ValidName(string? s, bool allowEmpty) =>
        s is not null && (allowEmpty || s.Length > 0) && Encoding.UTF8.GetByteCount(s) <= ProtocolLimits.MaxNameBytes;

    private static bool ValidValue(in NetValue v) => v.Kind switch
    {
        NetValueKind.String => Encoding.UTF8.GetByteCount(v.AsString!) <= ProtocolLimits.MaxStringBytes,
        NetValueKind.Float or NetValueKind.Vector2 or NetValueKind.Vector3 or NetValueKind.Quaternion =>
            float.IsFinite(v.RawFloats.X) && float.IsFinite(v.RawFloats.Y) && float.IsFinite(v.RawFloats.Z) && float.IsFinite(v.RawFloats.W),
        _ => true,
    };

    private static bool ValidValues(ReadOnlySpan<NetValue> values)
    {
        if (values.Length > ProtocolLimits.MaxArguments) return false;
        foreach (ref readonly var v in values) if (!ValidValue(v)) return false;
        return true;
    }

    private static bool ValidProperties(IReadOnlyDictionary<string, NetValue>? props)
    {
        if (props is null) return true;
        if (props.Count > ProtocolLimits.MaxProperties) return false;
        foreach (var (k, v) in props) if (!ValidName(k, false) || !ValidValue(v)) return false;
        return true;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    private static bool Finite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    private static string Truncate(string s, int maxBytes)
    {
        while (Encoding.UTF8.GetByteCount(s) > maxBytes) s = s[..^1];
        return s;
    }
}
