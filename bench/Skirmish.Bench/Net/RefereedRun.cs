using System.Diagnostics;
using System.Globalization;

namespace Skirmish.Bench.Net;

/// <summary>
/// The parts of a <c>net --referees</c> run that talk to the refereed server child: waiting for every
/// room's referee to settle, the child's memory, the referees' verdicts, and the lines they make.
/// </summary>
internal static class RefereedRun
{
    public readonly record struct Mem(long Resident, long Heap);

    public readonly record struct Verdicts(long Accepted, long Refused, long MovesRefused);

    public static Mem Memory(Process server)
    {
        server.StandardInput.WriteLine("MEM");
        var f = BenchChild.Expect(server, "MEM").Split(' ');
        return new Mem(long.Parse(f[0], CultureInfo.InvariantCulture), long.Parse(f[1], CultureInfo.InvariantCulture));
    }

    public static Verdicts Judged(Process server, int rooms)
    {
        server.StandardInput.WriteLine(string.Create(CultureInfo.InvariantCulture, $"JUDGED {rooms}"));
        var f = BenchChild.Expect(server, "JUDGED").Split(' ').Select(v => long.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        return new Verdicts(f[0], f[1], f[2]);
    }

    /// <summary>Waits (at most two minutes) until the referee of every room, the probe's too, has joined, loaded its map and started it.</summary>
    public static string AwaitSettled(Process server, int rooms, Mem idle)
    {
        var clock = Stopwatch.StartNew();
        long[] f;
        do
        {
            server.StandardInput.WriteLine(string.Create(CultureInfo.InvariantCulture, $"SETTLED {rooms}"));
            f = BenchChild.Expect(server, "SETTLED").Split(' ').Select(v => long.Parse(v, CultureInfo.InvariantCulture)).ToArray();
            if (f[3] >= rooms + 1 && f[1] == 0) break;
            Thread.Sleep(500);
        } while (clock.Elapsed < TimeSpan.FromMinutes(2));
        var settled = Memory(server);
        return string.Create(CultureInfo.InvariantCulture,
            $"{f[3]} of {rooms + 1} rooms' referees settled ({f[0]} running, {f[1]} still starting, {f[2]} stopped by faults) {clock.Elapsed.TotalSeconds:N1} s after the last player was ready; " +
            $"server resident {idle.Resident / 1048576.0:N0} MiB idle -> {settled.Resident / 1048576.0:N0} MiB with them = {(settled.Resident - idle.Resident) / 1048576.0 / (rooms + 1):N1} MiB per refereed room " +
            $"(managed heap {idle.Heap / 1048576.0:N0} -> {settled.Heap / 1048576.0:N0} MiB, {(settled.Heap - idle.Heap) / 1048576.0 / (rooms + 1):N1} MiB per room); " +
            $"{f[4]} warning or error lines logged so far");
    }

    public static string Describe(Verdicts end, Verdicts start, (long Claims, long Verdicts, long Deaths, long PutBacks) soldiers, int seconds, Mem after, Mem idle, int rooms) =>
        string.Create(CultureInfo.InvariantCulture,
            $"in the window: {soldiers.Claims / (double)seconds:N0} hit claims/s sent, the referees let {(end.Accepted - start.Accepted) / (double)seconds:N0}/s stand and refused {(end.Refused - start.Refused) / (double)seconds:N1}/s " +
            $"(hits and launches), {end.MovesRefused - start.MovesRefused} moves put back ({soldiers.PutBacks} heard); the shooters heard {soldiers.Verdicts / (double)seconds:N0} verdicts/s; " +
            $"{soldiers.Deaths / (double)seconds:N1} deaths/s; resident at the end {after.Resident / 1048576.0:N0} MiB ({(after.Resident - idle.Resident) / 1048576.0 / (rooms + 1):N1} MiB per room over idle)");

    public static string Frames(LatencyHistogram frames, int seconds) =>
        string.Create(CultureInfo.InvariantCulture,
            $"referee frames (CPU of the worker thread per frame): {frames.Count / (double)seconds:N0}/s, mean {frames.MeanMs:N3} ms, p50 {frames.Percentile(0.5):N3} ms, " +
            $"p99 {frames.Percentile(0.99):N3} ms, p99.9 {frames.Percentile(0.999):N3} ms, max {frames.MaxMs:N2} ms (10 µs buckets); mean = {frames.MeanMs / (1000.0 * Skirmish.Game.Referee.RefereeHostOptions.DefaultFrameTime) * 100:N2}% of a core per room at 50 Hz");
}
