using Skirmish.Net.Protocol;
using Skirmish.Net.Protocol.Messages;
using Skirmish.Net.Transport;

namespace Skirmish.Bench.Adversary.Attacks;

/// <summary>
/// Protocol fuzz from rotating connections: each connection says hello, usually takes a seat in one
/// of a few fuzz rooms (so room-level handlers see the mutations too), then sends fuzzed messages
/// until the server drops it, when a fresh connection (new port) takes its place.
/// </summary>
internal sealed class FuzzAttack : IAttack
{
    private const int Connections = 48;
    private const double MessagesPerSecond = 25_000;
    private static readonly Dictionary<string, NetValue> NoProperties = new();
    private readonly AttackContext _c;
    private readonly ProtocolFuzzer _fuzzer;
    private readonly PacketWriter _w = new(2048);
    private readonly List<ProtocolPeer> _peers = new();
    private readonly string _source = AttackContext.Source(2);
    private double _credit, _last;

    public FuzzAttack(AttackContext context)
    {
        _c = context;
        _fuzzer = new ProtocolFuzzer(context.Random);
        for (var i = 0; i < Connections; i++) _peers.Add(Open(i));
        _last = _c.Now;
    }

    private ProtocolPeer Open(int slot) => new(_c, _source, "fuzz" + slot) { Tag = 0 };

    public void Step()
    {
        var now = _c.Now;
        _credit = Math.Min(MessagesPerSecond / 10, _credit + (now - _last) * MessagesPerSecond);
        _last = now;
        var ready = 0;
        foreach (var p in _peers) if (p.Welcomed && !p.Closed) ready++;
        var share = ready == 0 ? 0 : (int)(_credit / ready);
        for (var i = 0; i < _peers.Count; i++)
        {
            var p = _peers[i];
            p.Poll();
            if (p.Closed || (!p.Connected && now - p.OpenedAt > 3))
            {
                p.Dispose();
                _peers[i] = p = Open(i);
                continue;
            }
            if (!p.Welcomed) continue;
            if (p.Tag is 0)
            {
                p.Tag = 1;
                if (_c.Random.Next(4) != 0) EnterRoom(p, i % 8);
            }
            for (var n = 0; n < share; n++)
            {
                _fuzzer.Next(_w, p.Actor);
                p.Send(_w.Span, _c.Random.Next(10) == 0 ? NetDelivery.Sequenced : NetDelivery.Reliable);
                _credit--;
                _c.Counters.Add("sent");
            }
            p.Flush();
        }
    }

    private void EnterRoom(ProtocolPeer p, int room)
    {
        // The real encoder: a hand-built one falls behind the protocol and is refused as malformed.
        _w.Reset();
        new CreateRoomMessage($"fuzz {room}", 64, true, true, NoProperties, [], NoProperties, JoinIfExists: true).Write(_w);
        p.Send(_w.Span);
    }

    public void Dispose()
    {
        foreach (var p in _peers) p.Dispose();
    }
}
