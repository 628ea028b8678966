using System.Diagnostics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Diagnostics;
using Skirmish.Engine.Hosting;
using Skirmish.Engine.Networking;
using Skirmish.Net.Client;
using Skirmish.Net.Logging;
using Skirmish.Net.Referee;
using Skirmish.Net.Server;
using Skirmish.Net.Transport;

namespace Skirmish.TestKit;

/// <summary>
/// A server and its clients in one process, stepped in lockstep: each frame the server handles
/// what arrived, then every client runs one frame (headless game hosts tick, bare room clients
/// poll and flush), then the server handles what they sent. On the in-process transport the
/// server's clock advances by <see cref="FrameTime"/> per frame and every run is identical; on
/// UDP loopback it is real time, each frame sleeps 1 ms, and it proves the real path.
/// <para>
/// An error line that the server, a room client or a game host logs fails the test at the frame
/// it appears, unless the test declared it with <see cref="ExpectError"/>.
/// </para>
/// </summary>
public sealed class TestCluster : IDisposable
{
    private readonly List<HeadlessHost> clients = new();
    private readonly Action<EngineContext>? setup;
    private readonly Stopwatch wall = Stopwatch.StartNew();
    private double serverTime;
    private bool disposed;

    private TestCluster(ClusterTransport transport, Action<EngineContext>? setup, ServerSettings? settings, float frameTime,
        RecordingNetLog? serverLog = null, IRoomDirectory? directory = null, IRoomLifecycle? referees = null)
    {
        this.setup = setup;
        ConnectRequested = ConnectWith;
        FrameTime = frameTime;
        Transport = transport;
        settings ??= new ServerSettings { Port = 0 };
        if (settings.Port != 0) throw new ArgumentException("tests listen on port 0");
        ServerLog = serverLog ?? new RecordingNetLog();
        INetTransport serverTransport;
        if (transport == ClusterTransport.Udp) serverTransport = new LiteNetTransport(new LiteNetTransportOptions { BindAddress = "127.0.0.1", UpdateTimeMs = 5 });
        else serverTransport = new InProcessTransport(Network = new InProcessNetwork());
        if (referees is not null)
        {
            // Referees come through an in-process gate beside the players' transport, as on a real server.
            RefereeGate = new RefereeGate(referees);
            serverTransport = new RefereeTransport(serverTransport, RefereeGate);
            settings = settings with { Referee = true };
        }
        Server = new RoomServer(serverTransport, settings, ServerLog, directory, clock: transport == ClusterTransport.Udp ? null : () => serverTime,
            referees: RefereeGate);
        Server.Start();
    }

    /// <summary>Game hosts on the in-process transport; <paramref name="setup"/> prepares each client's context (templates, scenes).</summary>
    public static TestCluster InProcess(int clientCount, Action<EngineContext>? setup = null, ServerSettings? settings = null, float frameTime = TestHosts.FrameTime,
        IRoomLifecycle? referees = null)
    {
        var cluster = new TestCluster(ClusterTransport.InProcess, setup, settings, frameTime, referees: referees);
        for (int i = 0; i < clientCount; i++) cluster.AddClient();
        return cluster;
    }

    /// <summary>Game hosts that reach the server over real UDP on loopback.</summary>
    public static TestCluster Udp(int clientCount, Action<EngineContext>? setup = null, ServerSettings? settings = null, float frameTime = TestHosts.FrameTime,
        IRoomLifecycle? referees = null)
    {
        var cluster = new TestCluster(ClusterTransport.Udp, setup, settings, frameTime, referees: referees);
        for (int i = 0; i < clientCount; i++) cluster.AddClient();
        return cluster;
    }

    /// <summary>Bare room clients (no engine), 60 frames a second; for tests of the service itself.</summary>
    public static TestCluster ForRoomClients(int clients, ClusterTransport transport = ClusterTransport.InProcess, ServerSettings? settings = null,
        RecordingNetLog? serverLog = null, string gameVersion = "1.0", IRoomDirectory? directory = null, IRoomLifecycle? referees = null)
    {
        var cluster = new TestCluster(transport, null, settings, 1f / 60, serverLog, directory, referees) { GameVersion = gameVersion };
        for (var i = 0; i < clients; i++) cluster.AddRoomClient();
        return cluster;
    }

    public RoomServer Server { get; }
    /// <summary>The gate referees join through, when the cluster was made with them.</summary>
    public RefereeGate? RefereeGate { get; }
    public RecordingNetLog ServerLog { get; }
    /// <summary>What the bare room clients and the game hosts logged (hosts' error lines only).</summary>
    public RecordingNetLog ClientLog { get; } = new();
    public ClusterTransport Transport { get; }
    public bool UsesUdp => Transport == ClusterTransport.Udp;
    public InProcessNetwork? Network { get; }
    public float FrameTime { get; }
    public int Port => Server.Port;
    public IReadOnlyList<HeadlessHost> Clients => clients;
    public HeadlessHost this[int index] => clients[index];
    public List<TestRoomClient> RoomClients { get; } = new();

