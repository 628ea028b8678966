namespace Skirmish.Net.Server;

/// <summary>
/// The lobby's list of rooms, per game version. The server publishes its rooms here and reads
/// the lists it pushes to lobby members from here, so a directory shared by several server
/// processes gives them one lobby. Called only from the server's polling thread.
/// </summary>
public interface IRoomDirectory
{
    /// <summary>Claims a room name for a game version; false when it is taken (anywhere).</summary>
    bool TryAdd(RoomListing listing);

    /// <summary>Replaces the listing of a room this server added.</summary>
    void Update(RoomListing listing);

    /// <summary>Removes a room.</summary>
    void Remove(string gameVersion, string name);

    /// <summary>Whether a room of that name exists for the game version.</summary>
    bool Contains(string gameVersion, string name);

    /// <summary>A number that changes whenever the list of the game version changes.</summary>
    long Revision(string gameVersion);

    /// <summary>The visible rooms of the game version, in creation order.</summary>
    IReadOnlyList<RoomListing> List(string gameVersion);

    /// <summary>Number of rooms of all versions.</summary>
    int Count { get; }
}
