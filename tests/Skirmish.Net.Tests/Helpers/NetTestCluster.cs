using System.Diagnostics;
using Skirmish.Net.Client;
using Skirmish.Net.Logging;
using Skirmish.Net.Protocol;
using Skirmish.Net.Server;
using Skirmish.Net.Transport;

namespace Skirmish.Net.Tests.Helpers;

/// <summary>Which transport a <see cref="NetTestCluster"/> runs on.</summary>
public enum ClusterTransport
{
    /// <summary>Deterministic in-process queues with a stepped clock.</summary>
    InProcess,
    /// <summary>Real LiteNetLib UDP on 127.0.0.1 with an ephemeral port.</summary>
    Udp,
}

/// <summary>
/// A server and N room clients in one process, stepped in lockstep: each frame polls the server,
/// then every client (poll + flush), then the server again. In process the server's clock
/// advances by <see cref="FrameSeconds"/> per frame; over UDP it is real time and frames sleep 1 ms.
/// </summary>
public sealed class NetTestCluster : IDisposable
{
    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private double _virtualTime;

    public NetTestCluster(int clients, ClusterTransport transport = ClusterTransport.InProcess, ServerSettings? settings = null,
        INetLog? serverLog = null, string gameVersion = "1.0", IRoomDirectory? directory = null)
    {
        Transport = transport;
        GameVersion = gameVersion;
        settings ??= new ServerSettings { Port = 0 };
        if (settings.Port != 0)
            throw new ArgumentException("tests use port 0");
        ServerLog = serverLog ?? new RecordingLog();
        if (transport == ClusterTransport.InProcess)
        {
            Network = new InProcessNetwork();
            Server = new RoomServer(new InProcessTransport(Network), settings, ServerLog, directory, clock: () => _virtualTime);
        }
        else
        {
            Server = new RoomServer(new LiteNetTransport(new LiteNetTransportOptions { BindAddress = "127.0.0.1", UpdateTimeMs = 5 }), settings, ServerLog, directory);
        }
        Server.Start();
        for (var i = 0; i < clients; i++) AddClient();
    }

    public ClusterTransport Transport { get; }
    public string GameVersion { get; }
    public InProcessNetwork? Network { get; }
    public RoomServer Server { get; }
    public INetLog ServerLog { get; }
    public List<TestClient> Clients { get; } = new();
    public double FrameSeconds { get; set; } = 1.0 / 60;
    public int Port => Server.Port;
    public TestClient this[int i] => Clients[i];

    /// <summary>Extra things stepped each frame (raw fuzz clients, relays).</summary>
    public List<Action> Steppers { get; } = new();

    public TestClient AddClient(string? name = null)
    {
        var c = new TestClient(name ?? $"c{Clients.Count}", new RoomClient());
        Clients.Add(c);
        return c;
    }

    public ClientSettings SettingsFor(TestClient c, string? gameVersion = null, string? appId = null, int? port = null) => new()
    {
        Host = "127.0.0.1",
        Port = port ?? Port,
        GameVersion = gameVersion ?? GameVersion,
        NickName = c.Name,
        ApplicationId = appId ?? Server.Settings.ApplicationId,
    };

    public INetTransport NewClientTransport() => Transport == ClusterTransport.InProcess
        ? new InProcessTransport(Network!)
        : new LiteNetTransport(new LiteNetTransportOptions { UpdateTimeMs = 5 });

    public void Connect(TestClient c, string? gameVersion = null, string? appId = null) =>
        c.Client.Connect(SettingsFor(c, gameVersion, appId), NewClientTransport());

    /// <summary>Connects in process as if from <paramref name="address"/> (clients otherwise all come from 127.0.0.1).</summary>
    public void ConnectFrom(TestClient c, string address) =>
        c.Client.Connect(SettingsFor(c), new InProcessTransport(Network!, address));

    public void ConnectAll()
    {
        foreach (var c in Clients) if (c.Client.State == ClientState.Disconnected) Connect(c);
        RunUntil(() => Clients.All(c => c.Client.State == ClientState.Connected), "all clients connect");
    }

    /// <summary>Connects everybody, the first client creates <paramref name="room"/>, the rest join in order.</summary>
    public void JoinAll(string room = "arena", RoomOptions? options = null)
    {
        ConnectAll();
        Clients[0].Client.CreateRoom(room, options);
        RunUntil(() => Clients[0].Client.InRoom, "first client creates the room");
        foreach (var c in Clients.Skip(1))
        {
            c.Client.JoinRoom(room);
            RunUntil(() => c.Client.InRoom, $"{c} joins");
        }
        RunUntil(() => Clients.All(c => c.Client.CurrentRoom?.PlayerCount == Clients.Count), "everyone sees everyone");
    }

    public void RunFrame()
    {
        _virtualTime += FrameSeconds;
        Server.Poll();
        foreach (var s in Steppers) s();
        foreach (var c in Clients) if (!c.Paused) c.Client.Service();
        Server.Poll();
        if (Transport == ClusterTransport.Udp) Thread.Sleep(1);
    }

    public void RunFrames(int frames)
    {
        for (var i = 0; i < frames; i++) RunFrame();
    }

    public void RunSeconds(double seconds)
    {
        if (Transport == ClusterTransport.InProcess)
        {
            RunFrames((int)Math.Ceiling(seconds / FrameSeconds));
            return;
        }
        var end = _wall.Elapsed.TotalSeconds + seconds;
        while (_wall.Elapsed.TotalSeconds < end) RunFrame();
    }

    /// <summary>Runs until <paramref name="condition"/> holds; fails the test after the budget (600 frames in process, 15 s over UDP).</summary>
    public void RunUntil(Func<bool> condition, string what = "condition", int maxFrames = 600, double maxSeconds = 15)
    {
        var end = _wall.Elapsed.TotalSeconds + maxSeconds;
        for (var i = 0; !condition(); i++)
        {
            var over = Transport == ClusterTransport.InProcess ? i >= maxFrames : _wall.Elapsed.TotalSeconds > end;
            if (over) throw new Xunit.Sdk.XunitException($"Timed out waiting for: {what}");
            RunFrame();
        }
    }

    public void Dispose()
    {
        foreach (var c in Clients) c.Client.Dispose();
        Server.Dispose();
    }
}
