using Skirmish.Bench.Net;

namespace Skirmish.Bench.Adversary;

/// <summary>
/// The honest room whose experience is the measure: players of the net benchmark's workload (3
/// objects streamed at 10/s and 2 remote calls/s each) on the real room client, from 127.0.0.1.
/// Each <see cref="EndSpan"/> closes a span of the run and says what the room saw in it.
/// </summary>
internal sealed class WitnessRoom : IDisposable
{
    private readonly BenchLoad _load;
    private (long Sent, long Received, long Bytes) _mark;

    public WitnessRoom(int port, int players)
    {
        Players = players;
        _load = new BenchLoad("room", port, 0, 1, players, 2, spin: false);
    }

    public int Players { get; }

    public int InRoom => _load.InRoomCount;

    public int WaitReady(TimeSpan timeout) => _load.WaitReady(timeout);

    public void Start()
    {
        _load.StartLoad();
        Thread.Sleep(2000); // warm up before anything counts
        _load.Record(true);
        _load.TakeLatencies();
        _mark = _load.Totals();
    }

    /// <summary>Latencies, messages sent and messages received since the previous span ended.</summary>
    public (LatencyHistogram Latency, long Sent, long Received) EndSpan()
    {
        var h = _load.TakeLatencies();
        var now = _load.Totals();
        var span = (h, now.Sent - _mark.Sent, now.Received - _mark.Received);
        _mark = now;
        return span;
    }

    /// <summary>Share of the messages sent that reached every other member (each message goes to players − 1 receivers).</summary>
    public double Delivery(long sent, long received) => sent == 0 ? double.NaN : (double)received / (sent * (Players - 1));

    public void Dispose() => _load.Dispose();
}
