namespace Skirmish.Net.Server;

public sealed partial class RoomServer
{
    /// <summary>The visible rooms of one game version, as discovery reports them. Server thread only.</summary>
    public IEnumerable<RoomListing> VisibleRooms(string gameVersion)
    {
        foreach (var room in _table.All)
            if (room.IsVisible && room.GameVersion == gameVersion) yield return room.ToListing();
    }
}
