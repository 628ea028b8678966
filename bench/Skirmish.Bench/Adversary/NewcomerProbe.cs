namespace Skirmish.Bench.Adversary;

/// <summary>
/// An honest newcomer from an address no attacker uses: once a second it connects and says hello,
/// and counts whether it was welcomed, refused (and why) or got no answer within 3 s. This is what
/// "one machine must not lock others out" looks like from outside.
/// </summary>
internal sealed class NewcomerProbe : IDisposable
{
    private readonly AttackContext _context;
    private readonly Thread _thread;
    private readonly object _gate = new();
    private volatile bool _stop;

    public NewcomerProbe(int port)
    {
        _context = new AttackContext(port, 1, 1, 1);
        _thread = new Thread(Run) { IsBackground = true, Name = "newcomer probe" };
        _thread.Start();
    }

    private void Run()
    {
        while (!_stop)
        {
            var started = _context.Now;
            ProtocolPeer peer;
            lock (_gate) peer = new ProtocolPeer(_context, AttackContext.Source(60), "newcomer");
            while (!_stop)
            {
                lock (_gate)
                {
                    peer.Poll();
                    if (peer.Welcomed) { _context.Counters.Add("welcomed"); break; }
                    if (peer.Closed) break;
                    if (_context.Now - started > 3) { _context.Counters.Add("no_answer"); break; }
                }
                Thread.Sleep(2);
            }
            lock (_gate)
            {
                _context.Counters.Add("tries");
                peer.Dispose();
            }
            var wait = started + 1 - _context.Now;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
    }

    public Dictionary<string, long> Totals()
    {
        lock (_gate) return AttackCounters.Parse(_context.Counters.Format());
    }

    public void Dispose()
    {
        _stop = true;
        _thread.Join();
    }
}
