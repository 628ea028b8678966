using System.ComponentModel;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Skirmish.Bench.Net;

/// <summary>
/// Which cores the server child, the busy-polling probe and the load clients run on, so the
/// clients' work does not land on the server's core. Children are started under <c>taskset -c</c>
/// (their every thread inherits it); the probe's thread pins itself with <c>sched_setaffinity</c>.
/// Nothing is pinned where the allowed cores are too few or taskset is missing.
/// </summary>
internal sealed class CorePlan
{
    private CorePlan(IReadOnlyList<int>? server, int probe, IReadOnlyList<int>? clients, string description)
    {
        Server = server;
        Probe = probe;
        Clients = clients;
        Description = description;
    }

    /// <summary>Cores of the server child (null: not pinned).</summary>
    public IReadOnlyList<int>? Server { get; }

    /// <summary>Core of the probe's thread (-1: not pinned).</summary>
    public int Probe { get; }

    /// <summary>Cores of the load-client children (null: not pinned).</summary>
    public IReadOnlyList<int>? Clients { get; }

    /// <summary>One line for the output: how the run was laid out.</summary>
    public string Description { get; }

    /// <summary>
    /// The server gets one core per loop thread plus one for the runtime's own threads (GC, the
    /// input reader), the probe one, the clients all the rest; at least two cores must be left for them.
    /// </summary>
    public static CorePlan Make(int serverLoops, bool pin)
    {
        if (!pin) return Unpinned("not pinned (--no-pin)");
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/taskset") && !File.Exists("/bin/taskset"))
            return Unpinned("not pinned (needs Linux and taskset)");
        var allowed = ByIdleness(AllowedCores());
        var serverCount = serverLoops + 1;
        if (allowed.Count < serverCount + 1 + 2)
            return Unpinned($"not pinned: only {allowed.Count} cores allowed, {serverCount + 3} needed");
        var server = allowed.Take(serverCount).ToArray();
        var probe = allowed[serverCount];
        var clients = allowed.Skip(serverCount + 1).ToArray();
        return new CorePlan(server, probe, clients,
            $"pinned: server child on cores {List(server)} (taskset -c), probe thread on core {probe} (sched_setaffinity), " +
            $"client processes on cores {List(clients)} (taskset -c); the server and the probe got the cores idlest in the half second before, " +
            "but other programs on this machine are not kept off them");
    }

    /// <summary>The cores ordered idlest first, from two readings of /proc/stat half a second apart (as given where unreadable).</summary>
    private static List<int> ByIdleness(List<int> cores)
    {
        var before = BusyTicks();
        Thread.Sleep(500);
        var after = BusyTicks();
        if (before.Count == 0 || after.Count == 0) return cores;
        long Busy(int c) => after.GetValueOrDefault(c) - before.GetValueOrDefault(c);
        return cores.OrderBy(Busy).ThenBy(c => c).ToList();
    }

    /// <summary>Per core, the ticks spent on anything but idle and I/O wait.</summary>
    private static Dictionary<int, long> BusyTicks()
    {
        var busy = new Dictionary<int, long>();
        try
        {
            foreach (var line in File.ReadLines("/proc/stat"))
            {
                if (!line.StartsWith("cpu", StringComparison.Ordinal) || line.Length < 4 || !char.IsAsciiDigit(line[3])) continue;
                var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                var ticks = f.Skip(1).Select(v => long.Parse(v, CultureInfo.InvariantCulture)).ToArray();
                busy[int.Parse(f[0].AsSpan(3), CultureInfo.InvariantCulture)] = ticks.Sum() - ticks[3] - (ticks.Length > 4 ? ticks[4] : 0);
            }
        }
        catch (IOException) { busy.Clear(); }
        catch (FormatException) { busy.Clear(); }
        return busy;
    }

    private static CorePlan Unpinned(string why) => new(null, -1, null, why);

    /// <summary>A core list as taskset takes it: "0,1,2".</summary>
    public static string List(IEnumerable<int> cores) => string.Join(',', cores.Select(c => c.ToString(CultureInfo.InvariantCulture)));

    private static List<int> AllowedCores()
    {
        var mask = new ulong[16];
        if (sched_getaffinity(0, mask.Length * sizeof(ulong), mask) != 0)
            return Enumerable.Range(0, Environment.ProcessorCount).ToList();
        var cores = new List<int>();
        for (var i = 0; i < mask.Length * 64; i++)
            if ((mask[i / 64] & (1UL << (i % 64))) != 0) cores.Add(i);
        return cores;
    }

    /// <summary>Pins the calling thread (only it: Linux affinity is per thread) to <paramref name="core"/>.</summary>
    public static void PinCurrentThread(int core)
    {
        var mask = new ulong[16];
        mask[core / 64] = 1UL << (core % 64);
        if (sched_setaffinity(0, mask.Length * sizeof(ulong), mask) != 0)
            Console.Error.WriteLine($"net: could not pin the probe thread to core {core}: {new Win32Exception(Marshal.GetLastPInvokeError()).Message}");
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int sched_setaffinity(int pid, nint size, ulong[] mask);

    [DllImport("libc", SetLastError = true)]
    private static extern int sched_getaffinity(int pid, nint size, [Out] ulong[] mask);
}
