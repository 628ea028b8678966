using Skirmish.Net.Server;

namespace Skirmish.Server.Cluster;

/// <summary>
/// The other processes and their rooms as last heard from Redis: immutable, replaced as a whole,
/// so the relay loop reads it without locks. <see cref="Generation"/> grows with every change.
/// </summary>
public sealed class RemoteView
{
    private static readonly IReadOnlyList<RoomListing> None = [];
    private readonly Dictionary<string, IReadOnlyList<RoomListing>> visible = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Version, string Name), RoomListing> rooms = new();

    public static readonly RemoteView Empty = new(0, []);

    public RemoteView(long generation, IReadOnlyList<ProcessRecord> processes)
    {
        Generation = generation;
        Processes = processes;
        var lists = new Dictionary<string, List<RoomListing>>(StringComparer.Ordinal);
        foreach (var p in processes)
            foreach (var room in p.Rooms)
            {
                // Two processes that raced for one name: the first one read keeps it in every list.
                if (!rooms.TryAdd((room.GameVersion, room.Name), room) || !room.IsVisible) continue;
                if (!lists.TryGetValue(room.GameVersion, out var l)) lists[room.GameVersion] = l = new List<RoomListing>();
                l.Add(room);
            }
        foreach (var (v, l) in lists) visible[v] = l.ToArray();
    }

    public long Generation { get; }

    /// <summary>The other live processes, ordered by id (so every process reads them alike).</summary>
    public IReadOnlyList<ProcessRecord> Processes { get; }

    public IReadOnlyList<RoomListing> List(string version) => visible.GetValueOrDefault(version, None);

    public RoomListing? Find(string version, string name) => rooms.GetValueOrDefault((version, name));

    public int RoomCount => rooms.Count;
}
