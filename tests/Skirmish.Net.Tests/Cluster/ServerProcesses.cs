using System.Diagnostics;
using Skirmish.Net.Client;
using Skirmish.Net.Server;
using Skirmish.Net.Transport;
using Skirmish.Server.Cluster;
using Skirmish.TestKit;

namespace Skirmish.Net.Tests.Cluster;

/// <summary>
/// Several room servers behind one real Redis, each as its own "process" (its own directory and
/// link), on one in-process network: clients are redirected between them by port. Redis works in
/// real time, so waits run until a condition holds or a generous deadline passes.
/// </summary>
public sealed class ServerProcesses : IDisposable
{
    private readonly InProcessNetwork _network = new();

    public ServerProcesses(int count, Func<int, ClusterOptions, ClusterOptions>? tune = null, ServerSettings? settings = null)
    {
        Redis = new RedisServerProcess();
        for (var i = 0; i < count; i++)
        {
            var transport = new InProcessTransport(_network);
            var log = new RecordingNetLog();
            // The port is known only once listening, and the directory must know its address first: listen on a fixed one.
            var port = 41000 + i;
            var options = new ClusterOptions
            {
                RedisEndpoint = Redis.Endpoint,
                PublicAddress = $"127.0.0.1:{port}",
                KeyPrefix = "skirmish:test",
                HeartbeatSeconds = 0.2,
                ExpirySeconds = 1.5,
                PublishIntervalSeconds = 0.02,
            };
            var directory = new RedisRoomDirectory(tune?.Invoke(i, options) ?? options, log);
            var server = new RoomServer(transport, (settings ?? new ServerSettings()) with { Port = port, RoomListIntervalSeconds = 0.05 }, log, directory);
            server.Start();
            Servers.Add(server);
            Directories.Add(directory);
            Logs.Add(log);
        }
    }

    public RedisServerProcess Redis { get; }
    public List<RoomServer> Servers { get; } = new();
    public List<RedisRoomDirectory> Directories { get; } = new();
    public List<RecordingNetLog> Logs { get; } = new();
    public List<TestRoomClient> Clients { get; } = new();
    public RecordingNetLog ClientLog { get; } = new();
    /// <summary>Extra things stepped with the servers (hand-driven peers).</summary>
    public List<Action> Steppers { get; } = new();

    /// <summary>A room client connected to server <paramref name="server"/>.</summary>
    public TestRoomClient Connect(int server, string name)
    {
        var c = new TestRoomClient(name, new RoomClient(ClientLog));
        c.Client.RedirectTransport = () => new InProcessTransport(_network);
        c.Client.Connect(new ClientSettings
        {
            Host = "127.0.0.1",
            Port = Servers[server].Port,
            GameVersion = "1.0",
            NickName = name,
            ApplicationId = Servers[server].Settings.ApplicationId,
        }, new InProcessTransport(_network));
        Clients.Add(c);
        WaitFor(() => c.Client.State == ClientState.Connected, $"{name} connects");
        return c;
    }

    /// <summary>A transport on the same network, for hand-driven peers.</summary>
    public InProcessTransport NewTransport() => new(_network);

    public void Step()
    {
        foreach (var s in Servers) s.Poll();
        foreach (var step in Steppers) step();
        foreach (var c in Clients) c.Client.Service();
        foreach (var s in Servers) s.Poll();
        foreach (var l in Logs.Append(ClientLog)) l.ThrowIfUnexpectedErrors();
    }

    /// <summary>
    /// Steps everything until <paramref name="condition"/> holds (Redis answers in real time); throws past
    /// the bound, at least the test kit's. With <paramref name="step"/> false nothing is stepped while it
    /// waits: for what only Redis's own threads bring (a servers' step could take it first).
    /// </summary>
    public void WaitFor(Func<bool> condition, string what, double seconds = 15, bool step = true)
    {
        try { RealTime.WaitUntil(condition, what, step ? Step : static () => { }, TimeSpan.FromSeconds(Math.Max(seconds, RealTime.DefaultBound.TotalSeconds))); }
        catch (TimeoutException e)
        {
            // What each process last said (its Redis link's outages and returns) is what explains a wait in vain.
            var said = Logs.Select((l, i) => $"process {i} ({Directories[i].Link.Describe()}):\n  " + string.Join("\n  ", l.Lines.TakeLast(12).Select(x => $"{x.Level} {x.Message}")));
            throw new TimeoutException($"{e.Message}\n{string.Join("\n", said)}", e);
        }
    }

    public void Dispose()
    {
        foreach (var c in Clients) c.Client.Dispose();
        foreach (var s in Servers) s.Dispose();
        foreach (var d in Directories) d.Dispose();
        Redis.Dispose();
    }
}
