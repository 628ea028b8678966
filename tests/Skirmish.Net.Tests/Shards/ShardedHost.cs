using Skirmish.Net.Client;
using Skirmish.Net.Hosting;
using Skirmish.Net.Server;
using Skirmish.Net.Transport;
using Skirmish.TestKit;

namespace Skirmish.Net.Tests.Shards;

/// <summary>
/// A sharded server on real UDP (127.0.0.1, any free ports) with room clients that follow its
/// redirects. The shards run on their own threads, so waits run until a condition holds or a
/// generous deadline passes.
/// </summary>
public sealed class ShardedHost : IDisposable
{
    public ShardedHost(int shards, ServerSettings? settings = null)
    {
        Server = ShardedServer.Start((settings ?? new ServerSettings()) with { Port = 0, RoomListIntervalSeconds = 0.05 }, shards, Log,
            new LiteNetTransportOptions { ManualMode = true, BindAddress = "127.0.0.1" });
    }

    public ShardedServer Server { get; }
    public RecordingNetLog Log { get; } = new();
    public RecordingNetLog ClientLog { get; } = new();
    public List<TestRoomClient> Clients { get; } = new();

    public int PortOf(int shard) => Server.Shards[shard].Port;

    /// <summary>A room client connecting to shard <paramref name="shard"/>; <see cref="WaitFor"/> services it.</summary>
    public TestRoomClient Connect(string name, int shard = 0)
    {
        var c = new TestRoomClient(name, new RoomClient(ClientLog));
        c.Client.Connect(new ClientSettings { Port = PortOf(shard), GameVersion = "1.0", NickName = name },
            new LiteNetTransport(new LiteNetTransportOptions { UpdateTimeMs = 5 }));
        Clients.Add(c);
        return c;
    }

    /// <summary>Connects and waits until the welcome.</summary>
    public TestRoomClient Connected(string name, int shard = 0)
    {
        var c = Connect(name, shard);
        WaitFor(() => c.Client.State == ClientState.Connected, $"{name} connects to shard {shard}");
        return c;
    }

    /// <summary>Services every client until <paramref name="condition"/> holds; throws past the bound (at least the test kit's).</summary>
    public void WaitFor(Func<bool> condition, string what, double seconds = 30)
    {
        RealTime.WaitUntil(condition, what, Service, TimeSpan.FromSeconds(Math.Max(seconds, RealTime.DefaultBound.TotalSeconds)));
        Service();
    }

    public void Service()
    {
        foreach (var c in Clients) c.Client.Service();
        Log.ThrowIfUnexpectedErrors();
        ClientLog.ThrowIfUnexpectedErrors();
    }

    public void Dispose()
    {
        foreach (var c in Clients) c.Client.Dispose();
        Server.Dispose();
    }
}
