using System.Globalization;
using Skirmish.Net.Protocol;
using Skirmish.Net.Protocol.Messages;

namespace Skirmish.Bench.Adversary.Attacks;

/// <summary>
/// Short connections that each bring a game version of their own: hello with a fresh version,
/// join its lobby, create a room, leave once seated. 400 a second from 64 addresses, up to 20,000;
/// whatever the server keeps per version after its last member left is what this leaves behind.
/// </summary>
internal sealed class VersionsAttack : IAttack
{
    private const int Total = 20_000, Addresses = 64;
    private const double PerSecond = 400;
    private static readonly Dictionary<string, NetValue> NoProperties = new();
    private readonly AttackContext _c;
    private readonly List<ProtocolPeer> _open = new();
    private readonly PacketWriter _w = new(256);
    private readonly byte[] _joinLobby = [(byte)MessageKind.JoinLobby];
    private readonly double _start;
    private int _made;

    public VersionsAttack(AttackContext context)
    {
        _c = context;
        _start = _c.Now;
    }

    public void Step()
    {
        var now = _c.Now;
        var due = Math.Min(Total, (int)((now - _start) * PerSecond));
        while (_made < due && _open.Count < 400)
        {
            var version = string.Create(CultureInfo.InvariantCulture, $"v{_c.Random.Next():x8}-{_made}");
            _open.Add(new ProtocolPeer(_c, AttackContext.Source(100 + _made % Addresses), "v", version: version) { Tag = 0 });
            _made++;
            _c.Counters.Add("sent");
        }
        for (var i = _open.Count - 1; i >= 0; i--)
        {
            var p = _open[i];
            p.Poll();
            // A room placed on another shard comes back as a hand-over, which this client does not follow.
            var done = p.Closed || now - p.OpenedAt > 3;
            if (!done && p.Welcomed && p.Tag is 0)
            {
                p.Tag = 1;
                p.Send(_joinLobby);
                _w.Reset();
                new CreateRoomMessage("", 4, true, true, NoProperties, [], NoProperties, JoinIfExists: false).Write(_w);
                p.Send(_w.Span);
                p.Flush();
            }
            if (!done && p.Actor != 0)
            {
                _c.Counters.Add("probe:versions_seated");
                done = true;
            }
            if (!done) continue;
            p.Dispose();
            _open[i] = _open[^1];
            _open.RemoveAt(_open.Count - 1);
        }
        _c.Counters.Max("probe:versions_made", _made);
    }

    public void Dispose()
    {
        foreach (var p in _open) p.Dispose();
    }
}
