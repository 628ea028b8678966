using System.Globalization;

namespace Skirmish.Bench.Adversary.Attacks;

/// <summary>
/// A storm from many machines: 10,000 connections from 400 addresses (127.0.1.x–127.0.2.x, 25
/// each, under the per-address cap) opened within 1.5 s, each saying hello and then nothing but
/// answering the transport's pings, so the ones admitted hold their slots. The burst repeats every
/// 45 s with fresh sockets while the old ones are still held. An honest newcomer from its own
/// address starts just after each burst and retries as a game would until welcomed; the
/// probes give the seconds it took (the goal is under 5).
/// </summary>
internal sealed class SwarmAttack : IAttack
{
    private const int Connections = 10_000, Addresses = 400;
    private const double BurstSeconds = 1.5, RepeatSeconds = 45, MaxLive = 14_000;
    private readonly AttackContext _c;
    private readonly List<ProtocolPeer> _held = new();
    private double _burstStart, _newcomerStart = double.NaN;
    private int _opened;
    private ProtocolPeer? _newcomer;

    public SwarmAttack(AttackContext context)
    {
        _c = context;
        _burstStart = _c.Now;
        _newcomerStart = _burstStart + BurstSeconds + 0.1;
    }

    private static string Address(int i) => string.Create(CultureInfo.InvariantCulture, $"127.0.{1 + i / 200}.{1 + i % 200}");

    public void Step()
    {
        var now = _c.Now;
        if (now - _burstStart >= RepeatSeconds)
        {
            _burstStart = now;
            _opened = 0;
            _newcomerStart = now + BurstSeconds + 0.1;
        }
        var due = Math.Min(Connections, (int)(Connections * Math.Min(1, (now - _burstStart) / BurstSeconds)));
        while (_opened < due && _held.Count < MaxLive)
        {
            _held.Add(new ProtocolPeer(_c, Address(_opened % Addresses), "idle"));
            _opened++;
            _c.Counters.Add("sent");
        }
        var live = 0;
        for (var i = _held.Count - 1; i >= 0; i--)
        {
            var p = _held[i];
            p.Poll();
            if (p.Closed)
            {
                p.Dispose();
                _held[i] = _held[^1];
                _held.RemoveAt(_held.Count - 1);
                continue;
            }
            if (p.Welcomed) live++;
        }
        _c.Counters.Max("probe:held_max", live);
        StepNewcomer(now);
    }

    private void StepNewcomer(double now)
    {
        if (double.IsNaN(_newcomerStart) || now < _newcomerStart) return;
        if (_newcomer is { Closed: true }) { _newcomer.Dispose(); _newcomer = null; }
        _newcomer ??= new ProtocolPeer(_c, "127.0.0.61", "newcomer");
        _newcomer.Poll();
        if (!_newcomer.Welcomed)
        {
            if (now - _newcomerStart > 60) { _c.Counters.Add("probe:newcomer_gave_up"); Done(); }
            return;
        }
        var ms = (long)((now - _newcomerStart) * 1000);
        _c.Counters.Add("probe:newcomer_welcomed");
        _c.Counters.Max("probe:newcomer_worst_ms", ms);
        if (ms > 5000) _c.Counters.Add("probe:newcomer_over_5s");
        Done();
    }

    private void Done()
    {
        _newcomer?.Dispose();
        _newcomer = null;
        _newcomerStart = double.NaN;
    }

    public void Dispose()
    {
        foreach (var p in _held) p.Dispose();
        _newcomer?.Dispose();
    }
}
