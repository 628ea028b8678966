using Skirmish.Net.Protocol.Messages;
using Skirmish.Net.Transport;

namespace Skirmish.Net.Server;

/// <summary>
/// The lobby: who listens for the room list of each game version, and the list each version's
/// listeners are kept in step with (a snapshot for a newcomer, deltas after).
/// </summary>
internal sealed class ServerLobby
{
    private readonly ServerSettings settings;
    private readonly IRoomDirectory directory;
    private readonly ServerOutbox outbox;
    private readonly Func<double> clock;
    private readonly Dictionary<string, HashSet<ServerPeer>> lobbies = new(StringComparer.Ordinal);
    private readonly Dictionary<string, RoomListBook> books = new(StringComparer.Ordinal);
    private readonly Func<long> nextRevision;
    private long listRevision;

    public ServerLobby(ServerSettings settings, IRoomDirectory directory, ServerOutbox outbox, Func<double> clock)
    {
        this.settings = settings;
        this.directory = directory;
        this.outbox = outbox;
        this.clock = clock;
        nextRevision = NextListRevision;
    }

    // Game versions this server keeps a room list for (tests check that a gone version leaves none).
    public int RoomListCount => books.Count;

    public void Join(ServerPeer peer)
    {
        if (peer.Room is not null) return; // a lobby is for clients outside rooms; a stale request is harmless
        if (!lobbies.TryGetValue(peer.GameVersion, out var set)) lobbies[peer.GameVersion] = set = new HashSet<ServerPeer>();
        var book = Book(peer.GameVersion);
        // With nobody else listening there is no delta to keep in step: the joiner gets today's list.
        if (set.Count == 0 || (set.Count == 1 && set.Contains(peer))) book.Refresh(directory, peer.GameVersion, nextRevision, out _);
        if (!peer.InLobby)
        {
            peer.InLobby = true;
            set.Add(peer);
        }
        // A repeated join costs one byte: the list goes out only to a client that lacks it, and
        // at most once per snapshot interval (the push tick serves a client that must wait).
        var now = clock();
        var current = peer.ListRevision == book.Revision;
        outbox.Compose(new LobbyJoinedMessage(!current));
        outbox.Send(peer);
        if (!current && now >= peer.NextSnapshotAt) SendSnapshot(peer, book, now);
    }

    public void Leave(ServerPeer peer)
    {
        if (!peer.InLobby) return;
        peer.InLobby = false;
        if (!lobbies.TryGetValue(peer.GameVersion, out var set)) return;
        set.Remove(peer);
        if (set.Count > 0) return;
        // Nobody listens to this version any more. Its list stays (a member that comes back holds
        // its revision still) unless it is empty, so versions that no room uses are not kept.
        lobbies.Remove(peer.GameVersion);
        ForgetVersionIfUnused(peer.GameVersion);
    }

    /// <summary>Drops the room list of a version that nobody here listens to and that has no rooms.</summary>
    public void ForgetVersionIfUnused(string version)
    {
        if (!lobbies.ContainsKey(version) && books.ContainsKey(version) && directory.List(version).Count == 0) books.Remove(version);
    }

    /// <summary>Versions whose last room closed on another shard while nobody here listened.</summary>
    public void SweepVersions()
    {
        if (books.Count <= lobbies.Count) return;
        List<string>? unused = null;
        foreach (var version in books.Keys)
            if (!lobbies.ContainsKey(version) && directory.List(version).Count == 0) (unused ??= new()).Add(version);
        if (unused is not null)
            foreach (var v in unused) books.Remove(v);
    }

    public void PushRoomLists(double now)
    {
        foreach (var (version, members) in lobbies)
        {
            if (members.Count == 0) continue;
            var book = Book(version);
            var delta = book.Refresh(directory, version, nextRevision, out var baseRevision);
            foreach (var m in members)
            {
                if (delta is not null && m.ListRevision == baseRevision)
                {
                    foreach (var page in delta) outbox.SendRaw(m, page, NetDelivery.Reliable);
                    m.ListRevision = book.Revision;
                }
                else if (m.ListRevision != book.Revision && now >= m.NextSnapshotAt) SendSnapshot(m, book, now);
            }
        }
    }

    public void Clear()
    {
        lobbies.Clear();
        books.Clear();
    }

    private RoomListBook Book(string version)
    {
        if (!books.TryGetValue(version, out var book)) books[version] = book = new RoomListBook();
        return book;
    }

    private long NextListRevision() => ++listRevision;

    private void SendSnapshot(ServerPeer peer, RoomListBook book, double now)
    {
        foreach (var page in book.Snapshot()) outbox.SendRaw(peer, page, NetDelivery.Reliable);
        peer.ListRevision = book.Revision;
        peer.NextSnapshotAt = now + settings.RoomListSnapshotIntervalSeconds;
    }
}
