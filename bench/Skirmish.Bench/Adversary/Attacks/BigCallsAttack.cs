using Skirmish.Net.Protocol;
using Skirmish.Net.Protocol.Messages;

namespace Skirmish.Bench.Adversary.Attacks;

/// <summary>
/// One room member sending large remote calls under the rate limit: 380 a second of about 15 KB
/// each (15 strings of 1,000 characters) to the other member of a room of two, which only reads.
/// Each call is a reliable message of ~11 fragments in and out, 5.7 MB/s relayed.
/// </summary>
internal sealed class BigCallsAttack : IAttack
{
    private const double CallsPerSecond = 380;
    private static readonly Dictionary<string, NetValue> NoProperties = new();
    private readonly AttackContext _c;
    private readonly PacketWriter _w = new(16 * 1024);
    private readonly PacketWriter _call = new(16 * 1024);
    private ProtocolPeer _sender, _reader;
    private double _credit, _last;

    public BigCallsAttack(AttackContext context)
    {
        _c = context;
        var args = new NetValue[15];
        for (var i = 0; i < args.Length; i++) args[i] = NetValue.FromString(new string((char)('a' + i), 1000));
        RpcMessage.Write(_call, 5, RpcTarget.Others, "Burst", args); // a scene view: always relayed
        (_sender, _reader) = (Open("big sender"), Open("big reader"));
        _last = _c.Now;
    }

    private ProtocolPeer Open(string nick) => new(_c, AttackContext.Source(45), nick) { Tag = 0 };

    public void Step()
    {
        var now = _c.Now;
        var dt = now - _last;
        _last = now;
        _reader.Poll();
        _sender.Poll();
        if (_sender.Closed || _reader.Closed || (!_sender.Connected && now - _sender.OpenedAt > 3))
        {
            _sender.Dispose();
            _reader.Dispose();
            (_sender, _reader) = (Open("big sender"), Open("big reader"));
            _credit = 0;
            return;
        }
        foreach (var p in (ReadOnlySpan<ProtocolPeer>)[_sender, _reader])
        {
            if (!p.Welcomed || p.Tag is not 0 || (p == _reader && _sender.Actor == 0)) continue;
            p.Tag = 1;
            _w.Reset();
            new CreateRoomMessage("big calls", 2, true, true, NoProperties, [], NoProperties, JoinIfExists: true).Write(_w);
            p.Send(_w.Span);
            p.Flush();
        }
        if (_sender.Actor == 0 || _reader.Actor == 0) return;
        _credit = Math.Min(_credit + dt * CallsPerSecond, 40);
        while (_credit >= 1)
        {
            _credit--;
            _sender.Send(_call.Span);
            _c.Counters.Add("sent");
        }
        _sender.Flush();
        _reader.Flush();
    }

    public void Dispose()
    {
        _sender.Dispose();
        _reader.Dispose();
    }
}
