using Skirmish.Net.Protocol;
using Skirmish.Net.Protocol.Messages;

namespace Skirmish.Net.Server;

/// <summary>
/// The room list of one game version as the lobby last published it, with the pages of that list
/// and the delta that led to it. Lobby members hold a revision of it; revisions are unique across
/// the server (a book that is dropped and rebuilt never repeats one a client may still hold).
/// </summary>
internal sealed class RoomListBook
{
    private readonly List<RoomListing> rooms = new();
    private byte[][]? snapshot;

    /// <summary>The published revision (0 before the first refresh).</summary>
    public long Revision { get; private set; }

    /// <summary>The directory revision the published list was taken from.</summary>
    public long DirectoryRevision { get; private set; } = -1;

    /// <summary>
    /// Takes the directory's current list; when it differs from the published one, publishes it
    /// under <paramref name="newRevision"/> and returns the delta's pages (null when nothing changed).
    /// </summary>
    public byte[][]? Refresh(IRoomDirectory directory, string version, Func<long> newRevision, out long baseRevision)
    {
        baseRevision = Revision;
        var dirRevision = directory.Revision(version);
        if (dirRevision == DirectoryRevision && Revision != 0) return null;
        DirectoryRevision = dirRevision;
        var current = directory.List(version);

        var now = new Dictionary<string, RoomListing>(current.Count, StringComparer.Ordinal);
        foreach (var l in current) now[l.Name] = l;
        var removed = new List<string>();
        foreach (var old in rooms)
            if (!now.ContainsKey(old.Name)) removed.Add(old.Name);
        var before = new Dictionary<string, RoomListing>(rooms.Count, StringComparer.Ordinal);
        foreach (var l in rooms) before[l.Name] = l;
        var changed = new List<RoomListing>();
        foreach (var l in current)
            if (!before.TryGetValue(l.Name, out var was) || !Same(was, l)) changed.Add(l);

        var first = Revision == 0;
        rooms.Clear();
        rooms.AddRange(current);
        if (!first && removed.Count == 0 && changed.Count == 0) return null;
        Revision = newRevision();
        snapshot = null;
        return first ? null : Pages(delta: true, baseRevision, Revision, removed, changed);
    }

    /// <summary>The full published list in pages.</summary>
    public byte[][] Snapshot() => snapshot ??= Pages(delta: false, 0, Revision, [], rooms);

    private static bool Same(RoomListing a, RoomListing b)
    {
        if (a.PlayerCount != b.PlayerCount || a.MaxPlayers != b.MaxPlayers || a.IsOpen != b.IsOpen
            || a.LobbyProperties.Count != b.LobbyProperties.Count) return false;
        foreach (var (k, v) in a.LobbyProperties)
            if (!b.LobbyProperties.TryGetValue(k, out var w) || v != w) return false;
        return true;
    }

    /// <summary>Splits removals and entries into pages of about <see cref="ProtocolLimits.RoomListPageBytes"/>.</summary>
    internal static byte[][] Pages(bool delta, long baseRevision, long revision, IReadOnlyList<string> removed, IReadOnlyList<RoomListing> entries)
    {
        // Encode every item once, then cut the run of items into pages.
        var items = new PacketWriter(1024);
        var ends = new int[removed.Count + entries.Count];
        var i = 0;
        foreach (var name in removed)
        {
            RoomListMessage.WriteRemoved(items, name);
            ends[i++] = items.Length;
        }
        foreach (var room in entries)
        {
            new RoomListEntry(room.Name, room.PlayerCount, room.MaxPlayers, room.IsOpen, room.LobbyProperties).Write(items);
            ends[i++] = items.Length;
        }

        var cuts = new List<int> { 0 }; // index of the first item of each page
        var pageStart = 0;
        for (var k = 0; k < ends.Length; k++)
        {
            var start = k == 0 ? 0 : ends[k - 1];
            if (k > cuts[^1] && ends[k] - pageStart > ProtocolLimits.RoomListPageBytes)
            {
                cuts.Add(k);
                pageStart = start;
            }
        }

        var pages = new byte[cuts.Count][];
        var w = new PacketWriter(ProtocolLimits.RoomListPageBytes + 64);
        for (var p = 0; p < cuts.Count; p++)
        {
            var from = cuts[p];
            var to = p + 1 < cuts.Count ? cuts[p + 1] : ends.Length;
            var removedTo = Math.Clamp(removed.Count, from, to);
            w.Reset();
            RoomListMessage.WritePage(w, delta, baseRevision, revision, p, cuts.Count,
                removedTo - from, items.Span[Start(from)..Start(removedTo)], to - removedTo, items.Span[Start(removedTo)..Start(to)]);
            pages[p] = w.ToArray();
        }
        return pages;

        int Start(int item) => item == 0 ? 0 : ends[item - 1];
    }
}
