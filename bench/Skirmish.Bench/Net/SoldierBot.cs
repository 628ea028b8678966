using System.Diagnostics;
using System.Net.Sockets;
using System.Numerics;
using Skirmish.Game.Content;
using Skirmish.Game.Core;
using Skirmish.Net.Client;
using Skirmish.Net.Protocol;
using Skirmish.Net.Transport;

namespace Skirmish.Bench.Net;

/// <summary>
/// A soldier in a refereed Deathmatch room on City_Night, spoken at the protocol level (no engine):
/// it creates its avatar "MyPlayer", walks a ring round the crossroads streaming what the game's
/// avatar streams, and at each shot sends the hit effect "ParticleHit" to everybody; every few shots
/// that hit is also a claim, "TakeDamage" of one carbine round to the master on the living soldiers
/// in turn (all stand in the open, within reach and sight), for the referee to judge. It counts only the cartridges its carbine has, takes the damage
/// the referee deals it, announces its death, and respawns as the game does after the panel's wait.
/// </summary>
internal sealed class SoldierBot : BenchPlayer, IRoomSeat
{
    private const float CarbineDamage = 20f;       // slot 0 of the weapon catalogue
    private const int CarbineCartridges = 20 + 100; // its clip and reserve
    private const float MaxHp = 100f;
    private static readonly long RespawnTicks = (long)(2.5 * Stopwatch.Frequency); // the respawn panel's 2 s and a click
    private const float RingRadius = 4f, RingSpeed = 0.5f; // about 2 m/s round the crossroads' open middle

    private readonly RoomClient _client = new();
    private LiteNetTransport _transport;
    private readonly SoldierStream _stream = new();
    private readonly int _room, _seat, _seats, _claimEvery;
    private readonly bool _creator;
    private readonly string _nick;
    private readonly List<(int View, int Owner)> _others = new();
    private bool _asked;
    private int _view;
    private float _hp = MaxHp;
    private bool _dead;
    private long _respawnAt;
    private int _spent, _shots, _kills, _deaths, _target;
    private float _phase; // moves the soldier along its ring when the referee puts it back

    public SoldierBot(BenchCounters counters, int index, int room, int seat, int seats, int port, int rpcRate, int claimEvery) : base(counters, index, rpcRate)
    {
        _room = room;
        _seat = seat;
        _seats = Math.Max(1, seats);
        _creator = seat == 0;
        _claimEvery = Math.Max(1, claimEvery);
        _nick = $"p{index}";
        _client.StreamReceived += (_, _, payload) =>
        {
            if (SoldierStream.Read(payload) is { } s) Counters.Received(s.Sent, s.Server);
        };
        _client.RpcReceived += OnRpc;
        _client.ObjectCreated += o =>
        {
            if (o.TemplateName == Names.Templates.MyPlayer && o.OwnerActorNumber != _client.LocalActorNumber) _others.Add((o.ViewId, o.OwnerActorNumber));
        };
        _client.ObjectDestroyed += o => Forget(o.ViewId);
        _client.RedirectTransport = () => _transport = NewTransport();
        _transport = NewTransport();
        _client.Connect(new ClientSettings { Port = port, GameVersion = GameContent.Version, NickName = _nick }, _transport);
    }

    private static LiteNetTransport NewTransport() => new(new LiteNetTransportOptions { ManualMode = true, DisconnectTimeoutMs = 15000, EnableStatistics = true });

    public bool InRoom => _client.InRoom;
    public bool CreatorReady => _client.InRoom;
    private volatile bool _joinNow;
    public bool JoinNow { get => _joinNow; set => _joinNow = value; }
    public override bool Ready => _view != 0;
    public override long Bytes => _transport.BytesSent + _transport.BytesReceived;
    public override long PacketLoss => _transport.PacketLoss;
    public override Socket? Socket => _transport.Socket;

    public override void Step()
    {
        _client.Poll();
        if (_client.State == ClientState.Connected && !_asked && (_creator || JoinNow))
        {
            _asked = true;
            if (_creator)
                _client.CreateRoom($"room {_room}", new RoomOptions
                {
                    MaxPlayers = _seats,
                    CustomProperties = new Dictionary<string, NetValue> { [PropiertiesKeys.MapKey] = Names.Scenes.CityNight, [PropiertiesKeys.GameMode] = 0 },
                });
            else _client.JoinRoom($"room {_room}");
        }
        if (_client.State == ClientState.Connected && _asked && !_creator)
            _asked = false; // join failed (room not there yet): ask again
        if (_client.InRoom && _view == 0)
        {
            // As the game does on entering the match: no vehicle, then the avatar.
            _client.SetLocalPlayerProperties(new Dictionary<string, NetValue> { [Names.CurVehicleViewId] = 0 });
            Spawn();
        }
        else if (_dead && Stopwatch.GetTimestamp() >= _respawnAt)
        {
            _client.Destroy(_view);
            Spawn();
        }
        _client.Flush();
    }

