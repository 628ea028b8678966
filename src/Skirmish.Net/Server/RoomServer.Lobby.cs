using Skirmish.Net.Protocol.Messages;
using Skirmish.Net.Transport;

namespace Skirmish.Net.Server;

public sealed partial class RoomServer
{
    private void OnJoinLobby(ServerPeer peer)
    {
        if (peer.Room is not null) return; // a lobby is for clients outside rooms; a stale request is harmless
        if (!_lobbies.TryGetValue(peer.GameVersion, out var set)) _lobbies[peer.GameVersion] = set = new HashSet<ServerPeer>();
        var book = Book(peer.GameVersion);
        // With nobody else listening there is no delta to keep in step: the joiner gets today's list.
        if (set.Count == 0 || (set.Count == 1 && set.Contains(peer))) book.Refresh(_directory, peer.GameVersion, NextListRevision, out _);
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

    private void LeaveLobby(ServerPeer peer)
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
    private void ForgetVersionIfUnused(string version)
    {
        if (!_lobbies.ContainsKey(version) && _books.ContainsKey(version) && _directory.List(version).Count == 0) _books.Remove(version);
    }

    /// <summary>Versions whose last room closed on another shard while nobody here listened.</summary>
    private void SweepVersions()
    {
        if (_books.Count <= _lobbies.Count) return;
        List<string>? unused = null;
        foreach (var version in _books.Keys)
            if (!_lobbies.ContainsKey(version) && _directory.List(version).Count == 0) (unused ??= new()).Add(version);
        if (unused is not null)
            foreach (var v in unused) _books.Remove(v);
    }

    // Game versions this server keeps a room list for (tests check that a gone version leaves none).
    internal int RoomListCount => _books.Count;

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

    private void PushRoomLists(double now)
    {
        foreach (var (version, members) in _lobbies)
        {
            if (members.Count == 0) continue;
            var book = Book(version);
            var delta = book.Refresh(_directory, version, NextListRevision, out var baseRevision);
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
}
