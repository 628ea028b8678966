using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;

namespace Skirmish.Net.Server.Sharding;

/// <summary>
/// The lobby shared by the shards of one process: every shard's rooms, where each lives, how
/// loaded each shard is, where new rooms are going, and the one-time tickets of players sent to
/// another shard. Each shard reaches it through its own <see cref="ShardView"/>; all state sits
/// behind one lock, taken for room changes, list reads and hand-overs (never per relayed message).
/// </summary>
public sealed class ShardDirectory
{
    /// <summary>How long a ticket, or a room placed on another shard, waits for its player.</summary>
    public const double HandOverSeconds = 10;

    /// <summary>Most tickets outstanding at once; past it a hand-over is answered "busy".</summary>
    public const int MaxTickets = 10_000;

    /// <summary>
    /// Most tickets, and most rooms on their way to another shard, that one address may have
    /// outstanding: a client that asks again and again without moving cannot take everyone's.
    /// </summary>
    public const int MaxPerAddress = 64;

    private sealed class Version
    {
        public readonly Dictionary<string, (RoomListing Listing, int Shard)> Rooms = new(StringComparer.Ordinal);
        public long Revision;
        public RoomListing[]? Visible;
    }

    private sealed record Ticket(string GameVersion, string Room, string Nickname, int Shard, double ExpiresAt, string Address);

    private sealed record Placement(int Shard, double ExpiresAt, string Address);