    private void Spawn()
    {
        var (position, rotation) = Place(Stopwatch.GetTimestamp());
        _view = _client.Instantiate(Names.Templates.MyPlayer, position, rotation)?.ViewId ?? 0;
        _hp = MaxHp;
        _dead = false;
        _spent = 0;
    }

    // Where this soldier is on its ring at a moment: seats spread evenly, all walking the same way.
    private (Vector3 Position, Quaternion Rotation) Place(long stamp)
    {
        var t = (double)stamp / Stopwatch.Frequency;
        var angle = RingAngle(t) + _phase;
        var position = new Vector3(MathF.Sin(angle) * RingRadius, 0.1f, MathF.Cos(angle) * RingRadius);
        // Walking along the ring: the tangent direction.
        var yaw = angle + MathF.PI / 2;
        return (position, Quaternion.CreateFromYawPitchRoll(yaw, 0f, 0f));
    }

    private float RingAngle(double t) => (float)(2 * Math.PI * _seat / _seats + RingSpeed * (t % 3600.0));

    // As the game's avatar does: it stands where the referee last saw it within the rules, and walks on from there.
    private void PutBack(Vector3 at)
    {
        var t = (double)Stopwatch.GetTimestamp() / Stopwatch.Frequency;
        _phase = MathF.Atan2(at.X, at.Z) - RingAngle(t);
    }

    protected override void SendStreams(long stamp)
    {
        var (position, rotation) = Place(stamp);
        _client.SendStream(_view, _stream.Write(stamp, position, rotation, attack: !_dead, slot: 0));
        _client.Flush();
        Counters.Sent(stamp, 1);
    }

    protected override void SendRpc(long stamp)
    {
        if (_dead || _others.Count == 0) return;
        var (position, _) = Place(stamp);
        // Where the round struck (shown as blood there) and, in the normal, the send stamp.
        _client.SendRpc(_view, Names.Rpc.ParticleHit, RpcTarget.All, position + Vector3.UnitY, SoldierStream.StampVector(stamp), 1);
        Counters.Sent(stamp, 1);
        if (++_shots % _claimEvery == 0 && _spent < CarbineCartridges)
        {
            _target = (_target + 1) % _others.Count;
            _client.SendRpc(_others[_target].View, Names.Rpc.TakeDamage, RpcTarget.Master, CarbineDamage, _nick);
            _spent++;
            if (Counters.InWindow(stamp)) Counters.Claims++;
        }
        _client.Flush();
    }

    private void OnRpc(RpcCall call)
    {
        var args = call.Arguments;
        var me = _client.LocalActorNumber;
        var fromMaster = _client.CurrentRoom is { } room && call.SenderActorNumber == room.MasterActorNumber;
        switch (call.Method)
        {
            case Names.Rpc.ParticleHit when args.Length == 3:
                Counters.Received(SoldierStream.FromStampVector(args[1].AsVector3), 0);
                break;
            case Names.Rpc.TakeDamage when args.Length == 3 && fromMaster:
                // The referee's word on a hit: every copy hears it, the victim's owner applies it.
                if (args[2].AsInt == me && Counters.InWindow(Stopwatch.GetTimestamp())) Counters.Verdicts++;
                if (call.ViewId != _view || _dead) break;
                _hp -= args[0].AsFloat;
                if (_hp <= 0f) Die();
                break;
            case Names.Rpc.KillMessage when args.Length == 4 && fromMaster:
                if (args[2].AsInt == me && args[3].AsInt != me)
                    _client.SetLocalPlayerProperties(new Dictionary<string, NetValue> { [PropiertiesKeys.Kills] = ++_kills });
                break;
            case Names.Rpc.Death:
                Forget(call.ViewId);
                break;
            case Names.Rpc.PutBack when call.ViewId == _view && fromMaster && args.Length == 1:
                if (Counters.InWindow(Stopwatch.GetTimestamp())) Counters.PutBacks++;
                PutBack(args[0].AsVector3);
                break;
        }
    }

    private void Die()
    {
        _dead = true;
        _respawnAt = Stopwatch.GetTimestamp() + RespawnTicks;
        _client.SendRpc(_view, Names.Rpc.Death, RpcTarget.Others);
        _client.SetLocalPlayerProperties(new Dictionary<string, NetValue> { [PropiertiesKeys.Deaths] = ++_deaths });
        if (Counters.InWindow(Stopwatch.GetTimestamp())) Counters.Deaths++;
    }

    private void Forget(int view)
    {
        for (var i = 0; i < _others.Count; i++)
            if (_others[i].View == view) { _others.RemoveAt(i); return; }
    }

    public override void Dispose() => _client.Dispose();
}
