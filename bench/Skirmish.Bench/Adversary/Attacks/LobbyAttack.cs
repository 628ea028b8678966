using Skirmish.Net.Client;
using Skirmish.Net.Protocol;
using Skirmish.Net.Transport;

namespace Skirmish.Bench.Adversary.Attacks;

/// <summary>
/// Lobby abuse: 170 rooms whose 16 lobby-listed properties fill the per-room listed bound, each
/// beside long unlisted strings, created from 12 source addresses (the server lets one address hold 16 rooms),
/// then 20 connections repeating JoinLobby just under the rate limit. An honest lobby client beside them reports the most rooms its room
/// browser saw.
/// </summary>
internal sealed class LobbyAttack : IAttack
{
    private const int Rooms = 170, Spammers = 20, CreatorAddresses = 12;
    private readonly AttackContext _c;
    private readonly List<ProtocolPeer> _creators = new();
    private readonly List<ProtocolPeer> _spammers = new();
    private readonly double[] _credit = new double[Spammers];
    private readonly PacketWriter _w = new(16 * 1024);
    private readonly RoomClient _honest = new();
    private readonly byte[] _joinLobby = [(byte)MessageKind.JoinLobby];
    private double _last;
    private bool _honestAsked;

    public LobbyAttack(AttackContext context)
    {
        _c = context;
        for (var i = 0; i < Rooms; i++) _creators.Add(new ProtocolPeer(_c, AttackContext.Source(20 + i % CreatorAddresses), "host" + i) { Tag = i });
        for (var i = 0; i < Spammers; i++) _spammers.Add(new ProtocolPeer(_c, AttackContext.Source(14), "lobby" + i));
        _honest.RoomListUpdated += list => _c.Counters.Max("probe:honest_lobby_rooms_max", list.Count);
        _honest.Connect(new ClientSettings { Port = _c.Port, GameVersion = "bench", NickName = "browser" },
            new LiteNetTransport(new LiteNetTransportOptions { ManualMode = true, BindAddress = AttackContext.Source(40) }));
        _last = _c.Now;
    }

    public void Step()
    {
        var now = _c.Now;
        var dt = now - _last;
        _last = now;
        _honest.Poll();
        if (_honest.State == ClientState.Connected && !_honestAsked) _honestAsked = _honest.JoinLobby();
        _honest.Flush();
        var listed = 0;
        foreach (var p in _creators)
        {
            p.Poll();
            if (p.Welcomed && p.Tag is int i)
            {
                p.Tag = null;
                CreateListedRoom(p, i);
                p.Flush();
            }
            if (p.Actor != 0) listed++;
        }
        _c.Counters.Max("probe:listed_rooms_max", listed);
        // The spammers read (their own sends need the server's acks); the server can still not send lists as fast as they ask.
        for (var i = 0; i < _spammers.Count; i++)
        {
            var p = _spammers[i];
            p.Poll();
            if (p.Closed)
            {
                p.Dispose();
                _spammers[i] = new ProtocolPeer(_c, AttackContext.Source(14), "lobby" + i);
                _credit[i] = 0;
                continue;
            }
            if (!p.Welcomed || listed < Rooms / 2) continue;
            _credit[i] = Math.Min(_credit[i] + dt * _c.Rate * 0.9, _c.Burst / 4.0);
            while (_credit[i] >= 1)
            {
                _credit[i]--;
                p.Send(_joinLobby);
                _c.Counters.Add("sent");
            }
            p.Flush();
        }
    }

    private void CreateListedRoom(ProtocolPeer p, int i)
    {
        _w.Reset();
        _w.WriteKind(MessageKind.CreateRoom);
        _w.WriteString($"lobby {i}");
        _w.WriteVarUInt(8);
        _w.WriteBool(true);
        _w.WriteBool(true);
        // As much as the server lists per room (16 keys within the lobby-listed byte bound), and the
        // most of the room's property allowance in unlisted long strings, which must never reach the lobby.
        const int keys = ProtocolLimits.MaxLobbyKeys;
        var value = new string((char)('a' + i % 26), (ProtocolLimits.MaxLobbyPropertyBytes - 96) / keys - 2);
        const int blobs = 6;
        var blob = new string('z', ProtocolLimits.MaxStringBytes - 24);
        _w.WriteVarUInt(keys + blobs);
        for (var k = 0; k < keys; k++)
        {
            _w.WriteString("k" + k);
            _w.WriteValue(value);
        }
        for (var b = 0; b < blobs; b++)
        {
            _w.WriteString("blob" + b);
            _w.WriteValue(blob);
        }
        _w.WriteVarUInt(keys);
        for (var k = 0; k < keys; k++) _w.WriteString("k" + k);
        _w.WriteVarUInt(0);
        _w.WriteBool(false);
        _w.WriteVarUInt(0); // seats are not held after a drop
        p.Send(_w.Span);
    }

    public void Dispose()
    {
        _honest.Dispose();
        foreach (var p in _creators) p.Dispose();
        foreach (var p in _spammers) p.Dispose();
    }
}
