using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Skirmish.TestKit;

namespace Skirmish.Net.Tests.Cluster;

/// <summary>
/// A real redis-server on a free loopback port, without persistence, for one test; stopped (and
/// startable again on the same port, as a Redis that went away and came back) by the test.
/// </summary>
public sealed class RedisServerProcess : IDisposable
{
    private Process? _process;

    /// <summary>The installed redis-server, or null.</summary>
    public static string? Executable { get; } = new[] { "/usr/bin/redis-server", "/usr/local/bin/redis-server" }.FirstOrDefault(File.Exists);

    public RedisServerProcess()
    {
        Port = FreePorts.Tcp(); // below the ephemeral range: still free when Redis starts again on it
        Start();
    }

    public int Port { get; }

    public string Endpoint => $"127.0.0.1:{Port}";

    public void Start()
    {
        var info = new ProcessStartInfo(Executable ?? throw new InvalidOperationException("redis-server is not installed"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "--port", Port.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--protected-mode", "yes" })
            info.ArgumentList.Add(a);
        _process = Process.Start(info)!;
        _process.OutputDataReceived += (_, _) => { };
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        var process = _process;
        RealTime.WaitUntil(() => Accepts() || process.HasExited, $"redis-server listening on port {Port}");
        if (process.HasExited) throw new InvalidOperationException($"redis-server on port {Port} exited with {process.ExitCode}");
    }

    private bool Accepts()
    {
        try
        {
            using var c = new TcpClient();
            c.Connect(IPAddress.Loopback, Port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>Kills the server at once, as a crash would.</summary>
    public void Stop()
    {
        if (_process is null) return;
        if (!_process.HasExited) _process.Kill();
        _process.WaitForExit();
        _process.Dispose();
        _process = null;
    }

    public void Dispose() => Stop();
}
