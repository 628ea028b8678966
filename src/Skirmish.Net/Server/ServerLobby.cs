using Skirmish.Net.Protocol.Messages;
using Skirmish.Net.Transport;

namespace Skirmish.Net.Server;

/// <summary>
/// The lobby: who listens for the room list of each game version, and the list each version's
/// listeners are kept in step with (a snapshot for a newcomer, deltas after).
/// </summary>
internal sealed class ServerLobby
{
    private readonly ServerSettings _settings;
    private readonly IRoomDirectory _directory;
    private readonly ServerOutbox _out;
    private readonly Func<double> _clock;
    private readonly Dictionary<string, HashSet<ServerPeer>> _lobbies = new(StringComparer.Ordinal);
    private readonly Dictionary<string, RoomListBook> _books = new(StringComparer.Ordinal);
    private readonly Func<long> _nextRevision;
    private long _listRevision;

    public ServerLobby(ServerSettings settings, IRoomDirectory directory, ServerOutbox outbox, Func<double> clock)
    {
        _settings = settings;
        _directory = directory;
        _out = outbox;
        _clock = clock;
        _nextRevision = NextListRevision;
    }

    // Game versions this server keeps a room list for (tests check that a gone version leaves none).
    public int RoomListCount => _books.Count;

    public void Join(ServerPeer peer)
    {
        if (peer.Room is not null) return; // a lobby is for clients outside rooms; a stale request is harmless
        if (!_lobbies.TryGetValue(peer.GameVersion, out var set)) _lobbies[peer.GameVersion] = set = new HashSet<ServerPeer>();
        var book = Book(peer.GameVersion);
        // With nobody else listening there is no delta to keep in step: the joiner gets today's list.
        if (set.Count == 0 || (set.Count == 1 && set.Contains(peer))) book.Refresh(_directory, peer.GameVersion, _nextRevision, out _);
        if (!peer.InLobby)
        {
            peer.InLobby = true;
            set.Add(peer);
        }
        // A repeated join costs one byte: the list goes out only to a client that lacks it, and
        // at most once per snapshot interval (the push tick serves a client that must wait).
        var now = _clock();
        var current = peer.ListRevision == book.Revision;
        _out.Compose(new LobbyJoinedMessage(!current));
        _out.Send(peer);
        if (!current && now >= peer.NextSnapshotAt) SendSnapshot(peer, book, now);
    }

    public void Leave(ServerPeer peer)
    {
        if (!peer.InLobby) return;
        peer.InLobby = false;
        if (!_lobbies.TryGetValue(peer.GameVersion, out var set)) return;
        set.Remove(peer);
        if (set.Count > 0) return;
        // Nobody listens to this version any more. Its list stays (a member that comes back holds
        // its revision still) unless it is empty, so versions that no room uses are not kept.
        _lobbies.Remove(peer.GameVersion);
        ForgetVersionIfUnused(peer.GameVersion);
    }

    /// <summary>Drops the room list of a version that nobody here listens to and that has no rooms.</summary>
    public void ForgetVersionIfUnused(string version)
    {
        if (!_lobbies.ContainsKey(version) && _books.ContainsKey(version) && _directory.List(version).Count == 0) _books.Remove(version);
    }

    /// <summary>Versions whose last room closed on another shard while nobody here listened.</summary>
    public void SweepVersions()
    {
        if (_books.Count <= _lobbies.Count) return;
        List<string>? unused = null;
        foreach (var version in _books.Keys)
            if (!_lobbies.ContainsKey(version) && _directory.List(version).Count == 0) (unused ??= new()).Add(version);
        if (unused is not null)
            foreach (var v in unused) _books.Remove(v);
    }

    public void PushRoomLists(double now)
    {
        foreach (var (version, members) in _lobbies)
        {
            if (members.Count == 0) continue;
            var book = Book(version);
            var delta = book.Refresh(_directory, version, _nextRevision, out var baseRevision);
            foreach (var m in members)
            {
                if (delta is not null && m.ListRevision == baseRevision)
                {
                    foreach (var page in delta) _out.SendRaw(m, page, NetDelivery.Reliable);
                    m.ListRevision = book.Revision;
                }
                else if (m.ListRevision != book.Revision && now >= m.NextSnapshotAt) SendSnapshot(m, book, now);
            }
        }
    }

    public void Clear()
    {
        _lobbies.Clear();
        _books.Clear();
    }

    private RoomListBook Book(string version)
    {
        if (!_books.TryGetValue(version, out var book)) _books[version] = book = new RoomListBook();
        return book;
    }

    private long NextListRevision() => ++_listRevision;

    private void SendSnapshot(ServerPeer peer, RoomListBook book, double now)
    {
        foreach (var page in book.Snapshot()) _out.SendRaw(peer, page, NetDelivery.Reliable);
        peer.ListRevision = book.Revision;
        peer.NextSnapshotAt = now + _settings.RoomListSnapshotIntervalSeconds;
    }
}
