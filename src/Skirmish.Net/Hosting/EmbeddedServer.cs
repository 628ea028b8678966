using System.Net;
using System.Net.Sockets;
using Skirmish.Net.Discovery;
using Skirmish.Net.Logging;
using Skirmish.Net.Referee;
using Skirmish.Net.Server;
using Skirmish.Net.Server.Sharding;
using Skirmish.Net.Transport;

namespace Skirmish.Net.Hosting;

/// <summary>
/// A <see cref="RoomServer"/> on real UDP running on a background thread of this process: the
/// desktop client's "host it myself" server, and the dedicated program's loop. The server is
/// touched only by that thread, which waits on the socket, handles what arrived and sends what it
/// caused at once (LiteNetLib in manual mode, no threads of its own); <see cref="Dispose"/> stops it
/// and tells clients why.
/// </summary>
public sealed class EmbeddedServer : IDisposable
{
    // Longest the loop sleeps with nothing arriving: how late a stop request or a timer may be seen.
    private const int IdleWaitMs = 10;
    private readonly Thread thread;
    private readonly ManualResetEventSlim ready = new();
    private readonly INetLog log;
    private volatile bool stop;
    private volatile string stopMessage = "Server shutting down";
    private Exception? startError;
    private RoomServer? server;

    private readonly IRoomDirectory? directory;
    private readonly SharedAddressLimits? limits;
    private long busyTicks;
    private readonly bool trimMemory;
    private readonly IRoomLifecycle? referees;
    private readonly string gateName;

    private EmbeddedServer(ServerSettings settings, INetLog log, LiteNetTransportOptions? transport, Func<INetTransport, INetTransport>? wrap,
        IRoomDirectory? directory, SharedAddressLimits? limits, bool trimMemory, IRoomLifecycle? referees, string gateName)
    {
        this.referees = referees;
        this.gateName = gateName;
        this.trimMemory = trimMemory;
        this.log = log;
        this.directory = directory;
        this.limits = limits;
        Settings = settings;
        thread = new Thread(() => Run(transport, wrap)) { IsBackground = true, Name = "Skirmish server" };
    }

    /// <summary>The settings the server runs with.</summary>
    public ServerSettings Settings { get; }

    /// <summary>The UDP port the server listens on.</summary>
    public int Port { get; private set; }

    /// <summary>Whether the loop is still running.</summary>
    public bool IsRunning => thread.IsAlive;

    /// <summary>Connected peers (read from another thread: approximate).</summary>
    public int PeerCount => server?.PeerCount ?? 0;

    /// <summary>Rooms (read from another thread: approximate).</summary>
    public int RoomCount => server?.RoomCount ?? 0;

    /// <summary>The server's counters (read from another thread: approximate), or null before it listens.</summary>
    public ServerStatistics? Statistics => server?.Statistics;

    /// <summary>Seconds the loop spent working rather than waiting on its socket since it started.</summary>
    public double BusySeconds => (double)Volatile.Read(ref busyTicks) / System.Diagnostics.Stopwatch.Frequency;

    /// <summary>
    /// Starts a server and waits until it listens. Throws <see cref="SocketException"/> when the
    /// port cannot be bound. <paramref name="wrapTransport"/> may put a decorator (instrumentation)
    /// between the server and its UDP transport; it is called on the server's thread. <paramref name="directory"/>
    /// is the lobby's room directory (default: this process's own); <paramref name="limits"/> the limits it shares
    /// with other servers of this process (default: none). The garbage collector is process-wide, so of several
    /// servers in one process only one should give memory back (<paramref name="trimMemory"/>). With
    /// <see cref="ServerSettings.Referee"/> on, <paramref name="referees"/> hears of every room and seats its referee
    /// through an in-process gate beside the UDP transport.
    /// </summary>
    public static EmbeddedServer Start(ServerSettings settings, INetLog? log = null, LiteNetTransportOptions? transport = null,
        Func<INetTransport, INetTransport>? wrapTransport = null, IRoomDirectory? directory = null, SharedAddressLimits? limits = null,
        bool trimMemory = true, IRoomLifecycle? referees = null, string gateName = "server")
    {
        settings.Validate();
        var s = new EmbeddedServer(settings, log ?? NullNetLog.Instance, transport, wrapTransport, directory, limits, trimMemory, referees, gateName);
        s.thread.Start();
        s.ready.Wait();
        if (s.startError is not null)
        {
            s.thread.Join();
            throw s.startError;
        }
        return s;
    }

