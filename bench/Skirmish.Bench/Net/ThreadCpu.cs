using System.Globalization;

namespace Skirmish.Bench.Net;

/// <summary>
/// CPU time of each thread of a process, from /proc/PID/task/*/stat (Linux; elsewhere empty), so a
/// server that runs several relay loops shows what each one costs.
/// </summary>
internal sealed class ThreadCpu
{
    private readonly Dictionary<int, (string Name, long Ticks)> _threads;

    private ThreadCpu(Dictionary<int, (string, long)> threads) => _threads = threads;

    // USER_HZ: the unit of utime and stime, 100 on every Linux this runs on.
    private const double TicksPerSecond = 100;

    public static ThreadCpu Read(int pid)
    {
        var threads = new Dictionary<int, (string, long)>();
        try
        {
            foreach (var dir in Directory.EnumerateDirectories($"/proc/{pid}/task"))
            {
                try
                {
                    var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                    // "tid (name) state ..." — the name may hold spaces and parentheses, so split at the last ')'.
                    var open = stat.IndexOf('(');
                    var close = stat.LastIndexOf(')');
                    var fields = stat[(close + 2)..].Split(' ');
                    var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
                    threads[int.Parse(Path.GetFileName(dir), CultureInfo.InvariantCulture)] = (stat[(open + 1)..close], ticks);
                }
                catch (IOException) { } // the thread ended meanwhile
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return new ThreadCpu(threads);
    }

    /// <summary>Per thread that ran since <paramref name="before"/>: its name and its share of one core over <paramref name="seconds"/>, busiest first.</summary>
    public IReadOnlyList<(string Name, double Percent)> Since(ThreadCpu before, double seconds) =>
        _threads.Select(t => (t.Value.Name, Percent: (t.Value.Ticks - (before._threads.TryGetValue(t.Key, out var b) ? b.Ticks : 0)) / TicksPerSecond / seconds * 100))
            .Where(t => t.Percent > 0)
            .OrderByDescending(t => t.Percent)
            .ToList();
}
