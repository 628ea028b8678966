using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using LiteNetLib;
using Skirmish.Net.Client;
using Skirmish.Net.Protocol;
using Skirmish.Net.Transport;

namespace Skirmish.Bench.Net;

/// <summary>What every simulated player records; one per worker thread, so no locks.</summary>
internal sealed class BenchCounters
{
    public long MessagesReceived, MessagesSent;
    // Soldiers only (see SoldierBot), counted inside the window: hit claims sent, the referee's verdicts
    // on them heard by the shooter, deaths, and moves the referee put back.
    public long Claims, Verdicts, Deaths, PutBacks;
    // Swapped whole (not cleared) when a caller splits the run into spans; a sample racing the swap lands in either.
    public LatencyHistogram Latencies = new();
    public LatencyHistogram Up = new(), Down = new();
    // Only messages sent inside the window count, wherever they arrive: a message sent before it and
    // delivered inside it (a backlog draining) would count as received without having been sent.
    private long _windowStart = long.MaxValue, _windowEnd = long.MaxValue;

    public void Open(long start)
    {
        Volatile.Write(ref _windowEnd, long.MaxValue);
        Volatile.Write(ref _windowStart, start);
    }

    public void Close(long end) => Volatile.Write(ref _windowEnd, end);

    public bool InWindow(long stamp) => stamp >= Volatile.Read(ref _windowStart) && stamp < Volatile.Read(ref _windowEnd);

    public void Sent(long stamp, int messages)
    {
        if (InWindow(stamp)) MessagesSent += messages;
    }

    // The stamps are Stopwatch readings: a monotonic clock shared by every process on the machine.
    public void Received(long stamp, long serverStamp)
    {
        if (!InWindow(stamp)) return;
        MessagesReceived++;
        var now = Stopwatch.GetTimestamp();
        Latencies.AddTicks(now - stamp);
        if (serverStamp == 0) return;
        Up.AddTicks(serverStamp - stamp);
        Down.AddTicks(now - serverStamp);
    }
}

/// <summary>One simulated player: 3 streamed objects at 10 per second and a number of remote calls a second (2, or a weapon's fire rate).</summary>
internal abstract class BenchPlayer
{
    public const int Objects = 3;
    public const int StreamPayload = 40; // a transform: position, rotation and a few fields
    protected readonly byte[] Payload = new byte[StreamPayload];
    public const int DefaultRpcRate = 2;
    private long _nextStream, _nextRpc;
    private long _lastStep;
    private bool _sending;
    private readonly long _rpcPeriod;
    protected readonly BenchCounters Counters;

    protected BenchPlayer(BenchCounters counters, int index, int rpcRate)
    {
        Counters = counters;
        _rpcPeriod = Stopwatch.Frequency / Math.Max(1, rpcRate);
        var jitter = Stopwatch.Frequency / 1000 * (index % 100); // spread players over the send period
        _nextStream = Stopwatch.GetTimestamp() + jitter;
        _nextRpc = _nextStream;
    }

    public abstract bool Ready { get; }
    public abstract void Step();
    protected abstract void SendStreams(long stamp);
    protected abstract void SendRpc(long stamp);
    public abstract void Dispose();
    public abstract long Bytes { get; }

    /// <summary>LiteNetLib's packet-loss count of this player's connection (reliable packets an ack showed missing).</summary>
    public abstract long PacketLoss { get; }

    /// <summary>The player's UDP socket, to wait on (null before it exists).</summary>
    public abstract Socket? Socket { get; }

    /// <summary>When this player next has something to send (only meaningful once <see cref="Ready"/>).</summary>
    public long NextSend => Math.Min(_nextStream, _nextRpc);

    /// <summary>When the player last ran its step (receive, then send what is queued).</summary>
    public long LastStep => _lastStep;

    /// <summary>Receives what has arrived and sends what is queued (its acks among it).</summary>
    public void Service()
    {
        _lastStep = Stopwatch.GetTimestamp();
        Step();
    }