    /// <summary>
    /// Whether nothing is bound to UDP <paramref name="port"/> on all IPv4 interfaces (the check
    /// connect-or-host uses to host at once instead of probing).
    /// </summary>
    public static bool IsPortFree(int port)
    {
        try
        {
            using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            s.ExclusiveAddressUse = true;
            s.Bind(new IPEndPoint(IPAddress.Any, port));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private void Run(LiteNetTransportOptions? transportOptions, Func<INetTransport, INetTransport>? wrap)
    {
        INetTransport transport = new LiteNetTransport(transportOptions ?? new LiteNetTransportOptions { ManualMode = true }, log);
        if (wrap is not null) transport = wrap(transport);
        RefereeGate? gate = null;
        if (referees is not null && Settings.Referee) transport = new RefereeTransport(transport, gate = new RefereeGate(referees) { Name = gateName });
        var server = new RoomServer(transport, Settings, log, directory, limits: limits, referees: gate);
        try
        {
            server.Start();
            Port = server.Port;
            this.server = server;
        }
        catch (Exception e)
        {
            startError = e;
            transport.Dispose();
            ready.Set();
            return;
        }
        var discovery = StartDiscovery();
        ready.Set();
        // Faults are aggregated: a fault that repeats every poll must not write a line every millisecond.
        var faults = new AggregatedLog(log);
        var trim = new MemoryTrim();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            while (!stop)
            {
                var began = System.Diagnostics.Stopwatch.GetTimestamp();
                if (trimMemory && trim.Check(clock.Elapsed.TotalSeconds))
                    log.Info($"Gave unused memory back after a load that has passed ({GC.GetGCMemoryInfo().TotalCommittedBytes >> 20} MiB committed now; the loop paused {trim.LastPause.TotalMilliseconds:0} ms for it)");
                try
                {
                    server.Poll();
                    discovery?.Poll(server);
                }
                catch (Exception e)
                {
                    // Per-peer faults are handled inside the server; whatever still gets here must not stop every room.
                    LoopFaults++;
                    faults.Write("server loop faults", $"Server loop fault (the server carries on): {e}", NetLogLevel.Error);
                }
                Volatile.Write(ref busyTicks, busyTicks + System.Diagnostics.Stopwatch.GetTimestamp() - began);
                transport.WaitForInput(IdleWaitMs);
            }
            server.Shutdown(stopMessage);
            // Let LiteNetLib put the disconnect packets (with the reason) on the wire.
            for (var i = 0; i < 10; i++) { transport.Flush(); Thread.Sleep(10); }
        }
        catch (Exception e)
        {
            log.Error($"Server stopped by a fault: {e}");
        }
        finally
        {
            discovery?.Dispose();
            transport.Dispose();
        }
    }

    /// <summary>The discovery answerer, when the settings ask for one; a taken port costs discovery only, not the game.</summary>
    private LanDiscoveryResponder? StartDiscovery()
    {
        if (Settings.DiscoveryPort is not { } port) return null;
        try
        {
            var d = new LanDiscoveryResponder(Settings.DiscoveryBindAddress, port, log);
            DiscoveryPort = d.Port;
            return d;
        }
        catch (SocketException e)
        {
            log.Warn($"Games on the local network will not find this server: discovery port {port} is unavailable ({e.SocketErrorCode})");
            return null;
        }
    }

    /// <summary>The port discovery answers on, or 0 when it does not.</summary>
    public int DiscoveryPort { get; private set; }

    /// <summary>Exceptions the loop caught and carried on after (read from another thread: approximate).</summary>
    public int LoopFaults { get; private set; }

    /// <summary>Stops the server, telling connected clients <paramref name="message"/>.</summary>
    public void Stop(string message = "Server shutting down")
    {
        stopMessage = message;
        stop = true;
        if (Thread.CurrentThread != thread) thread.Join();
    }

    /// <inheritdoc />
    public void Dispose() => Stop();
}
