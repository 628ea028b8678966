using Skirmish.Engine.Core;
using Skirmish.Engine.Hosting;
using Skirmish.Engine.Networking;
using Skirmish.Net.Client;
using Skirmish.Net.Server;
using Skirmish.Net.Transport;

namespace Skirmish.TestKit;

/// <summary>
/// A server and several headless game clients in one process, stepped in lockstep: each frame the
/// server handles what arrived, then every client runs one frame. On the in-process transport
/// every run is identical; on UDP loopback it proves the real path.
/// </summary>
public sealed class TestCluster : IDisposable
{
    private readonly List<HeadlessHost> clients = new();
    private readonly InProcessNetwork? network;
    private readonly Action<EngineContext>? setup;
    private double serverTime;

    private TestCluster(bool udp, Action<EngineContext>? setup, ServerSettings? settings, float frameTime)
    {
        this.setup = setup;
        FrameTime = frameTime;
        UsesUdp = udp;
        INetTransport transport;
        if (udp) transport = new LiteNetTransport();
        else transport = new InProcessTransport(network = new InProcessNetwork());
        var serverSettings = settings ?? new ServerSettings { Port = 0 };
        ServerLog = new RecordingNetLog();
        Server = new RoomServer(transport, serverSettings, ServerLog, clock: udp ? null : () => serverTime);
        Server.Start();
    }

    /// <summary>A cluster on the in-process transport; <paramref name="setup"/> prepares each client's context (templates, scenes).</summary>
    public static TestCluster InProcess(int clientCount, Action<EngineContext>? setup = null, ServerSettings? settings = null, float frameTime = TestHosts.FrameTime)
    {
        var cluster = new TestCluster(false, setup, settings, frameTime);
        for (int i = 0; i < clientCount; i++) cluster.AddClient();
        return cluster;
    }

    /// <summary>A cluster whose clients reach the server over real UDP on loopback.</summary>
    public static TestCluster Udp(int clientCount, Action<EngineContext>? setup = null, ServerSettings? settings = null, float frameTime = TestHosts.FrameTime)
    {
        var cluster = new TestCluster(true, setup, settings, frameTime);
        for (int i = 0; i < clientCount; i++) cluster.AddClient();
        return cluster;
    }

    public RoomServer Server { get; }
    public RecordingNetLog ServerLog { get; }
    public bool UsesUdp { get; }
    public float FrameTime { get; }
    public IReadOnlyList<HeadlessHost> Clients => clients;
    public HeadlessHost this[int index] => clients[index];

    /// <summary>The game version clients connect with.</summary>
    public string GameVersion { get; set; } = "test-1";

    /// <summary>Adds a client (not yet connected) running <c>setup</c> on its context.</summary>
    public HeadlessHost AddClient()
    {
        int n = clients.Count + 1;
        var host = TestHosts.Create($"client {n}", seed: 1000 + n, frameTime: FrameTime);
        host.Run(() =>
        {
            _ = host.Context.Network;
            setup?.Invoke(host.Context);
        });
        clients.Add(host);
        return host;
    }

    /// <summary>Connects a client to the cluster's server with the given nickname.</summary>
    public void Connect(HeadlessHost client, string nickName) =>
        ConnectWith(client, new ClientSettings { GameVersion = GameVersion, NickName = nickName });

    /// <summary>
    /// Connects a client the way the game asked to (nickname, version), but to this cluster's server
    /// over its transport: what the main menu's connect button does in a test.
    /// </summary>
    public void ConnectWith(HeadlessHost client, ClientSettings requested)
    {
        var settings = requested with
        {
            Host = "127.0.0.1",
            Port = Server.Port,
            ApplicationId = Server.Settings.ApplicationId,
            HostIfUnreachable = false,
        };
        INetTransport transport = network is not null ? new InProcessTransport(network) : new LiteNetTransport();
        client.Run(() => client.Context.Network.Connect(settings, transport));
    }

    /// <summary>Cuts a client's connection as a network failure would.</summary>
    public void DropConnection(HeadlessHost client) => client.Run(() => client.Context.Network.Client.Disconnect());

    /// <summary>Connects every client, named "P1", "P2", ..., and runs until all are connected.</summary>
    public void ConnectAll()
    {
        for (int i = 0; i < clients.Count; i++)
            if (!clients[i].Context.Network.Client.IsConnected) Connect(clients[i], $"P{i + 1}");
        if (!RunUntil(() => clients.All(c => c.Context.Network.Client.State == ClientState.Connected || c.Context.Network.Client.InRoom)))
            throw new TimeoutException("Not every client connected.");
    }

    public void RunFrames(int frames)
    {
        for (int f = 0; f < frames; f++) Step();
    }

    public void RunSeconds(float seconds) => RunFrames((int)Math.Ceiling(seconds / FrameTime - 1e-4));

    /// <summary>Runs frames until <paramref name="condition"/> holds; false if it does not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 3000)
    {
        for (int f = 0; f < maxFrames; f++)
        {
            if (condition()) return true;
            Step();
            if (UsesUdp) Thread.Sleep(1); // real sockets need real time to carry a datagram
        }
        return condition();
    }

    private void Step()
    {
        PollServer();
        foreach (var c in clients) c.Tick();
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

    public void Dispose()
    {
        foreach (var c in clients) c.Dispose();
        Server.Dispose();
    }
}