    /// <summary>Where clients connect, when not straight to the server (a fault relay in front of it).</summary>
    public int? ClientPort { get; set; }

    /// <summary>Game hosts no longer ticked: a process that was killed.</summary>
    public HashSet<HeadlessHost> Frozen { get; } = new();

    /// <summary>Extra things stepped each frame after the server's first poll (raw peers, relays).</summary>
    public List<Action> Steppers { get; } = new();

    /// <summary>The game version clients connect with.</summary>
    public string GameVersion { get; set; } = "test-1";

    /// <summary>Declares that error lines containing <paramref name="fragment"/> (from the server or any client) are provoked on purpose.</summary>
    public void ExpectError(string fragment)
    {
        ServerLog.ExpectError(fragment);
        ClientLog.ExpectError(fragment);
    }

    // ---------------------------------------------------------------- game hosts

    /// <summary>Adds a game host (not yet connected) running <c>setup</c> on its context.</summary>
    public HeadlessHost AddClient()
    {
        int n = clients.Count + 1;
        HeadlessHost host = null!;
        host = TestHosts.Create($"client {n}", seed: 1000 + n, frameTime: FrameTime, connector: (_, requested) => ConnectRequested(host, requested));
        var name = host.Context.Name;
        host.Context.Log.Written += e =>
        {
            if (e.Level == LogLevel.Error) ClientLog.Write(NetLogLevel.Error, $"[{name}] {e.Message}");
        };
        host.Run(() =>
        {
            _ = host.Context.Network;
            setup?.Invoke(host.Context);
        });
        clients.Add(host);
        return host;
    }

    /// <summary>
    /// What a game host's own connect request (the main menu's button) does: by default
    /// <see cref="ConnectWith"/>, to this cluster's server over its transport.
    /// </summary>
    public Action<HeadlessHost, ClientSettings> ConnectRequested { get; set; }

    /// <summary>Connects a game host to the cluster's server with the given nickname.</summary>
    public void Connect(HeadlessHost client, string nickName) =>
        ConnectWith(client, new ClientSettings { GameVersion = GameVersion, NickName = nickName });

    /// <summary>
    /// Connects a game host the way the game asked to (nickname, version), but to this cluster's server
    /// over its transport: what the main menu's connect button does in a test.
    /// </summary>
    public void ConnectWith(HeadlessHost client, ClientSettings requested)
    {
        var settings = requested with
        {
            Host = "127.0.0.1",
            Port = ClientPort ?? Server.Port,
            ApplicationId = Server.Settings.ApplicationId,
            HostIfUnreachable = false,
        };
        var transport = NewClientTransport();
        client.Run(() => client.Context.Network.Connect(settings, transport));
    }

    /// <summary>Cuts a game host's connection as a network failure would.</summary>
    public void DropConnection(HeadlessHost client) => client.Run(() => client.Context.Network.Client.Disconnect());

    // ---------------------------------------------------------------- bare room clients

    /// <summary>Adds a bare room client (not yet connected) that logs to <see cref="ClientLog"/>.</summary>
    public TestRoomClient AddRoomClient(string? name = null)
    {
        var c = new TestRoomClient(name ?? $"c{RoomClients.Count}", new RoomClient(ClientLog));
        RoomClients.Add(c);
        return c;
    }

    public ClientSettings SettingsFor(TestRoomClient c, string? gameVersion = null, string? appId = null, int? port = null) => new()
    {
        Host = "127.0.0.1",
        Port = port ?? ClientPort ?? Port,
        GameVersion = gameVersion ?? GameVersion,
        NickName = c.Name,
        ApplicationId = appId ?? Server.Settings.ApplicationId,
    };

    public INetTransport NewClientTransport() => Network is not null
        ? new InProcessTransport(Network)
        : new LiteNetTransport(new LiteNetTransportOptions { UpdateTimeMs = 5 });

    public void Connect(TestRoomClient c, string? gameVersion = null, string? appId = null) =>
        c.Client.Connect(SettingsFor(c, gameVersion, appId), NewClientTransport());

    /// <summary>Connects in process as if from <paramref name="address"/> (clients otherwise all come from 127.0.0.1).</summary>
    public void ConnectFrom(TestRoomClient c, string address) =>
        c.Client.Connect(SettingsFor(c), new InProcessTransport(Network!, address));

