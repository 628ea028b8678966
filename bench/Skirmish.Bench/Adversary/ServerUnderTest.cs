using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Skirmish.Bench.Adversary;

/// <summary>
/// The dedicated server program in a child process, so its memory, threads and crashes are its own.
/// Its log is tallied line by line; its resident memory (VmRSS) is sampled five times a second.
/// </summary>
internal sealed class ServerUnderTest : IDisposable
{
    private readonly Process _process;
    private readonly Thread _sampler;
    private readonly ManualResetEventSlim _ready = new();
    private volatile bool _stop;
    private long _rssKiB, _peakKiB, _anonKiB, _fileKiB, _shmemKiB;

    private ServerUnderTest(Process process)
    {
        _process = process;
        Pid = process.Id;
        _process.OutputDataReceived += (_, e) => OnLine(e.Data);
        _process.ErrorDataReceived += (_, e) => OnLine(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        _sampler = new Thread(Sample) { IsBackground = true, Name = "server RSS" };
        _sampler.Start();
    }

    public int Pid { get; }
    public int Port { get; private init; }
    public ServerLogTally Log { get; } = new();
    public bool HasExited => _process.HasExited;
    public int? ExitCode => _process.HasExited ? _process.ExitCode : null;
    public long RssKiB => Interlocked.Read(ref _rssKiB);

    /// <summary>
    /// The resident memory that is anonymous (heap, native allocations), that maps files (the
    /// assemblies' code) and that is shared memory (the runtime maps JIT-compiled code twice, writable and executable).
    /// </summary>
    public (long AnonKiB, long FileKiB, long ShmemKiB) Composition => (Interlocked.Read(ref _anonKiB), Interlocked.Read(ref _fileKiB), Interlocked.Read(ref _shmemKiB));

    /// <summary>The server's lines about memory it gave back, so far.</summary>
    public List<string> Trims()
    {
        lock (_trims) return _trims.ToList();
    }

    private readonly List<string> _trims = new();

    /// <summary>The highest RSS since the last call (and resets it to the current value).</summary>
    public long TakePeakKiB() => Interlocked.Exchange(ref _peakKiB, Interlocked.Read(ref _rssKiB));

    /// <param name="serverGc">Sets DOTNET_gcServer for the child; null leaves the runtime's default.</param>
    /// <param name="extra">Further command-line options for the server.</param>
    public static ServerUnderTest Start(int rate, int burst, bool? serverGc, params string[] extra)
    {
        var port = FreeUdpPort();
        var exe = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Skirmish.Server.exe" : "Skirmish.Server");
        var psi = new ProcessStartInfo(exe)
        {
            RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false,
        };
        foreach (var a in new[] { "--port", I(port), "--max-msg-rate", I(rate), "--msg-burst", I(burst) }.Concat(extra)) psi.ArgumentList.Add(a);
        if (serverGc is { } gc) psi.Environment["DOTNET_gcServer"] = gc ? "1" : "0";
        var s = new ServerUnderTest(Process.Start(psi)!) { Port = port };
        if (!s._ready.Wait(TimeSpan.FromSeconds(30)) || s.HasExited)
        {
            s.Dispose();
            throw new InvalidOperationException("the server did not report ready within 30 s");
        }
        return s;
    }

    private static string I(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static int FreeUdpPort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    private void OnLine(string? line)
    {
        if (line is null) return;
        if (!_ready.IsSet && line.Contains("ready on UDP port", StringComparison.Ordinal)) _ready.Set();
        if (line.Contains("Gave unused memory back", StringComparison.Ordinal)) lock (_trims) _trims.Add(line);
        Log.Add(line);
    }

    private static long KiB(string statusLine) =>
        long.Parse(statusLine.AsSpan(statusLine.IndexOf(':') + 1).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);

    private void Sample()
    {
        var path = $"/proc/{Pid}/status";
        while (!_stop)
        {
            try
            {
                foreach (var line in File.ReadLines(path))
                {
                    if (line.StartsWith("RssAnon:", StringComparison.Ordinal)) Interlocked.Exchange(ref _anonKiB, KiB(line));
                    if (line.StartsWith("RssFile:", StringComparison.Ordinal)) Interlocked.Exchange(ref _fileKiB, KiB(line));
                    if (line.StartsWith("RssShmem:", StringComparison.Ordinal)) Interlocked.Exchange(ref _shmemKiB, KiB(line));
                    if (!line.StartsWith("VmRSS:", StringComparison.Ordinal)) continue;
                    var kib = KiB(line);
                    Interlocked.Exchange(ref _rssKiB, kib);
                    if (kib > Interlocked.Read(ref _peakKiB)) Interlocked.Exchange(ref _peakKiB, kib);
                }
            }
            catch (IOException)
            {
                return; // the process is gone
            }
            catch (UnauthorizedAccessException)
            {
                return;
            }
            Thread.Sleep(200);
        }
    }

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int SendSignal(int pid, int signal);

    /// <summary>Asks the server to stop as Ctrl+C would (it tells its clients), and kills it after 10 s.</summary>
    public void Dispose()
    {
        _stop = true;
        if (!_process.HasExited)
        {
            if (!OperatingSystem.IsWindows()) SendSignal(Pid, 15);
            if (!_process.WaitForExit(10_000)) _process.Kill(entireProcessTree: true);
        }
        _process.WaitForExit();
        _process.Dispose();
    }
}
