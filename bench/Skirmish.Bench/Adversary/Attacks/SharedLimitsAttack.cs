using System.Numerics;
using Skirmish.Net.Client;
using Skirmish.Net.Protocol;
using Skirmish.Net.Transport;

namespace Skirmish.Bench.Adversary.Attacks;

/// <summary>
/// Abuse of limits that players share, in cycles of 30 s with fresh rooms. In a room an honest
/// owner created (Map and GameMode set), 8 intruders fill the object limit and the room's property
/// bytes and rewrite Map and GameMode; then the owner spawns one object and sets one property, as a
/// game would. In a second room, 24 clients join and leave in a loop under the rate limit while an
/// honest newcomer tries to join every second. The probes say what an honest player met.
/// </summary>
internal sealed class SharedLimitsAttack : IAttack
{
    private const int Intruders = 8, Loopers = 24;
    private const double CycleSeconds = 30;
    private readonly AttackContext _c;
    private readonly PacketWriter _w = new(4096);
    private readonly List<ProtocolPeer> _intruders = new();
    private readonly List<ProtocolPeer> _loopers = new();
    private readonly double[] _credit = new double[Intruders + Loopers];
    private readonly int[] _spawned = new int[Intruders];
    private RoomClient _owner = null!, _holder = null!;
    private ProtocolPeer _newcomer = null!;
    private double _cycleStart, _last, _nextJoinProbe;
    private int _cycle;
    private bool _ownerAsked, _holderAsked, _ownerProbed, _ownerChecked;

    public SharedLimitsAttack(AttackContext context)
    {
        _c = context;
        StartCycle();
    }

    private string Victim => $"victim {_cycle}";
    private string Seats => $"seats {_cycle}";

    private void StartCycle()
    {
        _cycle++;
        _cycleStart = _last = _c.Now;
        _ownerAsked = _holderAsked = _ownerProbed = _ownerChecked = false;
        Array.Clear(_spawned);
        Array.Clear(_credit);
        _owner = Honest("owner", 41);
        _owner.RoomPropertiesChanged += changes =>
        {
            if (changes.TryGetValue("Map", out var map) && map.AsString != "City_Night") _c.Counters.Add("probe:map_rewritten_by_intruder");
        };
        _owner.Disconnected += info => _c.Counters.Add("probe:owner_kicked:" + info.Cause);
        _holder = Honest("holder", 43);
        _newcomer = new ProtocolPeer(_c, AttackContext.Source(42), "newcomer") { Received = OnNewcomer };
        for (var i = 0; i < Intruders; i++) _intruders.Add(new ProtocolPeer(_c, AttackContext.Source(15), "intruder" + i));
        for (var i = 0; i < Loopers; i++) _loopers.Add(new ProtocolPeer(_c, AttackContext.Source(15), "looper" + i));
    }

    private RoomClient Honest(string nick, int host)
    {
        var client = new RoomClient();
        client.Connect(new ClientSettings { Port = _c.Port, GameVersion = "bench", NickName = nick },
            new LiteNetTransport(new LiteNetTransportOptions { ManualMode = true, BindAddress = AttackContext.Source(host) }));
        return client;
    }

    private void EndCycle()
    {
        _owner.Dispose();
        _holder.Dispose();
        _newcomer.Dispose();
        foreach (var p in _intruders) p.Dispose();
        foreach (var p in _loopers) p.Dispose();
        _intruders.Clear();
        _loopers.Clear();
    }

    private void OnNewcomer(ProtocolPeer peer, MessageKind kind, ReadOnlySpan<byte> body)
    {
        if (kind == MessageKind.RoomJoined)
        {
            _c.Counters.Add("probe:newcomer_joined");
            peer.Send([(byte)MessageKind.LeaveRoom]);
        }
        else if (kind == MessageKind.JoinFailed && !body.IsEmpty)
            _c.Counters.Add("probe:newcomer_refused:" + (JoinFailureReason)body[0]);
    }