    private readonly object gate = new();
    private readonly Dictionary<string, Version> versions = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Version, string Room), Placement> placements = new();
    private readonly Dictionary<string, Ticket> tickets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> placementsByAddress = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> ticketsByAddress = new(StringComparer.Ordinal);
    private readonly int[] players, rooms, placed, ports;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private int count;
    // One counter for every version: a version forgotten when its last room closed and made again
    // later never repeats a revision a lobby client still holds.
    private long revision;

    /// <summary>A directory for <paramref name="shards"/> shards.</summary>
    /// <param name="shards">Number of shards (1 to 64).</param>
    /// <param name="publicHost">The host name or address clients reach the shards at; null: the one each client reached.</param>
    public ShardDirectory(int shards, string? publicHost = null)
    {
        if (shards is < 1 or > 64) throw new ArgumentOutOfRangeException(nameof(shards), shards, "1 to 64 shards");
        players = new int[shards];
        rooms = new int[shards];
        placed = new int[shards];
        ports = new int[shards];
        PublicHost = publicHost;
        Views = Enumerable.Range(0, shards).Select(i => new ShardView(this, i)).ToArray();
    }

    /// <summary>Number of shards.</summary>
    public int ShardCount => ports.Length;

    /// <summary>One view per shard, to hand each shard's server as its directory.</summary>
    public IReadOnlyList<ShardView> Views { get; }

    /// <summary>The host name clients are sent to; null: the address the client's datagrams reached.</summary>
    public string? PublicHost { get; }

    /// <summary>Address every shard is bound to, when it is one address rather than all of them.</summary>
    public string? BindAddress { get; set; }

    /// <summary>Records the port shard <paramref name="shard"/> listens on; until then nobody is sent there.</summary>
    public void SetPort(int shard, int port)
    {
        lock (gate) ports[shard] = port;
    }

    /// <summary>Rooms of every shard and version.</summary>
    public int Count { get { lock (gate) return count; } }

    // Versions with rooms (tests check that a version goes with its last room).
    internal int VersionCount { get { lock (gate) return versions.Count; } }

    /// <summary>Players in rooms and rooms of one shard (read by status output).</summary>
    public (int Players, int Rooms) LoadOf(int shard)
    {
        lock (gate) return (players[shard], rooms[shard]);
    }

    private double Now => clock.Elapsed.TotalSeconds;

    private Version Get(string version)
    {
        if (!versions.TryGetValue(version, out var v)) versions[version] = v = new Version();
        return v;
    }

    private void Changed(Version v)
    {
        v.Revision = ++revision;
        v.Visible = null;
    }

    internal bool TryAdd(int shard, RoomListing listing)
    {
        lock (gate)
        {
            var v = Get(listing.GameVersion);
            if (!v.Rooms.TryAdd(listing.Name, (listing, shard))) return false;
            count++;
            rooms[shard]++;
            players[shard] += listing.PlayerCount;
            Changed(v);
            return true;
        }
    }

    internal void Update(int shard, RoomListing listing)
    {
        lock (gate)
        {
            if (!versions.TryGetValue(listing.GameVersion, out var v) || !v.Rooms.TryGetValue(listing.Name, out var old) || old.Shard != shard) return;
            v.Rooms[listing.Name] = (listing, shard);
            players[shard] += listing.PlayerCount - old.Listing.PlayerCount;
            Changed(v);
        }
    }

    internal void Remove(int shard, string gameVersion, string name)
    {
        lock (gate)
        {
            if (!versions.TryGetValue(gameVersion, out var v) || !v.Rooms.TryGetValue(name, out var old) || old.Shard != shard) return;
            v.Rooms.Remove(name);
            count--;
            rooms[shard]--;
            players[shard] -= old.Listing.PlayerCount;
            Changed(v);
            // A version is kept only while it has rooms, so versions that come and go leave nothing behind.
            if (v.Rooms.Count == 0) versions.Remove(gameVersion);
        }
    }

    internal bool Contains(string gameVersion, string name)
    {
        lock (gate) return versions.TryGetValue(gameVersion, out var v) && v.Rooms.ContainsKey(name);
    }

    internal long Revision(string gameVersion)
    {
        lock (gate) return versions.TryGetValue(gameVersion, out var v) ? v.Revision : 0;
    }

    internal IReadOnlyList<RoomListing> List(string gameVersion)
    {
        lock (gate)
        {
            if (!versions.TryGetValue(gameVersion, out var v)) return [];
            return v.Visible ??= v.Rooms.Values.Where(r => r.Listing.IsVisible).Select(r => r.Listing).ToArray();
        }
    }

    /// <summary>The shard holding the room, or -1.</summary>
    internal int ShardOf(string gameVersion, string name)
    {
        lock (gate) return versions.TryGetValue(gameVersion, out var v) && v.Rooms.TryGetValue(name, out var r) ? r.Shard : -1;
    }

    /// <summary>
    /// Where a new room goes: a room placed here by another shard stays; otherwise the shard with the
    /// fewest players in rooms, then the fewest rooms (rooms on their way there count), this one on a tie.
    /// An address with many rooms on their way already makes its next one here.
    /// </summary>
    /// <returns>The shard, or -1 when none can take it.</returns>
    internal int Place(int shard, string gameVersion, string room, string address, bool localHasRoom)
    {
        lock (gate)
        {
            var now = Now;
            ExpirePlacements(now);
            if (placements.Remove((gameVersion, room), out var placed))
            {
                Placed(placed, -1);
                if (placed.Shard == shard) return localHasRoom ? shard : -1;
            }
            if (localHasRoom && placementsByAddress.GetValueOrDefault(address) >= MaxPerAddress) return shard;
            var best = localHasRoom ? shard : -1;
            for (var i = 0; i < ports.Length; i++)
            {
                if (i == shard || ports[i] == 0) continue;
                if (best < 0 || Load(i).CompareTo(Load(best)) < 0) best = i;
            }
            if (best >= 0 && best != shard)
            {
                var p = new Placement(best, now + HandOverSeconds, address);
                placements[(gameVersion, room)] = p;
                Placed(p, 1);
            }
            return best;
        }
    }

    private void Placed(Placement p, int change)
    {
        placed[p.Shard] += change;
        Tally(placementsByAddress, p.Address, change);
    }

    private static void Tally(Dictionary<string, int> counts, string address, int change)
    {
        var n = counts.GetValueOrDefault(address) + change;
        if (n > 0) counts[address] = n;
        else counts.Remove(address);
    }

    private (int Players, int Rooms) Load(int i) => (players[i] + placed[i], rooms[i] + placed[i]);

    private void ExpirePlacements(double now)
    {
        if (placements.Count == 0) return;
        List<(string, string)>? gone = null;
        foreach (var (key, p) in placements)
            if (p.ExpiresAt <= now) (gone ??= new()).Add(key);
        if (gone is null) return;
        foreach (var key in gone)
            if (placements.Remove(key, out var p)) Placed(p, -1);
    }

    /// <summary>A ticket for the room's shard, or an error in plain words.</summary>
    internal (string Ticket, string Error) Issue(string gameVersion, string room, string nickname, string address)
    {
        var bytes = RandomNumberGenerator.GetBytes(16);
        var ticket = Convert.ToHexString(bytes);
        lock (gate)
        {
            var now = Now;
            if (tickets.Count >= MaxTickets || ticketsByAddress.GetValueOrDefault(address) >= MaxPerAddress) ExpireTickets(now);
            if (tickets.Count >= MaxTickets || ticketsByAddress.GetValueOrDefault(address) >= MaxPerAddress)
                return ("", "the server is too busy to hand over players; try again");
            var shard = versions.TryGetValue(gameVersion, out var v) && v.Rooms.TryGetValue(room, out var r) ? r.Shard : -1;
            if (shard < 0) return ("", "the room is gone");
            tickets[Hash(ticket)] = new Ticket(gameVersion, room, nickname, shard, now + HandOverSeconds, address);
            Tally(ticketsByAddress, address, 1);
        }
        return (ticket, "");
    }

    /// <summary>Uses up a ticket; an empty error when it admits that player to that room on that shard.</summary>
    internal string Redeem(int shard, string gameVersion, string room, string nickname, string ticket)
    {
        var key = Hash(ticket);
        lock (gate)
        {
            if (!tickets.Remove(key, out var t)) return "it is unknown, used or expired";
            Tally(ticketsByAddress, t.Address, -1);
            if (t.ExpiresAt <= Now) return "it is unknown, used or expired";
            return t.Shard == shard && t.GameVersion == gameVersion && t.Room == room && t.Nickname == nickname
                ? "" : "it was issued for another player or room";
        }
    }

    private void ExpireTickets(double now)
    {
        List<string>? gone = null;
        foreach (var (key, t) in tickets)
            if (t.ExpiresAt <= now) (gone ??= new()).Add(key);
        if (gone is null) return;
        foreach (var key in gone)
            if (tickets.Remove(key, out var t)) Tally(ticketsByAddress, t.Address, -1);
    }

    // Only a hash is kept, so the table's lookups reveal nothing of a ticket through their timing.
    private static string Hash(string ticket) => Convert.ToHexString(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(ticket)));

    /// <summary>"host:port" of a shard for a client at <paramref name="peerAddress"/>, or null before it listens.</summary>
    internal string? AddressOf(int shard, string peerAddress)
    {
        int port;
        lock (gate) port = ports[shard];
        if (port == 0) return null;
        var host = PublicHost ?? BindHost() ?? HostToward(peerAddress) ?? "127.0.0.1";
        return host.Contains(':') ? $"[{host}]:{port}" : $"{host}:{port}";
    }

    private string? BindHost() =>
        BindAddress is { } b && IPAddress.TryParse(b, out var ip) && !ip.Equals(IPAddress.Any) && !ip.Equals(IPAddress.IPv6Any) ? b : null;

    /// <summary>This machine's address on the route to the client: the one its datagrams reached, short of address translation.</summary>
    private static string? HostToward(string peerAddress)
    {
        if (!IPAddress.TryParse(peerAddress, out var ip)) return null;
        if (ip.IsIPv4MappedToIPv6) ip = ip.MapToIPv4();
        try
        {
            // Connecting a datagram socket sends nothing; it only picks the route.
            using var s = new Socket(ip.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
            s.Connect(new IPEndPoint(ip, 9));
            return (s.LocalEndPoint as IPEndPoint)?.Address.ToString();
        }
        catch (SocketException)
        {
            return null;
        }
    }
}