    public void Tick(bool load)
    {
        Service();
        if (!load || !Ready) return;
        var now = Stopwatch.GetTimestamp();
        if (!_sending)
        {
            // The schedule starts with the load, not with the player: no burst of the sends missed while joining.
            _sending = true;
            var late = Math.Max(0, now - Math.Min(_nextStream, _nextRpc));
            _nextStream += late;
            _nextRpc += late;
        }
        if (now >= _nextStream)
        {
            _nextStream += Stopwatch.Frequency / 10;
            SendStreams(now);
        }
        if (now >= _nextRpc)
        {
            _nextRpc += _rpcPeriod;
            SendRpc(now);
        }
    }
}

/// <summary>A player on the real room client (LiteNetLib in manual mode: no threads of its own).</summary>
internal sealed class RoomBenchPlayer : BenchPlayer, IRoomSeat
{
    private readonly RoomClient _client = new();
    private LiteNetTransport _transport;
    private readonly int _room;
    private readonly bool _creator;
    private readonly List<int> _views = new();
    private bool _asked;

    public RoomBenchPlayer(BenchCounters counters, int index, int room, bool creator, int port, int rpcRate) : base(counters, index, rpcRate)
    {
        _room = room;
        _creator = creator;
        _client.StreamReceived += (_, _, payload) =>
        {
            var (sent, server) = BenchStamp.ReadStream(payload);
            Counters.Received(sent, server);
        };
        _client.RpcReceived += call =>
        {
            var args = call.Arguments;
            if (args.Length < 4) return;
            Counters.Received(((long)args[0].AsInt << 32) | (uint)args[1].AsInt, BenchStamp.ReadRpcSlot(args[3].AsVector3));
        };
        // A sharded server sends creators and joiners to the room's shard: the client follows on the same kind of transport,
        // and the counters follow it there.
        _client.RedirectTransport = () => _transport = NewTransport();
        _transport = NewTransport();
        _client.Connect(new ClientSettings { Port = port, GameVersion = "bench", NickName = $"p{index}" }, _transport);
    }

    private static LiteNetTransport NewTransport() => new(new LiteNetTransportOptions { ManualMode = true, DisconnectTimeoutMs = 15000, EnableStatistics = true });

    public bool Connected => _client.State != ClientState.Disconnected && _client.State != ClientState.Connecting;
    public bool InRoom => _client.InRoom;
    public bool CreatorReady => _client.InRoom;
    private volatile bool _joinNow;
    public bool JoinNow { get => _joinNow; set => _joinNow = value; }
    public override bool Ready => _views.Count == Objects;

    public override void Step()
    {
        _client.Poll();
        if (_client.State == ClientState.Connected && !_asked && (_creator || JoinNow))
        {
            _asked = true;
            if (_creator) _client.CreateRoom($"room {_room}", new RoomOptions { MaxPlayers = 64 });
            else _client.JoinRoom($"room {_room}");
        }
        if (_client.State == ClientState.Connected && _asked && !_creator)
            _asked = false; // join failed (room not there yet): ask again
        if (_client.InRoom && _views.Count < Objects)
            _views.Add(_client.Instantiate("MyPlayer", Vector3.Zero, Quaternion.Identity)!.ViewId);
        _client.Flush();
    }

    public override long Bytes => _transport.BytesSent + _transport.BytesReceived;
    public override long PacketLoss => _transport.PacketLoss;
    public override Socket? Socket => _transport.Socket;

    protected override void SendStreams(long stamp)
    {
        BenchStamp.WriteStream(Payload, stamp);
        foreach (var v in _views) _client.SendStream(v, Payload);
        _client.Flush();
        Counters.Sent(stamp, Objects);
    }

    protected override void SendRpc(long stamp)
    {
        _client.SendRpc(_views[0], "Fire", RpcTarget.Others, (int)(stamp >> 32), (int)stamp, BenchStamp.RpcMarkerArgument, Vector3.Zero);
        _client.Flush();
        Counters.Sent(stamp, 1);
    }

