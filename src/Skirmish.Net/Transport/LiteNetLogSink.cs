using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Skirmish.Net.Logging;

namespace Skirmish.Net.Transport;

/// <summary>
/// Where one transport's share of LiteNetLib's log goes: its own log, aggregated per reason like the
/// server's peer faults, so a fault that repeats for every datagram writes three lines and a count per
/// interval. Written from whichever thread LiteNetLib logs on; <see cref="Tick"/> from the polling one.
/// </summary>
internal sealed class LiteNetLogSink
{
    private readonly INetLog log;
    private readonly AggregatedLog lines;
    private readonly Func<double> clock;
    private double lastTick = double.NegativeInfinity;

    public LiteNetLogSink(INetLog log, Func<double>? clock = null)
    {
        this.log = log;
        if (clock is null)
        {
            var sw = Stopwatch.StartNew();
            clock = () => sw.Elapsed.TotalSeconds;
        }
        this.clock = clock;
        lines = new AggregatedLog(log, clock);
    }

    /// <summary>Writes (or counts) one line LiteNetLib logged.</summary>
    public void Write(LiteNetLib.NetLogLevel level, string text, IPEndPoint? peer)
    {
        if (!log.IsEnabled(NetLogLevel.Error)) return; // a log that writes nothing: skip the parsing
        var line = LiteNetLogLine.From(level, text, peer);
        lines.Write(line.Reason, line.Message, line.Level);
    }

    /// <summary>Writes (or counts) a send LiteNetLib reported failed by an event rather than a line (an unreachable network or host).</summary>
    public void SendFailed(SocketError error, IPEndPoint? peer)
    {
        if (!log.IsEnabled(NetLogLevel.Error)) return;
        var line = LiteNetLogLine.SendFailed(error, new SocketException((int)error).Message, peer);
        lines.Write(line.Reason, line.Message, line.Level);
    }

    /// <summary>Writes the counts of intervals that have ended; cheap enough to call every poll (it looks once a second).</summary>
    public void Tick()
    {
        var now = clock();
        if (now - lastTick < 1) return;
        lastTick = now;
        lines.Tick();
    }

    /// <summary>Writes what is still counted, as the transport stops.</summary>
    public void Flush() => lines.Flush();
}
