using System.Numerics;
using Skirmish.Net.Protocol;
using Skirmish.Net.Protocol.Messages;
using Skirmish.Net.Transport;

namespace Skirmish.Bench.Adversary.Attacks;

/// <summary>
/// Valid traffic just under the per-peer rate limit: 20 connections in rooms of two, each sending
/// 95% of the allowed messages a second — remote calls to the other member, 900-byte state streams
/// of its own object and property updates — so nobody is ever over the limit and the server
/// relays every message.
/// </summary>
internal sealed class FloodAttack : IAttack
{
    private const int Connections = 20;
    private static readonly Dictionary<string, NetValue> NoProperties = new();
    private readonly AttackContext _c;
    private readonly List<ProtocolPeer> _peers = new();
    private readonly double[] _credit = new double[Connections];
    private readonly PacketWriter _w = new(2048);
    private readonly byte[] _payload = new byte[900];
    private readonly double _rate;
    private double _last;

    public FloodAttack(AttackContext context)
    {
        _c = context;
        _rate = context.Rate * 0.95;
        for (var i = 0; i < Connections; i++) _peers.Add(Open(i));
        _last = _c.Now;
    }

    private ProtocolPeer Open(int i) => new(_c, AttackContext.Source(13), "flood" + i) { Tag = 0 };

    public void Step()
    {
        var now = _c.Now;
        var dt = now - _last;
        _last = now;
        for (var i = 0; i < _peers.Count; i++)
        {
            var p = _peers[i];
            p.Poll();
            if (p.Closed || (!p.Connected && now - p.OpenedAt > 3))
            {
                p.Dispose();
                _peers[i] = Open(i);
                _credit[i] = 0;
                continue;
            }
            if (!p.Welcomed) continue;
            if (p.Tag is 0)
            {
                p.Tag = 1;
                Join(p, i / 2);
                continue;
            }
            if (p.Actor == 0) continue;
            if (p.Tag is 1)
            {
                p.Tag = 2;
                Instantiate(p);
            }
            // Start a little below the burst and refill at 95% of the rate: never a single message over.
            _credit[i] = Math.Min(_credit[i] + dt * _rate, _c.Burst / 4.0);
            while (_credit[i] >= 1)
            {
                _credit[i]--;
                Message(p);
                _c.Counters.Add("sent");
            }
            p.Flush();
        }
    }

    private void Join(ProtocolPeer p, int room)
    {
        // The real encoder: a hand-built one falls behind the protocol and is refused as malformed.
        _w.Reset();
        new CreateRoomMessage($"flood {room}", 2, true, true, NoProperties, [], NoProperties, JoinIfExists: true).Write(_w);
        p.Send(_w.Span);
    }

    private void Instantiate(ProtocolPeer p)
    {
        _w.Reset();
        _w.WriteKind(MessageKind.Instantiate);
        _w.WriteVarUInt((uint)(p.Actor * ProtocolLimits.ViewIdsPerActor + 1));
        _w.WriteString("MyPlayer");
        _w.WriteVector3(Vector3.Zero);
        _w.WriteQuaternion(Quaternion.Identity);
        _w.WriteByte(0);
        _w.WriteBool(false);
        _w.WriteVarUInt(0);
        p.Send(_w.Span);
    }

    private void Message(ProtocolPeer p)
    {
        _w.Reset();
        switch (_c.Random.Next(3))
        {
            case 0:
                _w.WriteKind(MessageKind.Rpc);
                _w.WriteVarUInt(5); // a scene view: always relayed
                _w.WriteByte((byte)RpcTarget.Others);
                _w.WriteString("Fire");
                _w.WriteValues([NetValue.FromInt(1), NetValue.FromString(new string('a', 200)), NetValue.FromVector3(Vector3.One)]);
                p.Send(_w.Span);
                break;
            case 1:
                _w.WriteKind(MessageKind.Streams);
                _w.WriteVarUInt((uint)(p.Actor * ProtocolLimits.ViewIdsPerActor + 1));
                _w.WriteBlock(_payload);
                p.Send(_w.Span, NetDelivery.Sequenced);
                break;
            default:
                _w.WriteKind(MessageKind.SetPlayerProperties);
                _w.WriteVarUInt(1);
                _w.WriteString("Score");
                _w.WriteValue(_c.Random.Next());
                p.Send(_w.Span);
                break;
        }
    }

    public void Dispose()
    {
        foreach (var p in _peers) p.Dispose();
    }
}