    public override void Dispose() => _client.Dispose();
}

/// <summary>A player on bare LiteNetLib against the echo relay: the same traffic with no protocol.</summary>
internal sealed class EchoBenchPlayer : BenchPlayer, INetEventListener
{
    private readonly NetManager _manager;
    private readonly NetPeer _peer;
    private readonly int _room;
    private readonly byte[] _batch = new byte[1 + Objects * (1 + 1 + StreamPayload)];
    private readonly byte[] _rpc = new byte[32];
    private long _last = Stopwatch.GetTimestamp();
    private bool _joined;

    public EchoBenchPlayer(BenchCounters counters, int index, int room, int port, int rpcRate) : base(counters, index, rpcRate)
    {
        _room = room;
        _manager = new NetManager(this) { AutoRecycle = true, IPv6Enabled = false, DisconnectTimeout = 15000, EnableStatistics = true };
        _manager.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0, true);
        _peer = _manager.Connect(new IPEndPoint(IPAddress.Loopback, port), "skirmish")!;
    }

    public override bool Ready => _joined;
    private long _bytesSent, _bytesReceived;
    public override long Bytes => _bytesSent + _bytesReceived;
    public override long PacketLoss => _manager.Statistics.PacketLoss;
    public override Socket? Socket => LiteNetInternals.SocketV4(_manager);

    // Receive first, so the acks of what arrived leave in the same step.
    public override void Step()
    {
        _manager.PollEvents();
        Flush();
    }

    // Puts queued packets on the wire now, as the room client's Flush does; otherwise the ceiling
    // would wait a whole poll pass longer before anything leaves.
    private void Flush()
    {
        var now = Stopwatch.GetTimestamp();
        _manager.ManualUpdate((float)((now - _last) * 1000.0 / Stopwatch.Frequency));
        _last = now;
    }

    protected override void SendStreams(long stamp)
    {
        // same shape as the room client's batch: kind, then per object id + length + payload
        _batch[0] = 16;
        for (var i = 0; i < Objects; i++)
        {
            var at = 1 + i * (2 + StreamPayload);
            _batch[at] = (byte)i;
            _batch[at + 1] = StreamPayload;
            BenchStamp.WriteStream(_batch.AsSpan(at + 2), stamp);
        }
        _peer.Send(_batch, DeliveryMethod.Sequenced);
        Flush();
        _bytesSent += _batch.Length;
        Counters.Sent(stamp, Objects);
    }

    protected override void SendRpc(long stamp)
    {
        _rpc[0] = 15;
        BenchStamp.WriteStream(_rpc.AsSpan(1), stamp);
        _peer.Send(_rpc, DeliveryMethod.ReliableOrdered);
        Flush();
        _bytesSent += _rpc.Length;
        Counters.Sent(stamp, 1);
    }

    public override void Dispose() => _manager.Stop(true);

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        var w = new LiteNetLib.Utils.NetDataWriter();
        w.Put(_room);
        peer.Send(w, DeliveryMethod.ReliableOrdered);
        _joined = true;
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        var data = reader.GetRemainingBytesSpan();
        _bytesReceived += data.Length;
        if (data[0] == 16)
        {
            for (var i = 0; i < Objects; i++)
            {
                var (sent, server) = BenchStamp.ReadStream(data[(1 + i * (2 + StreamPayload) + 2)..]);
                Counters.Received(sent, server);
            }
        }
        else
        {
            var (sent, server) = BenchStamp.ReadStream(data[1..]);
            Counters.Received(sent, server);
        }
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, LiteNetLib.DisconnectInfo disconnectInfo) => _joined = false;
    void INetEventListener.OnNetworkError(IPEndPoint endPoint, System.Net.Sockets.SocketError socketError) { }
    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.Reject();
    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData) { }
    void INetEventListener.OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
}
