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
/// </summary>
public sealed partial class RoomServer : ITransportHandler, IDisposable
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
    private readonly CallGuard _guard;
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
        _guard = new CallGuard(referees?.CallRules, Statistics, _peerLog, _out);
        _relay = new StreamRelay(_settings, _clock, _log, Statistics, _out, _recording, _guard);
        _objects = new ServerObjects(_settings, Statistics, _out, _guard, Violation);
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
            _recording.KeyframesDue(_table.All, now);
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
}