    /// <summary>Cuts a bare in-process room client's link as a network failure would: no goodbye, a time-out at both ends.</summary>
    public void Sever(TestRoomClient c) => ((InProcessTransport)c.Client.Transport!).Sever();

    /// <summary>Connects every room client; the first creates <paramref name="room"/>, the rest join in order.</summary>
    public void JoinAll(string room = "arena", RoomOptions? options = null)
    {
        ConnectAll();
        RoomClients[0].Client.CreateRoom(room, options);
        WaitFor(() => RoomClients[0].Client.InRoom, "first client creates the room");
        foreach (var c in RoomClients.Skip(1))
        {
            c.Client.JoinRoom(room);
            WaitFor(() => c.Client.InRoom, $"{c} joins");
        }
        WaitFor(() => RoomClients.All(c => c.Client.CurrentRoom?.PlayerCount == RoomClients.Count), "everyone sees everyone");
    }

    // ---------------------------------------------------------------- both kinds

    /// <summary>Connects every client that is not connected (game hosts named "P1", "P2", ...) and runs until all are.</summary>
    public void ConnectAll()
    {
        for (int i = 0; i < clients.Count; i++)
            if (!clients[i].Context.Network.Client.IsConnected) Connect(clients[i], $"P{i + 1}");
        foreach (var c in RoomClients)
            if (c.Client.State == ClientState.Disconnected) Connect(c);
        WaitFor(() => clients.All(c => Ready(c.Context.Network.Client)) && RoomClients.All(c => Ready(c.Client)), "every client connects", maxFrames: 3000);

        static bool Ready(RoomClient c) => c.State == ClientState.Connected || c.InRoom;
    }

    /// <summary>Runs one frame.</summary>
    public void RunFrame()
    {
        PollServer();
        foreach (var s in Steppers) s();
        foreach (var c in RoomClients)
            if (!c.Paused) c.Client.Service();
        foreach (var c in clients)
            if (!Frozen.Contains(c)) c.Tick();
        Server.Poll();
        if (UsesUdp) Thread.Sleep(1); // real sockets need real time to carry a datagram
        ThrowIfUnexpectedErrors();
    }

    public void RunFrames(int frames)
    {
        for (int f = 0; f < frames; f++) RunFrame();
    }

    /// <summary>In process, that many seconds of frames; over UDP, that much real time.</summary>
    public void RunSeconds(double seconds)
    {
        if (!UsesUdp)
        {
            RunFrames((int)Math.Ceiling(seconds / FrameTime - 1e-4));
            return;
        }
        var end = wall.Elapsed.TotalSeconds + seconds;
        while (wall.Elapsed.TotalSeconds < end) RunFrame();
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds; false if it does not within <paramref name="maxFrames"/>.
    /// Over UDP the sockets, the relay and the server's time-outs run on real time, which a busy machine
    /// stretches: there the wait also lasts at least as long in real time as those frames stand for.
    /// </summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 3000)
    {
        var realEnd = wall.Elapsed.TotalSeconds + maxFrames * (double)FrameTime;
        for (int f = 0; f < maxFrames || (UsesUdp && wall.Elapsed.TotalSeconds < realEnd); f++)
        {
            if (condition()) return true;
            RunFrame();
        }
        return condition();
    }

    /// <summary>
    /// Runs until <paramref name="condition"/> holds; throws after the budget: frames in process; over UDP
    /// real time, at least <see cref="RealTime.DefaultBound"/> so that a slow machine only makes it slower.
    /// </summary>
    public void WaitFor(Func<bool> condition, string what = "condition", int maxFrames = 600, double maxSeconds = 15)
    {
        var end = wall.Elapsed.TotalSeconds + Math.Max(maxSeconds, RealTime.DefaultBound.TotalSeconds);
        for (var i = 0; !condition(); i++)
        {
            var over = UsesUdp ? wall.Elapsed.TotalSeconds > end : i >= maxFrames;
            if (over) throw new TimeoutException($"Timed out waiting for: {what}");
            RunFrame();
        }
    }

    /// <summary>
    /// Advances the server's clock by one frame and lets it handle what arrived; for callers that tick the
    /// clients themselves (a benchmark timing one client). Its rate limits count in this clock.
    /// </summary>
    public void PollServer()
    {
        serverTime += FrameTime;
        Server.Poll();
    }

    /// <summary>Fails with every error line logged so far that no <see cref="ExpectError"/> declared.</summary>
    public void ThrowIfUnexpectedErrors()
    {
        ServerLog.ThrowIfUnexpectedErrors();
        ClientLog.ThrowIfUnexpectedErrors();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var c in RoomClients) c.Client.Dispose();
        foreach (var c in clients) c.Dispose();
        Server.Dispose();
        ThrowIfUnexpectedErrors();
    }
}
