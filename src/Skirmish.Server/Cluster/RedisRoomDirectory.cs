using System.Diagnostics;
using Skirmish.Net.Logging;
using Skirmish.Net.Server;

namespace Skirmish.Server.Cluster;

/// <summary>
/// A room directory shared by several server processes through Redis. This process's rooms live
/// in a local directory (so creating and listing them never waits on the network); the other
/// processes' rooms come from <see cref="RedisClusterLink.Remote"/>. Called only from the relay
/// loop, which it never blocks.
/// </summary>
public sealed class RedisRoomDirectory : IRoomDirectory, IRoomCluster, IDisposable
{
    private readonly LocalRoomDirectory local = new();
    // Every local room, hidden ones too: a name stays taken across processes even when it is not listed.
    private readonly Dictionary<(string Version, string Name), RoomListing> own = new();
    private readonly ClusterOptions options;
    private readonly Dictionary<string, (long Revision, IReadOnlyList<RoomListing> List)> merged = new(StringComparer.Ordinal);
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private bool dirty = true;
    private int players = -1;
    private double nextPublish;

    public RedisRoomDirectory(ClusterOptions options, INetLog log)
    {
        this.options = options;
        Link = new RedisClusterLink(options, log);
        Link.Start();
    }

    /// <summary>The background side (for metrics, and for tests that kill a process).</summary>
    public RedisClusterLink Link { get; }

    private RemoteView Remote => Link.Remote;

    /// <inheritdoc />
    public int Count => local.Count;

    /// <summary>Rooms the other processes hold.</summary>
    public int RemoteRoomCount => Remote.RoomCount;

    /// <inheritdoc />
    public bool TryAdd(RoomListing listing)
    {
        if (Remote.Find(listing.GameVersion, listing.Name) is not null || !local.TryAdd(listing)) return false;
        own[(listing.GameVersion, listing.Name)] = listing;
        dirty = true;
        return true;
    }

    /// <inheritdoc />
    public void Update(RoomListing listing)
    {
        if (!own.ContainsKey((listing.GameVersion, listing.Name))) return;
        local.Update(listing);
        own[(listing.GameVersion, listing.Name)] = listing;
        dirty = true;
    }

    /// <inheritdoc />
    public void Remove(string gameVersion, string name)
    {
        if (!own.Remove((gameVersion, name))) return;
        local.Remove(gameVersion, name);
        dirty = true;
    }

    /// <inheritdoc />
    public bool Contains(string gameVersion, string name) =>
        local.Contains(gameVersion, name) || Remote.Find(gameVersion, name) is not null;

    /// <inheritdoc />
    // Both parts only ever grow, so their sum changes whenever either list does.
    public long Revision(string gameVersion) => local.Revision(gameVersion) + Remote.Generation;

    /// <inheritdoc />
    public IReadOnlyList<RoomListing> List(string gameVersion)
    {
        var revision = Revision(gameVersion);
        if (merged.TryGetValue(gameVersion, out var m) && m.Revision == revision) return m.List;
        var local = this.local.List(gameVersion);
        var remote = Remote.List(gameVersion);
        IReadOnlyList<RoomListing> list = remote.Count == 0 ? local : [.. local, .. remote.Where(r => !this.local.Contains(r.GameVersion, r.Name))];
        merged[gameVersion] = (revision, list);
        return list;
    }

    /// <inheritdoc />
    public string? HostOf(string gameVersion, string room) =>
        local.Contains(gameVersion, room) ? null : Remote.Find(gameVersion, room)?.ServerAddress;

    /// <inheritdoc />
    public string? PlaceNewRoom(bool localHasRoom)
    {
        if (localHasRoom) return null;
        ProcessRecord? best = null;
        foreach (var p in Remote.Processes)
            if (p.Free > 0 && (best is null || p.Free > best.Free)) best = p;
        return best?.Address;
    }

    /// <inheritdoc />
    public bool RequestTicket(long requestId, string gameVersion, string room, string nickname, string address) =>
        Link.TryEnqueueIssue(requestId, new TicketClaim(gameVersion, room, nickname, address));

    /// <inheritdoc />
    public bool RedeemTicket(long requestId, string gameVersion, string room, string nickname, string ticket) =>
        Link.TryEnqueueRedeem(requestId, new TicketClaim(gameVersion, room, nickname, options.PublicAddress), ticket);

    /// <inheritdoc />
    public bool TryTakeResult(out TicketResult result) => Link.TryTakeResult(out result);

    /// <inheritdoc />
    public void Poll(int players, int rooms)
    {
        if (players != this.players)
        {
            this.players = players;
            dirty = true;
        }
        if (!dirty) return;
        var now = clock.Elapsed.TotalSeconds;
        if (now < nextPublish) return;
        nextPublish = now + options.PublishIntervalSeconds;
        dirty = false;
        Link.Publish(new ProcessRecord(options.ProcessId, options.PublicAddress, options.Capacity, players, options.RoomCapacity, false, own.Values.ToArray()));
    }

    /// <inheritdoc />
    public void Dispose() => Link.Dispose();
}
