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
    private readonly LocalRoomDirectory _local = new();
    // Every local room, hidden ones too: a name stays taken across processes even when it is not listed.
    private readonly Dictionary<(string Version, string Name), RoomListing> _own = new();
    private readonly ClusterOptions _options;
    private readonly Dictionary<string, (long Revision, IReadOnlyList<RoomListing> List)> _merged = new(StringComparer.Ordinal);
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private bool _dirty = true;
    private int _players = -1;
    private double _nextPublish;

    public RedisRoomDirectory(ClusterOptions options, INetLog log)
    {
        _options = options;
        Link = new RedisClusterLink(options, log);
        Link.Start();
    }

    /// <summary>The background side (for metrics, and for tests that kill a process).</summary>
    public RedisClusterLink Link { get; }

    private RemoteView Remote => Link.Remote;

    /// <inheritdoc />
    public int Count => _local.Count;

    /// <summary>Rooms the other processes hold.</summary>
    public int RemoteRoomCount => Remote.RoomCount;

    /// <inheritdoc />
    public bool TryAdd(RoomListing listing)
    {
        if (Remote.Find(listing.GameVersion, listing.Name) is not null || !_local.TryAdd(listing)) return false;
        _own[(listing.GameVersion, listing.Name)] = listing;
        _dirty = true;
        return true;
    }

    /// <inheritdoc />
    public void Update(RoomListing listing)
    {
        if (!_own.ContainsKey((listing.GameVersion, listing.Name))) return;
        _local.Update(listing);
        _own[(listing.GameVersion, listing.Name)] = listing;
        _dirty = true;
    }

    /// <inheritdoc />
    public void Remove(string gameVersion, string name)
    {
        if (!_own.Remove((gameVersion, name))) return;
        _local.Remove(gameVersion, name);
        _dirty = true;
    }

    /// <inheritdoc />
    public bool Contains(string gameVersion, string name) =>
        _local.Contains(gameVersion, name) || Remote.Find(gameVersion, name) is not null;

    /// <inheritdoc />
    // Both parts only ever grow, so their sum changes whenever either list does.
    public long Revision(string gameVersion) => _local.Revision(gameVersion) + Remote.Generation;

    /// <inheritdoc />
    public IReadOnlyList<RoomListing> List(string gameVersion)
    {
        var revision = Revision(gameVersion);
        if (_merged.TryGetValue(gameVersion, out var m) && m.Revision == revision) return m.List;
        var local = _local.List(gameVersion);
        var remote = Remote.List(gameVersion);
        IReadOnlyList<RoomListing> list = remote.Count == 0 ? local : [.. local, .. remote.Where(r => !_local.Contains(r.GameVersion, r.Name))];
        _merged[gameVersion] = (revision, list);
        return list;
    }

    /// <inheritdoc />
    public string? HostOf(string gameVersion, string room) =>
        _local.Contains(gameVersion, room) ? null : Remote.Find(gameVersion, room)?.ServerAddress;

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
        Link.TryEnqueueRedeem(requestId, new TicketClaim(gameVersion, room, nickname, _options.PublicAddress), ticket);

    /// <inheritdoc />
    public bool TryTakeResult(out TicketResult result) => Link.TryTakeResult(out result);

    /// <inheritdoc />
    public void Poll(int players, int rooms)
    {
        if (players != _players)
        {
            _players = players;
            _dirty = true;
        }
        if (!_dirty) return;
        var now = _clock.Elapsed.TotalSeconds;
        if (now < _nextPublish) return;
        _nextPublish = now + _options.PublishIntervalSeconds;
        _dirty = false;
        Link.Publish(new ProcessRecord(_options.ProcessId, _options.PublicAddress, _options.Capacity, players, _options.RoomCapacity, false, _own.Values.ToArray()));
    }

    /// <inheritdoc />
    public void Dispose() => Link.Dispose();
}