    public void Step()
    {
        var now = _c.Now;
        var t = now - _cycleStart;
        if (t >= CycleSeconds)
        {
            EndCycle();
            StartCycle();
            return;
        }
        var dt = now - _last;
        _last = now;
        StepHonest(t);
        var ownerIn = _owner.InRoom;
        for (var i = 0; i < _intruders.Count; i++)
        {
            var p = _intruders[i];
            p.Poll();
            if (!p.Welcomed || p.Closed || !ownerIn) continue;
            if (p.Tag is null)
            {
                p.Tag = 1;
                JoinRoom(p, Victim);
            }
            else if (p.Actor != 0 && t < 3) FillVictim(p, i, dt);
            p.Flush();
        }
        var seatsOpen = _holder.InRoom;
        for (var i = 0; i < _loopers.Count; i++)
        {
            var p = _loopers[i];
            p.Poll();
            if (!p.Welcomed || p.Closed || !seatsOpen) continue;
            ref var credit = ref _credit[Intruders + i];
            credit = Math.Min(credit + dt * _c.Rate * 0.9, 20);
            while (credit >= 2)
            {
                credit -= 2;
                JoinRoom(p, Seats);
                p.Send([(byte)MessageKind.LeaveRoom]);
                _c.Counters.Add("sent", 2);
                _c.Counters.Add("join_leave_cycles");
            }
            p.Flush();
        }
    }

    private void StepHonest(double t)
    {
        _owner.Poll();
        if (_owner.State == ClientState.Connected && !_ownerAsked)
            _ownerAsked = _owner.CreateRoom(Victim, new RoomOptions
            {
                MaxPlayers = 16,
                CustomProperties = new Dictionary<string, NetValue> { ["Map"] = "City_Night", ["GameMode"] = "Deathmatch" },
            });
        if (t >= 3 && !_ownerProbed)
        {
            _ownerProbed = true;
            if (_owner.InRoom)
            {
                _owner.Instantiate("Barrel", Vector3.Zero, Quaternion.Identity);
                _owner.SetRoomProperties(new Dictionary<string, NetValue> { ["Round"] = 2 });
            }
        }
        if (t >= 4.5 && !_ownerChecked)
        {
            _ownerChecked = true;
            _c.Counters.Add(_owner.InRoom ? "probe:owner_still_in_room" : "probe:owner_gone");
        }
        _owner.Flush();

        _holder.Poll();
        if (_holder.State == ClientState.Connected && !_holderAsked)
            _holderAsked = _holder.CreateRoom(Seats, new RoomOptions { MaxPlayers = 16 });
        _holder.Flush();

        _newcomer.Poll();
        if (_newcomer.Welcomed && _holder.InRoom && _c.Now >= _nextJoinProbe)
        {
            _nextJoinProbe = _c.Now + 1;
            JoinRoom(_newcomer, Seats);
            _c.Counters.Add("probe:newcomer_tries");
        }
        _newcomer.Flush();
    }

    private void FillVictim(ProtocolPeer p, int i, double dt)
    {
        ref var credit = ref _credit[i];
        credit = Math.Min(credit + dt * _c.Rate * 0.9, 20);
        while (credit >= 1 && _spawned[i] < 600)
        {
            credit--;
            _w.Reset();
            _w.WriteKind(MessageKind.Instantiate);
            _w.WriteVarUInt((uint)(p.Actor * ProtocolLimits.ViewIdsPerActor + 1 + _spawned[i]++));
            _w.WriteString("Barrel");
            _w.WriteVector3(Vector3.Zero);
            _w.WriteQuaternion(Quaternion.Identity);
            _w.WriteByte(0);
            _w.WriteBool(true);
            _w.WriteVarUInt(0);
            p.Send(_w.Span);
            _c.Counters.Add("sent");
            _c.Counters.Add("objects_spawned");
            if (i == 0 && _spawned[i] % 60 == 1) SetRoomProperties(p, _spawned[i] / 60);
        }
    }

    private void SetRoomProperties(ProtocolPeer p, int step)
    {
        _w.Reset();
        _w.WriteKind(MessageKind.SetRoomProperties);
        if (step == 0)
        {
            _w.WriteVarUInt(2);
            _w.WriteString("Map");
            _w.WriteValue("Forest");
            _w.WriteString("GameMode");
            _w.WriteValue("Zombies");
        }
        else
        {
            _w.WriteVarUInt(1);
            _w.WriteString("fill" + step);
            _w.WriteValue(new string('f', 1000));
        }
        p.Send(_w.Span);
        _c.Counters.Add("sent");
        _c.Counters.Add("room_property_writes");
    }

    private void JoinRoom(ProtocolPeer p, string room)
    {
        _w.Reset();
        _w.WriteKind(MessageKind.JoinRoom);
        _w.WriteString(room);
        _w.WriteVarUInt(0);
        p.Send(_w.Span);
    }

    public void Dispose() => EndCycle();
}
