namespace Skirmish.Net.Server;

/// <summary>An in-memory <see cref="IRoomDirectory"/> for one server process.</summary>
public sealed class LocalRoomDirectory : IRoomDirectory
{
    private sealed class VersionList
    {
        public readonly Dictionary<string, RoomListing> Rooms = new(StringComparer.Ordinal);
        public long Revision;
        public IReadOnlyList<RoomListing>? Visible;
    }

    private readonly Dictionary<string, VersionList> versions = new(StringComparer.Ordinal);
    private int count;
    // One counter for every version: a version forgotten when its last room closed and made again
    // later never repeats a revision a lobby client still holds.
    private long revision;

    private VersionList Get(string version)
    {
        if (!versions.TryGetValue(version, out var v)) versions[version] = v = new VersionList();
        return v;
    }

    /// <inheritdoc />
    public int Count => count;

    // Versions with rooms (tests check that a version goes with its last room).
    internal int VersionCount => versions.Count;

    /// <inheritdoc />
    public bool TryAdd(RoomListing listing)
    {
        var v = Get(listing.GameVersion);
        if (!v.Rooms.TryAdd(listing.Name, listing)) return false;
        count++;
        Changed(v);
        return true;
    }

    /// <inheritdoc />
    public void Update(RoomListing listing)
    {
        var v = Get(listing.GameVersion);
        if (!v.Rooms.ContainsKey(listing.Name)) return;
        v.Rooms[listing.Name] = listing;
        Changed(v);
    }

    /// <inheritdoc />
    public void Remove(string gameVersion, string name)
    {
        if (!versions.TryGetValue(gameVersion, out var v) || !v.Rooms.Remove(name)) return;
        count--;
        Changed(v);
        // A version is kept only while it has rooms, so versions that come and go leave nothing behind.
        if (v.Rooms.Count == 0) versions.Remove(gameVersion);
    }

    /// <inheritdoc />
    public bool Contains(string gameVersion, string name) =>
        versions.TryGetValue(gameVersion, out var v) && v.Rooms.ContainsKey(name);

    /// <inheritdoc />
    public long Revision(string gameVersion) => versions.TryGetValue(gameVersion, out var v) ? v.Revision : 0;

    /// <inheritdoc />
    public IReadOnlyList<RoomListing> List(string gameVersion)
    {
        if (!versions.TryGetValue(gameVersion, out var v)) return [];
        return v.Visible ??= v.Rooms.Values.Where(r => r.IsVisible).ToArray();
    }

    private void Changed(VersionList v)
    {
        v.Revision = ++revision;
        v.Visible = null;
    }
}
